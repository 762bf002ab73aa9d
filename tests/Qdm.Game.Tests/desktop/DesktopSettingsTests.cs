/*
 * Checks that DesktopSettings returns usable values whatever is stored, and that the synthesised
 * sounds are complete and within range. The settings run over an in-memory store, and a captured
 * log shows whether a repair was reported.
 */
using Qdm.Platform.Engine.Audio;
using Qdm.Platform.Logging;
using Qdm.Platform.Settings;
using Quorvane.QDM.Modules.Desktop;

namespace Qdm.Game.Tests.Desktop;

public sealed class DesktopSettingsTests
{
    /// <summary>
    /// NaN needs its own case: it compares false with both limits, so a check for "below 0 or above
    /// 1" alone lets it through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.1f)]
    [InlineData(7f)]
    [InlineData(float.PositiveInfinity)]
    public void AStoredVolumeOutOfRangeIsRepairedToTheDefaultAndSaidOnce(float stored)
    {
        using var _ = EngineLog.Capture(out var log);
        var store = new InMemorySettingsStore();
        store.SetFloat(DesktopSettings.MusicVolumeKey, stored);
        var settings = new DesktopSettings(store);

        Assert.Equal(DesktopSettings.DefaultMusicVolume, settings.MusicVolume);
        // The second read must give the same default without adding a warning, which the single
        // log entry below confirms.
        Assert.Equal(DesktopSettings.DefaultMusicVolume, settings.MusicVolume);

        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("The stored musicVolume ", warning.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A bad side replaces both: -5 by 900 opens at 1280 by 720, not 1280 by 900. The size 800 by
    /// 600 is still accepted unchanged.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 1024, 768, false)]
    [InlineData(800, 600, 800, 600, false)]
    [InlineData(640, 480, 1280, 720, true)]
    [InlineData(-5, 900, 1280, 720, true)]
    [InlineData(100000, 900, 1280, 720, true)]
    public void TheWindowOpensAtItsLastSizeUnlessThatIsBelowTheMinimumOrBeyondAnyScreen(int width, int height, int openWidth, int openHeight, bool repaired)
    {
        using var _ = EngineLog.Capture(out var log);
        var settings = new DesktopSettings(new InMemorySettingsStore()) { WindowSize = (width, height) };

        Assert.Equal((openWidth, openHeight), settings.WindowSize);
        // A good size must pass without any log entry.
        Assert.Equal(repaired ? 1 : 0, log.Entries.Count);
    }

    [Fact]
    public void NothingStoredOpensTheDefaultWindowWithTheDefaultVolumes()
    {
        var settings = new DesktopSettings(new InMemorySettingsStore());

        Assert.Equal((DesktopSettings.DefaultWidth, DesktopSettings.DefaultHeight), settings.WindowSize);
        Assert.False(settings.Fullscreen);
        Assert.Equal(DesktopSettings.DefaultEffectsVolume, settings.EffectsVolume);
    }

    [Fact]
    public void EverySoundOfTheGameIsMadeAndAudibleWithoutClipping()
    {
        var sounds = GameSounds.Synthesise();

        // The list must match exactly, so a sound without a name in GameSounds fails as a missing
        // one does.
        Assert.Equal([.. GameSounds.Effects, GameSounds.Music], sounds.Keys);
        // The peak is taken over absolute samples: under 0.1 counts as inaudible, over 1 as
        // clipped.
        Assert.All(sounds, sound => Assert.InRange(sound.Value.Max(MathF.Abs), 0.1f, 1f));
        // The music is left out of the comparison by array reference, not by content.
        Assert.True(sounds[GameSounds.Music].Length > sounds.Values.Where(s => s != sounds[GameSounds.Music]).Max(s => s.Length), "the music is the longest");
    }
}
