/*
 * Checks that AddUri replaces an address already set and returns the same instance, so calls can
 * be chained, while the title, description and image path stay null.
 */
using SocialAdapter.Core.Declaration;

namespace Qdm.Game.Tests.Social.Core.Declaration;

public sealed class SocialShareContentTests
{
    [Fact]
    public void AddUri_ReplacesTheAddress_AndReturnsTheSameContent()
    {
        var content = new SocialShareContent { Uri = new Uri("https://qdm.example/old/") };

        var returned = content.AddUri(new Uri("https://qdm.example/post/"));

        Assert.Same(content, returned);
        Assert.Equal(new Uri("https://qdm.example/post/"), content.Uri);
        Assert.Equal(((string?)null, (string?)null, (string?)null), (content.Title, content.Description, content.ImagePath));
    }
}
