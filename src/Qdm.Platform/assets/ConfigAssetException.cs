namespace Qdm.Platform.Assets;

/// <summary>A configuration asset file is missing, unreadable or not the asset it should be.</summary>
public sealed class ConfigAssetException : Exception
{
    public ConfigAssetException(string message, string path, Exception? innerException = null)
        : base(message, innerException)
    {
        Path = path;
    }

    /// <summary>The file that failed.</summary>
    public string Path { get; }
}
