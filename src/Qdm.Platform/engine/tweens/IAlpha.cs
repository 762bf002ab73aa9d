namespace Qdm.Platform.Engine;

/// <summary>A component whose opacity can be faded by tweens and animation clips (0 transparent, 1 opaque).</summary>
public interface IAlpha
{
    float Alpha { get; set; }
}
