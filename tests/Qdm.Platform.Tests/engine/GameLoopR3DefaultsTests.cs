/*
 * Checks how R3 streams behave with and without the game loop installed as their process-wide
 * default. xUnit builds a new instance of the class for each test, so the fields capture R3's
 * settings before the test body runs and Dispose puts them back after it. The second test depends
 * on that: it needs the handler that was in force before the loop was installed.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using R3;

namespace Qdm.Platform.Tests.Engine;

// Installing the loop as R3's default changes process-wide state, so these tests run alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class R3DefaultsTestGroup
{
    public const string Name = "R3 process-wide defaults";
}

[Collection(R3DefaultsTestGroup.Name)]
public sealed class GameLoopR3DefaultsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the test body, so these hold the values from before
    /// InstallAsR3Default replaces them.
    /// </summary>
    private readonly FrameProvider previousFrames = ObservableSystem.DefaultFrameProvider;
    private readonly TimeProvider previousTime = ObservableSystem.DefaultTimeProvider;
    private readonly Action<Exception> previousHandler = ObservableSystem.GetUnhandledExceptionHandler();

    public void Dispose()
    {
        ObservableSystem.DefaultFrameProvider = previousFrames;
        ObservableSystem.DefaultTimeProvider = previousTime;
        ObservableSystem.RegisterUnhandledExceptionHandler(previousHandler);
    }

    [Fact]
    public void Installed_DefaultStreamsRunOnTheLoop_AndSubscriberErrorsReachTheGameLog()
    {
        var log = new RecordingLog();
        var host = new HeadlessHost(log: log);
        host.Loop.InstallAsR3Default();
        var seen = new List<string>();
        var mainThread = Environment.CurrentManagedThreadId;

        using var frames = Observable.EveryUpdate().Subscribe(_ => seen.Add("frame"));
        using var timer = Observable.Timer(TimeSpan.FromMilliseconds(50))
            .Subscribe(_ => seen.Add("timer on main: " + (Environment.CurrentManagedThreadId == mainThread)));
        using var subject = new Subject<int>();
        using var failing = subject.Subscribe(_ => throw new InvalidOperationException("subscriber broke"));

        // The timer falls due on the fourth tick, when the clock reaches 50 ms, and fires ahead of
        // that tick's frame. That is why it sits between the third and fourth "frame" below.
        host.Advance(TimeSpan.FromMilliseconds(50));
        subject.OnNext(1);

        Assert.Equal(["frame", "frame", "frame", "timer on main: True", "frame"], seen);
        var entry = Assert.Single(log.Entries);
        Assert.Equal((LogLevel.Exception, "Unhandled error in a stream: subscriber broke"), (entry.Level, entry.Message));
        Assert.IsType<InvalidOperationException>(entry.Exception);
    }

    [Fact]
    public void InTests_AStreamErrorIsThrownWhereItWasRaised()
    {
        using var subject = new Subject<int>();
        using var failing = subject.Subscribe(_ => throw new InvalidOperationException("subscriber broke"));

        // No loop is installed here, so the handler in force rethrows and OnNext itself throws to
        // its caller.
        Assert.Equal("subscriber broke", Assert.Throws<InvalidOperationException>(() => subject.OnNext(1)).Message);
    }
}
