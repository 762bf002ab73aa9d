namespace Qdm.Platform.Engine;

/// <summary>Keeps the addresses it is asked to open, for tests; opens nothing.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<Uri> opened = [];

    public IReadOnlyList<Uri> Opened => opened;

    public void OpenUrl(Uri address) => opened.Add(address);
}
