/*
 * Checks how a timed animation task counts frames, and how a container runs several such tasks as
 * one. A headless host advances by exact binary fractions of a second, and tasks take their frames
 * from a FrameSource made from that host's loop. Tests start a task or container, step a known
 * number of frames, then compare progress or the order of announced events. The container looks at
 * its tasks before they step, so it finishes one frame after its longest task. Initialize gives a
 * container a new group and new event streams, so followers must subscribe again.
 */
using AnimationTools.AnimationTasks;
using Qdm.Platform.Engine;
using R3;

namespace Qdm.Game.Tests.Foundation.AnimationTools.AnimationTasks;

public sealed class AnimationTaskTests
{
    // 0.015625 s frames: seconds add up exactly, so the finishing frame is known.
    private readonly HeadlessHost host = new() { FrameInterval = TimeSpan.FromSeconds(0.015625) };
    /// <summary>
    /// Set in the constructor because a field initializer cannot read another instance field such
    /// as host.
    /// </summary>
    private readonly FrameSource frames;

    public AnimationTaskTests()
    {
        frames = FrameSource.Of(host.Loop);
    }

    /// <summary>
    /// Advances one interval per call, so n is the exact number of frames. At 64 frames to the
    /// second, Frames(16) is 0.25 s.
    /// </summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) host.Advance(host.FrameInterval);
    }

    /// <summary>
    /// Subscribes to the streams the task has at this moment. It must run before Play to catch the
    /// play event, and again after a container's Initialize, which replaces the streams.
    /// </summary>
    private static List<string> Record(IAnimationTask task, string name)
    {
        var seen = new List<string>();
        task.onPlay.Subscribe(_ => seen.Add(name + " play"));
        task.onPause.Subscribe(_ => seen.Add(name + " pause"));
        task.onUpdate.Subscribe(_ => seen.Add(name + " update"));
        task.onFinish.Subscribe(_ => seen.Add(name + " finish"));
        return seen;
    }

    [Fact]
    public void Task_AdvancesByFrameDelta_AndFinishesOnceOnTheFrameItsSecondsReachTheLength()
    {
        var task = new AnimationTask(2f, frames);
        var finishes = 0;
        task.onFinish.Subscribe(t => finishes++);

        task.Play();
        // 64 frames are 1 s, half of the 2 s length. The 63 that follow stop one frame short of
        // the end at 128.
        Frames(64);
        Assert.Equal(0.5f, task.progress);
        Assert.Equal(1f, task.progressInSeconds);

        Frames(63);
        Assert.Equal(0, finishes);
        Frames(1);
        Assert.Equal(1, finishes);
        Assert.Equal(1f, task.progress);
        Assert.True(task.onFinish.IsDisposed);

        // Further frames must not push the time past the length: it stays at 2 s.
        Frames(10);
        Assert.Equal(2f, task.progressInSeconds);
    }

    [Fact]
    public void PlayingTwice_KeepsTheNormalRate()
    {
        var task = new AnimationTask(1f, frames);

        task.Play();
        Frames(8);
        task.Play();
        Frames(8);

        // 16 frames of 1/64 s give 0.25. If the second Play added another frame subscription, the
        // last 8 frames would count double and give 0.375.
        Assert.Equal(0.25f, task.progress);
    }

    [Fact]
    public void Pause_HoldsTheProgress_AndPlayGoesOnFromThere()
    {
        var task = new AnimationTask(1f, frames);
        var seen = Record(task, "t");

        task.Play();
        Frames(16);
        task.Pause();
        // Frames spent paused add neither progress nor update events, so 48 frames passed in this
        // test but only 32 count.
        Frames(16);
        Assert.Equal(0.25f, task.progress);
        task.Play();
        Frames(16);

        Assert.Equal(0.5f, task.progress);
        Assert.Equal(["t play", .. Enumerable.Repeat("t update", 16), "t pause", "t play", .. Enumerable.Repeat("t update", 16)], seen);
    }

    [Fact]
    public void AfterStop_NothingIsAnnounced()
    {
        var task = new AnimationTask(1f, frames);
        var seen = Record(task, "t");
        task.Play();
        Frames(1);

        task.Stop();
        // Pause and Play after Stop are accepted without an exception, but they announce nothing
        // and do not restart the task.
        task.Pause();
        task.Play();
        Frames(100);

        Assert.Equal(["t play", "t update"], seen);
    }

    [Fact]
    public void ZeroLength_NeverFinishesOnItsOwn()
    {
        var task = new AnimationTask(0f, frames);
        var finished = false;
        task.onFinish.Subscribe(_ => finished = true);

        task.Play();
        Frames(1000);

        Assert.False(finished);
        // Progress reads 0 although dividing by the zero length would give NaN.
        Assert.Equal(0f, task.progress);
    }

    [Fact]
    public void Container_TakesTheFirstLongestTask_AndFinishesTheFrameAfterIt_StoppingAll()
    {
        var one = new AnimationTask(1f, frames);
        var three = new AnimationTask(3f, frames);
        var alsoThree = new AnimationTask(3f, frames);
        var container = new AnimationTasksContainer([one, three, alsoThree], frames);
        // -1 stands for "not finished", so a missing event cannot be mistaken for a frame number.
        var threeFinished = -1;
        var containerFinished = -1;
        // Declared outside the loop so that both handlers capture this one variable and read the
        // number of the frame being run.
        var frame = 0;
        three.onFinish.Subscribe(_ => threeFinished = frame);
        container.onFinish.Subscribe(_ => containerFinished = frame);

        Assert.Equal(3f, container.length);
        container.Play();
        for (frame = 1; frame <= 200; frame++) Frames(1);

        // 3 s at 64 frames per second are 192 frames. The container reads its task before that
        // task steps, so it sees the end on frame 193.
        Assert.Equal(192, threeFinished);
        Assert.Equal(193, containerFinished);
        Assert.Equal(1f, container.progress);
        Assert.True(alsoThree.onFinish.IsDisposed);
    }

    [Fact]
    public void Container_ReportsPlayPauseUpdateAndFinish_ThroughEveryGroupItIsGiven()
    {
        // A length of 0.03125 s is two frames: one runs before the pause, one after it.
        var container = new AnimationTasksContainer([new AnimationTask(0.03125f, frames)], frames);
        var seen = Record(container, "c");

        container.Play();
        Frames(1);
        container.Pause();
        container.Play();
        Frames(2);

        // The task finished on the first of these frames; the container sees it on the second.
        Assert.Equal(["c play", "c update", "c pause", "c play", "c update", "c update", "c finish"], seen);
        Assert.True(container.onFinish.IsDisposed);

        container.Initialize([new AnimationTask(0.015625f, frames)]);
        // The finished group's streams are disposed, so a new recording is needed. The one-frame
        // task again gives two updates, the second being the frame on which the container sees the
        // end.
        var again = Record(container, "again");
        container.Play();
        Frames(2);
        Assert.Equal(["again play", "again update", "again update", "again finish"], again);
    }

    [Fact]
    public void Initialize_EndsTheOldGroupForItsFollowers_AndAnnouncesTheNewOneToNewFollowers()
    {
        var old = new AnimationTask(1f, frames);
        var container = new AnimationTasksContainer([old], frames);
        var seen = Record(container, "c");
        // Held separately because container.onFinish returns another stream once Initialize has
        // run.
        var oldFinish = container.onFinish;
        container.Play();
        Frames(4);

        container.Initialize([new AnimationTask(2f, frames)]);
        var next = Record(container, "next");
        container.Play();
        Frames(1);

        Assert.True(old.onUpdate.IsDisposed);
        Assert.True(oldFinish.IsDisposed);
        Assert.Equal(2f, container.length);
        // Those who followed the first group never hear of the second as if it were theirs.
        Assert.Equal(["c play", "c update", "c update", "c update", "c update"], seen);
        Assert.Equal(["next play", "next update"], next);
        // The new task has made its first step, 1/128 of its length, but the container read it
        // before that step and still reports 0.
        Assert.Equal(0f, container.progress);
    }

    [Fact]
    public void Initialize_WithoutTasks_Fails()
    {
        // A container may be created without tasks and filled later; only an Initialize with an
        // empty list is refused.
        var container = new AnimationTasksContainer(frames);

        Assert.Throws<ArgumentException>(() => container.Initialize([]));
    }
}
