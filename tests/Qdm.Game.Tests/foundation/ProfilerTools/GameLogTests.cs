/*
 * Checks that the static log and its logger pass error text unchanged to the engine log, whatever
 * source or settings come with it. The tests that write open a capture first and then compare the
 * whole list of error messages, so an extra or altered line fails too.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using UniTarnModules.UniCore.Runtime.ProfilerTools;
using GameLog = UniTarnModules.UniCore.Runtime.ProfilerTools.GameLog;

namespace Qdm.Game.Tests.Foundation.ProfilerTools;

public sealed class GameLogTests
{
    [Fact]
    public void LogError_WritesTheMessageUnchanged_WithOrWithoutASource()
    {
        using var _ = EngineLog.Capture(out var log);

        GameLog.LogError("Pool is empty", new object());
        GameLog.LogError("No source");

        Assert.Equal(["Pool is empty", "No source"], log.Messages(LogLevel.Error));
    }

    [Fact]
    public void LogError_WithADestroyedSource_WritesTheMessageAndDoesNotFail()
    {
        using var _ = EngineLog.Capture(out var log);
        var host = new HeadlessHost();
        var gone = host.Scene.CreateObject("Gone");
        // The step after Destroy makes sure the source is really gone, so logging has to cope with
        // a dead object.
        gone.Destroy();
        host.Step();

        GameLog.LogError("Source is gone", gone);

        Assert.Equal(["Source is gone"], log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Logger_IsMadeOnce_NamedGameLog()
    {
        var logger = Assert.IsType<GameLogger>(GameLog.Logger);

        // The logger is static and shared by the whole process, so changing its settings in one
        // test would show up in others.
        Assert.Same(logger, GameLog.Logger);
        Assert.Equal("GameLog", logger.Name);
        Assert.True(logger.IncludeLoggerName);
        Assert.True(logger.Enabled);
    }

    [Fact]
    public void LoggerSettings_DoNotChangeWhatIsWritten()
    {
        using var _ = EngineLog.Capture(out var log);
        // Disabled and told to include its name, the logger still writes, and "Named" is not put
        // before the text.
        var logger = new GameLogger("Named", includeLoggerName: true) { Enabled = false };

        logger.LogError("still written", null);

        Assert.Equal(["still written"], log.Messages(LogLevel.Error));
    }
}
