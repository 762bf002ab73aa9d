/*
 * Drives an AnimationView over two animators on a headless host and checks how commands executed
 * on the shared model turn into animator parameters and finish events. The constructor builds the
 * scene, initializes the view and subscribes to the finish event, so a test only has to execute
 * commands and tick frames. Commands write their parameters to both animators at once, while the
 * end of a routine is judged by the state of the main animator alone. Time moves only when a test
 * advances the host, which is why what a command does immediately can be told apart from what its
 * routine does frames later.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using Quorvane.QDM.Modules.UI.Animations;
using R3;

namespace Qdm.Game.Tests.UI.Animations;

public sealed class AnimationViewTests
{
    private const string FadeOut = "FadeOutState";
    private const string Leaving = "LeavingState";

    private readonly HeadlessHost host = new();
    private readonly UIAnimationModel model = new();
    /// <summary>
    /// A finish event is stored together with the main animator's state at that very moment,
    /// because later frames would move the animator on before a test could look at it.
    /// </summary>
    private readonly List<(UIAnimation Value, AnimatorStateInfo Main)> finished = [];
    private readonly AnimationView view;
    private readonly Animator main;
    private readonly Animator second;

    public AnimationViewTests()
    {
        var root = host.Scene.CreateObject("Animated");
        main = host.Scene.CreateObject("Main", root.Transform).AddComponent<Animator>();
        second = host.Scene.CreateObject("Second", root.Transform).AddComponent<Animator>();
        // The two controllers come from separate calls but have identical parameters and states,
        // so a command must find the same parameter names on both animators.
        main.Controller = Controller();
        second.Controller = Controller();
        view = root.AddComponent<AnimationView>(v =>
        {
            v.animators = [main, second];
            v.mainAnimator = main;
        });
        view.Initialize(model, Config());
        model.OnAnimationFinish.Subscribe(value => finished.Add((value, main.GetCurrentAnimatorStateInfo(0))));
    }

    // Parameters named as the configuration names them; the fade-out plays half a second, the shield state
    // leaves for another one a quarter of the way through.
    private static AnimatorController Controller() => new(
        [
            AnimatorParameter.Trigger("FadeOutTrigger"),
            AnimatorParameter.Bool("SpinFlag"),
            AnimatorParameter.Int("IdleIndex"),
            AnimatorParameter.Bool("ShieldFlag"),
        ],
        [
            new AnimatorState("Rest"),
            new AnimatorState(FadeOut, new AnimationClip("fade", [], length: 0.5f)),
            new AnimatorState("Spinning", new AnimationClip("spin", [], loop: true, length: 0.2f)),
            new AnimatorState("Idling", new AnimationClip("idle", [], length: 0.3f)),
            new AnimatorState("Shielding", new AnimationClip("shield", [], length: 1f)),
            new AnimatorState(Leaving, new AnimationClip("leave", [], length: 0.4f)),
        ],
        [
            new AnimatorTransition(null, FadeOut, AnimatorCondition.If("FadeOutTrigger")),
            new AnimatorTransition(FadeOut, "Rest", 1f),
            new AnimatorTransition("Rest", "Spinning", AnimatorCondition.If("SpinFlag")),
            new AnimatorTransition("Rest", "Idling", AnimatorCondition.Greater("IdleIndex", 0)),
            new AnimatorTransition("Rest", "Shielding", AnimatorCondition.If("ShieldFlag")),
            new AnimatorTransition("Shielding", Leaving, 0.25f),
        ]);

    /// <summary>
    /// UIAnimation.Pain has no record here, and the test of a value without a record depends on
    /// that. Adding one would make its routine start normally.
    /// </summary>
    private static UIAnimationConfig Config() => new()
    {
        AnimationTriggers =
        [
            Info(UIAnimation.PvpPreloaderFadeOut, "FadeOutTrigger", FadeOut),
            Info(UIAnimation.Spin, "SpinFlag", "Spinning"),
            Info(UIAnimation.Idle, "IdleIndex", "Idling"),
            Info(UIAnimation.SetShieldAnimation, "ShieldFlag", "Shielding"),
            // Only the first record of a value counts.
            Info(UIAnimation.Spin, "IdleIndex", "Idling"),
        ],
    };

    private static AnimationInfo Info(UIAnimation type, string trigger, string state) =>
        new() { animationType = type, TriggerName = trigger, StateName = state };

    /// <summary>
    /// Advances by exactly one frame of the host's current interval, so frame counts in the tests
    /// do not depend on its length.
    /// </summary>
    private void Frame() => host.Advance(host.FrameInterval);

    [Fact]
    public void TriggerRoutine_SetsEveryAnimatorAtOnce_AndReportsTheFirstFrameTheStateIsPlayedOut()
    {
        model.PlayAnimationByTriggerAsCoroutine.Execute(UIAnimation.PvpPreloaderFadeOut);

        // No frame has run yet, so the command itself must have set the triggers. A frame later
        // the transition to the fade-out could already have consumed them.
        Assert.True(main.GetBool("FadeOutTrigger"));
        Assert.True(second.GetBool("FadeOutTrigger"));
        var frames = 0;
        while (finished.Count == 0 && frames++ < 100)
        {
            // The state is checked before each tick: if it is already at 0.99 and nothing was
            // reported, the routine is a frame late and the test fails. The limit of 100 frames
            // keeps a routine that never ends from hanging the loop.
            var before = main.GetCurrentAnimatorStateInfo(0);
            Assert.False(before.IsName(FadeOut) && before.NormalizedTime >= 0.99f, "played out a frame earlier");
            Frame();
        }

        var (value, state) = Assert.Single(finished);
        Assert.Equal(UIAnimation.PvpPreloaderFadeOut, value);
        Assert.Equal(FadeOut, state.Name);
        // The clip lasts 0.5 s, so the span from 0.99 to 1.03 is 0.04 of it, or 20 ms, in which
        // the report has to come.
        Assert.InRange(state.NormalizedTime, 0.99f, 1.03f);
        // The animator goes back to Rest after the fade-out; the extra frames show that the
        // finished routine does not report a second time.
        for (var i = 0; i < 60; i++) Frame();
        Assert.Single(finished);
    }

    [Fact]
    public void AStateLeftBeforeItsEnd_EndsTheRoutineWhenTheNextStateIsPlayedOut()
    {
        // Shielding lasts 1 s but is left at 0.25 of its length, so it never reaches 0.99 itself.
        // Leaving has no transition out and plays out its 0.4 s, which puts the end of the routine
        // roughly 0.65 s after the command.
        model.PlayAnimationByBoolAsCoroutine.Execute(UIAnimation.SetShieldAnimation);

        Assert.True(host.RunUntil(() => finished.Count > 0, 200));

        var (value, state) = Assert.Single(finished);
        Assert.Equal(UIAnimation.SetShieldAnimation, value);
        Assert.Equal(Leaving, state.Name);
        Assert.True(state.NormalizedTime >= 0.99f);
    }

    [Fact]
    public void ALoopingState_EndsTheRoutineAtItsFirstPass_AndKeepsPlaying()
    {
        model.PlayAnimationByBoolAsCoroutine.Execute(UIAnimation.Spin);
        Assert.True(host.RunUntil(() => finished.Count > 0, 200));
        for (var i = 0; i < 30; i++) Frame();

        var (value, state) = Assert.Single(finished);
        Assert.Equal(UIAnimation.Spin, value);
        // The state was captured when the event came, not after the 30 extra frames. With a clip
        // of 0.2 s, 1.1 means at most 20 ms past the first pass, so waiting for a second pass
        // would fail.
        Assert.InRange(state.NormalizedTime, 0.99f, 1.1f);
        Assert.Equal("Spinning", main.GetCurrentAnimatorStateInfo(0).Name);
        Assert.True(second.GetBool("SpinFlag"));
        // The second Spin record names IdleIndex; a value still at zero shows that it was not
        // applied.
        Assert.Equal(0, second.GetInteger("IdleIndex"));
    }

    [Fact]
    public void ARoutineWhoseStateIsAlreadyPlayedOut_ReportsItsEndAtTheNextFrame_NeverInsideTheCommand()
    {
        model.PlayAnimationByBoolAsCoroutine.Execute(UIAnimation.Spin);
        Assert.True(host.RunUntil(() => finished.Count > 0, 200));
        for (var i = 0; i < 30; i++) Frame();
        // Drops the end of the first routine, so that the checks below count only the second one.
        finished.Clear();

        // The loop is well past its first pass: a new routine has nothing left to wait for, yet a caller that
        // subscribes to the end right after starting it must still hear it.
        model.PlayAnimationByBoolAsCoroutine.Execute(UIAnimation.Spin);
        Assert.Empty(finished);
        Frame();

        Assert.Equal(UIAnimation.Spin, Assert.Single(finished).Value);
    }

    [Fact]
    public void IntegerRoutine_SetsTheNumber_AndRoutinesRunSideBySide()
    {
        // The idle routine is started first yet finishes second: the fade-out takes its 0.5 s, the
        // animator returns to Rest, and only then does IdleIndex, being 3 and so above 0, lead to
        // Idling for 0.3 s.
        model.PlayAnimationByIntegerAsCoroutine.Execute((UIAnimation.Idle, 3));
        model.PlayAnimationByTriggerAsCoroutine.Execute(UIAnimation.PvpPreloaderFadeOut);

        Assert.Equal(3, main.GetInteger("IdleIndex"));
        Assert.Equal(3, second.GetInteger("IdleIndex"));
        Assert.True(host.RunUntil(() => finished.Count == 2, 300));
        // The trigger wins the first transition; the idle routine waits for its state until the fade-out is over.
        Assert.Equal([UIAnimation.PvpPreloaderFadeOut, UIAnimation.Idle], finished.Select(f => f.Value));
        Assert.Equal("Idling", finished[1].Main.Name);
    }

    [Fact]
    public void ImmediateCommands_SetTheNamedParameterOnEveryAnimator()
    {
        model.PlayAnimationByBool.Execute(UIAnimation.Spin);
        // This test never ticks a frame, so the values read back are what the commands wrote,
        // untouched by any transition.
        Assert.True(main.GetBool("SpinFlag") && second.GetBool("SpinFlag"));

        model.PlayAnimationByInteger.Execute((UIAnimation.Idle, 2));
        Assert.Equal(2, main.GetInteger("IdleIndex"));
        Assert.Equal(2, second.GetInteger("IdleIndex"));

        model.PlayAnimationByTrigger.Execute(UIAnimation.PvpPreloaderFadeOut);
        Assert.True(main.GetBool("FadeOutTrigger") && second.GetBool("FadeOutTrigger"));

        // A bool set by a routine is cleared as well.
        model.PlayAnimationByBoolAsCoroutine.Execute(UIAnimation.SetShieldAnimation);
        model.StopAnimation.Execute(UIAnimation.Spin);
        model.StopAnimation.Execute(UIAnimation.SetShieldAnimation);
        Assert.False(main.GetBool("SpinFlag") || second.GetBool("SpinFlag"));
        Assert.False(main.GetBool("ShieldFlag") || second.GetBool("ShieldFlag"));
        // The immediate commands report no end, and the shield routine had no frame in which it
        // could report one.
        Assert.Empty(finished);
    }

    [Fact]
    public void AValueWithoutRecord_FailsBeforeAnythingIsSet_AndItsRoutineNeverFinishes()
    {
        // This configuration serves only the direct helper call. The view keeps the one from
        // Config(), which has no record for Pain either.
        var config = new UIAnimationConfig { AnimationTriggers = [Info(UIAnimation.Spin, "SpinFlag", "Spinning")] };

        Assert.Throws<InvalidOperationException>(() =>
            AnimationHelper.PlayAnimation(config, UIAnimation.Pain, [main], AnimationHelper.SetBool, true));
        // The command does not throw to its caller. The failure of the routine shows up as a
        // single exception entry in the host's log, and no finish event follows.
        model.PlayAnimationByBoolAsCoroutine.Execute(UIAnimation.Pain);
        for (var i = 0; i < 120; i++) Frame();

        Assert.Empty(finished);
        var error = Assert.Single(((RecordingLog)host.Log).Messages(LogLevel.Exception));
        Assert.Contains("No animation record for Pain", error, StringComparison.Ordinal);
        Assert.False(main.GetBool("SpinFlag"));
    }

    [Fact]
    public void WithoutMainAnimator_ARoutineSetsItsParameterButNeverEnds()
    {
        // The field is cleared after Initialize, and the routine started below still has to
        // respect the change. The parameter reaches the animators through the separate animators
        // list, so the fade-out plays, but there is no main state whose end could be reported.
        view.mainAnimator = null;

        model.PlayAnimationByTriggerAsCoroutine.Execute(UIAnimation.PvpPreloaderFadeOut);
        Frame();
        Assert.Equal(FadeOut, main.GetCurrentAnimatorStateInfo(0).Name);
        for (var i = 0; i < 120; i++) Frame();

        Assert.Empty(finished);
    }

    [Fact]
    public void ADestroyedView_StopsItsRoutines_AndFollowsNoMoreCommands()
    {
        model.PlayAnimationByTriggerAsCoroutine.Execute(UIAnimation.PvpPreloaderFadeOut);
        Frame();
        // Only the view component is destroyed. The animators sit on other objects and stay usable
        // for the checks below.
        host.Scene.Destroy(view);
        Frame();
        // Clears whatever the first command may have left set, so that a trigger found at the end
        // could only come from the command executed after the destruction.
        main.ResetTrigger("FadeOutTrigger");

        for (var i = 0; i < 120; i++) Frame();
        model.PlayAnimationByTrigger.Execute(UIAnimation.PvpPreloaderFadeOut);

        Assert.Empty(finished);
        Assert.False(main.GetBool("FadeOutTrigger"));
    }
}
