namespace Qdm.Platform.Engine;

/// <summary>Opens a web address outside the game, in the system's browser.</summary>
public interface IUrlOpener
{
    void OpenUrl(Uri address);
}
