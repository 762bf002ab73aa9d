namespace SocialAdapter.Core.Declaration;

/// <summary>What to share. Only the address is set by the game; an implementation reads all four.</summary>
public sealed class SocialShareContent
{
    public string? Title { get; private set; }

    public string? Description { get; private set; }

    public Uri? Uri { get; set; }

    public string? ImagePath { get; private set; }

    public SocialShareContent AddUri(Uri uri)
    {
        Uri = uri;
        return this;
    }
}
