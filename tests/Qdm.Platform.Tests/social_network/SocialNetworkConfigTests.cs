/*
 * Checks how SocialNetworkConfig turns its JSON asset into root addresses and a data file name.
 * One group of tests reads the shipped asset through the plain Load call. The other points a
 * ConfigAssetLoader at a temporary folder, which is left empty to see the defaults or given a
 * small JSON file first.
 */
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Assets;
using Qdm.Platform.SocialNetwork;

namespace Qdm.Platform.Tests.SocialNetwork;

public sealed class SocialNetworkConfigTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with its own empty
    /// folder and Dispose removes it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("social-config-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheShippedAsset_IsTheLocalNetwork()
    {
        var config = SocialNetworkConfig.Load();

        Assert.Equal(new Uri(SocialNetworkConfig.LocalGraphRoot), config.GraphRootUri);
        Assert.Equal(new Uri(SocialNetworkConfig.LocalWebRoot), config.WebRootUri);
    }

    [Fact]
    public void WithoutTheAsset_TheLocalNetworkIsTheDefault()
    {
        var config = SocialNetworkConfig.Load(new ConfigAssetLoader(folder));

        Assert.Equal(new Uri(SocialNetworkConfig.LocalGraphRoot), config.GraphRootUri);
        Assert.Equal("social/network.json", config.DataFile);
    }

    [Theory]
    [InlineData("https://graph.example.com", "https://graph.example.com/")]
    [InlineData("https://graph.example.com/v2/", "https://graph.example.com/v2/")]
    public void Roots_EndWithASlash(string configured, string expected)
    {
        // With two dollar signs the single braces stay literal JSON and only the doubled ones
        // interpolate. WebRoot is left out on purpose, so the last assertion shows a missing key
        // keeping its default.
        File.WriteAllText(Path.Combine(folder, "SocialNetworkConfig.json"), $$"""{ "GraphRoot": "{{configured}}" }""");

        var config = SocialNetworkConfig.Load(new ConfigAssetLoader(folder));

        Assert.Equal(expected, config.GraphRootUri.AbsoluteUri);
        Assert.Equal(new Uri(SocialNetworkConfig.LocalWebRoot), config.WebRootUri);
    }

    [Theory]
    [InlineData("graph.example.com")]
    [InlineData("file:///etc/")]
    public void ARootThatIsNoWebAddress_IsRefused(string configured)
    {
        File.WriteAllText(Path.Combine(folder, "SocialNetworkConfig.json"), $$"""{ "WebRoot": "{{configured}}" }""");

        var config = SocialNetworkConfig.Load(new ConfigAssetLoader(folder));

        // Load accepts the bad text; the refusal comes when the property is read. The first case
        // has no scheme, the second is an absolute address but not a web one.
        Assert.Throws<ConfigAssetException>(() => config.WebRootUri);
    }

    [Fact]
    public void TheShippedNetwork_HasAPictureFileForEveryoneWhoNamesOne()
    {
        var network = LocalSocialNetwork.FromAssets(SocialNetworkConfig.Load(), new FakeTimeProvider());

        Assert.Equal(SocialNetworkFixture.PlayerId, network.Player.Id);
        Assert.Contains(network.Friends, f => f.IsPlayer);
        Assert.Contains(network.Friends, f => !f.IsPlayer);
        Assert.All(network.Friends.Prepend(network.Player).Where(u => u.Picture != null),
            u => Assert.NotNull(network.ReadPicture(u.Id)));
    }
}
