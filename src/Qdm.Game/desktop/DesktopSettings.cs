using System.Globalization;
using Qdm.Platform.Logging;
using Qdm.Platform.Settings;

namespace Quorvane.QDM.Modules.Desktop;

/// <summary>
/// What the desktop player sets and the game keeps between runs in the settings store: the two volumes, the
/// window's size and whether it is fullscreen. A stored value out of its range is repaired and said in the log.
/// </summary>
public sealed class DesktopSettings(ISettingsStore store)
{
    public const string MusicVolumeKey = "musicVolume";
    public const string EffectsVolumeKey = "effectsVolume";
    public const string WindowWidthKey = "windowWidth";
    public const string WindowHeightKey = "windowHeight";
    public const string FullscreenKey = "fullscreen";

    public const float DefaultMusicVolume = 0.3f;
    public const float DefaultEffectsVolume = 0.7f;
    public const int MinWidth = 800;
    public const int MinHeight = 600;
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>The largest window the game opens: a stored size beyond it is a damaged file, not a screen.</summary>
    public const int MaxSide = 16384;

    public float MusicVolume
    {
        get => Volume(MusicVolumeKey, DefaultMusicVolume);
        set => store.SetFloat(MusicVolumeKey, Math.Clamp(value, 0f, 1f));
    }

    public float EffectsVolume
    {
        get => Volume(EffectsVolumeKey, DefaultEffectsVolume);
        set => store.SetFloat(EffectsVolumeKey, Math.Clamp(value, 0f, 1f));
    }

    public bool Fullscreen
    {
        get => store.GetInt(FullscreenKey) == 1;
        set => store.SetInt(FullscreenKey, value ? 1 : 0);
    }

    /// <summary>The window's last size, never below the minimum.</summary>
    public (int Width, int Height) WindowSize
    {
        get
        {
            if (!store.HasKey(WindowWidthKey) || !store.HasKey(WindowHeightKey)) return (DefaultWidth, DefaultHeight);
            var width = store.GetInt(WindowWidthKey);
            var height = store.GetInt(WindowHeightKey);
            if (width is >= MinWidth and <= MaxSide && height is >= MinHeight and <= MaxSide) return (width, height);
            EngineLog.Warning(string.Create(CultureInfo.InvariantCulture,
                $"The stored window size {width}x{height} is not one the game opens: using {DefaultWidth}x{DefaultHeight}."));
            WindowSize = (DefaultWidth, DefaultHeight);
            return (DefaultWidth, DefaultHeight);
        }
        set => store.SetInts([new(WindowWidthKey, value.Width), new(WindowHeightKey, value.Height)]);
    }

    private float Volume(string key, float fallback)
    {
        if (!store.HasKey(key)) return fallback;
        var value = store.GetFloat(key, fallback);
        if (value is >= 0f and <= 1f) return value;
        EngineLog.Warning(string.Create(CultureInfo.InvariantCulture,
            $"The stored {key} {value} is not a volume from 0 to 1: using {fallback}."));
        store.SetFloat(key, fallback);
        return fallback;
    }
}
