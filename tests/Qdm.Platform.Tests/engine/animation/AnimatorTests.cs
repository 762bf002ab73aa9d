/*
 * Drives an Animator frame by frame in a headless scene and checks its states, parameters,
 * transitions and the poses its clips write. Controllers are built in code, attached through a
 * template or directly, and then advanced with Frames, after which the tests read the state info
 * and the driven objects. A state entered in a frame stands at time 0 in that frame, so its time
 * counts only the frames that follow. Later tests cover the sleeping animator, which stops doing
 * work each frame yet must report the same times and take the same transitions as one that is
 * awake.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using Qdm.Platform.Tests.Engine.Scenes;

namespace Qdm.Platform.Tests.Engine.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// A frame of 1/64 s is exact in binary floating point, so the tests can compare times and
    /// poses for equality: 32 frames are exactly 0.5 s.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameInterval = TimeSpan.FromSeconds(1.0 / 64) };

    /// <summary>
    /// Gives the Panel an IAlpha for the AlphaTrack to write to, so that the fade can be read back.
    /// </summary>
    private sealed class Faded : Component, IAlpha
    {
        public float Alpha { get; set; } = 1f;
    }

    /// <summary>
    /// Advances one interval at a time, so n is exactly the number of ticks run.
    /// </summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) host.Advance(host.FrameInterval);
    }

    // Idle (looping, 1 s) -> FadeOut on the trigger, 0.5 s -> Hidden at its end; Spin while the bool holds;
    // Cry when the integer is 3.
    private static AnimatorController Preloader() => new(
        [
            AnimatorParameter.Trigger("FadeOut"),
            AnimatorParameter.Bool("IsSpinning"),
            AnimatorParameter.Int("Idle"),
            AnimatorParameter.Float("Progress") with { Hash = 56114216 },
        ],
        [
            new AnimatorState("Idle", new AnimationClip("idle", [new ScaleTrack("", Vector3.One, new Vector3(2), 0f, 1f)], loop: true)),
            new AnimatorState("FadeOut", new AnimationClip("fade", [
                new AlphaTrack("Panel", 1f, 0f, 0f, 0.5f),
                new PositionTrack("Panel", Vector3.Zero, new Vector3(0, 4, 0), 0.25f, 0.25f),
                new ActiveTrack("Panel", false, 0.5f),
            ])),
            new AnimatorState("Hidden"),
            new AnimatorState("Spin", Speed: 2f),
            new AnimatorState("Cry"),
        ],
        [
            new AnimatorTransition("Idle", "FadeOut", AnimatorCondition.If("FadeOut")),
            new AnimatorTransition("FadeOut", "Hidden", exitTime: 1f),
            new AnimatorTransition(null, "Spin", AnimatorCondition.If("IsSpinning")),
            new AnimatorTransition("Spin", "Idle", AnimatorCondition.IfNot("IsSpinning")),
            new AnimatorTransition(null, "Cry", AnimatorCondition.EqualTo("Idle", 3)),
        ]);

    /// <summary>
    /// Builds the Preloader with its Panel child in place before the Animator is added, since the
    /// fade clip's tracks look the child up by that name. The template's name also becomes the one
    /// shown in the animator's warnings.
    /// </summary>
    private (Animator Animator, SceneObject Panel) Spawn()
    {
        var template = new Template<Animator>("Preloader", root =>
        {
            var panel = root.Scene.CreateObject("Panel", root.Transform);
            panel.AddComponent<Faded>();
            return root.AddComponent<Animator>(a => a.Controller = Preloader());
        });
        var animator = host.Spawn(template);
        return (animator, animator.Transform.Find("Panel")!.SceneObject);
    }

    [Fact]
    public void DefaultState_AdvancesEachFrame_LoopingPastOne()
    {
        var (animator, _) = Spawn();

        // Nothing has advanced yet: the default state is entered on spawning, at time 0.
        Assert.Equal(new AnimatorStateInfo("Idle", Animator.StringToHash("Idle"), 0f, 1f), animator.GetCurrentAnimatorStateInfo(0));
        Frames(32);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(new Vector3(1.5f), animator.Transform.LocalScale);

        // 80 frames in all make 1.25 s of a 1 s loop. NormalizedTime keeps counting past 1, while
        // the pose uses the fraction only, so the scale is a quarter of the way from 1 to 2.
        Frames(48);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.Equal(1.25f, info.NormalizedTime);
        Assert.Equal(new Vector3(1.25f), animator.Transform.LocalScale);
    }

    [Fact]
    public void Trigger_TakesItsTransition_IsConsumed_AndTheClipPlaysOut()
    {
        var (animator, panel) = Spawn();
        Frames(3);

        animator.SetTrigger("FadeOut");
        // This frame only takes the transition: FadeOut begins at 0 and the trigger is cleared, so
        // it cannot fire a second time.
        Frames(1);
        Assert.Equal("FadeOut", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.False(animator.GetBool("FadeOut"));

        // 16 frames are 0.25 s, half of the 0.5 s clip. The alpha is halfway, but the position
        // track only begins at 0.25 s and so still gives zero; 8 frames later it is halfway
        // through its own 0.25 s.
        Frames(16);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(0.5f, panel.GetComponent<Faded>()!.Alpha);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Frames(8);
        Assert.Equal(new Vector3(0, 2, 0), panel.Transform.LocalPosition);

        // The clip ends in the same frame that leaves for Hidden. The end pose must be written
        // before the state changes, or the panel would keep the values of the frame before and
        // stay active.
        Frames(8);
        Assert.Equal("Hidden", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, panel.GetComponent<Faded>()!.Alpha);
        Assert.Equal(new Vector3(0, 4, 0), panel.Transform.LocalPosition);
    }

    [Fact]
    public void AFinishedClip_LeavesItsLastPose_ThenPlaysAgainWhenItsStateIsEnteredAgain()
    {
        // Both transitions start from any state, and such a transition does not restart the state
        // it leads to. Replaying Rise therefore has to go through Rest first.
        var controller = new AnimatorController(
            [AnimatorParameter.Trigger("Again"), AnimatorParameter.Trigger("Stop")],
            [
                new AnimatorState("Rise", new AnimationClip("rise", [new PositionTrack("Panel", Vector3.Zero, new Vector3(0, 4, 0), 0f, 0.5f)])),
                new AnimatorState("Rest"),
            ],
            [
                new AnimatorTransition(null, "Rest", AnimatorCondition.If("Stop")),
                new AnimatorTransition(null, "Rise", AnimatorCondition.If("Again")),
            ]);
        var animator = host.Spawn(new Template<Animator>("Riser", root =>
        {
            root.Scene.CreateObject("Panel", root.Transform);
            return root.AddComponent<Animator>(a => a.Controller = controller);
        }));
        var panel = animator.Transform.Find("Panel")!;

        // 40 frames are 0.625 s, safely past the end of the 0.5 s clip.
        Frames(40);
        Assert.Equal(new Vector3(0, 4, 0), panel.LocalPosition);
        // Played out, the clip holds its pose without writing it again: what moves the object now is not undone.
        panel.LocalPosition = new Vector3(7, 0, 0);
        Frames(4);
        Assert.Equal(new Vector3(7, 0, 0), panel.LocalPosition);

        // An object its track drives, made after the end, takes the last pose.
        host.Scene.Destroy(panel.SceneObject);
        host.Step();
        var second = host.Scene.CreateObject("Panel", animator.Transform).Transform;
        Frames(1);
        Assert.Equal(new Vector3(0, 4, 0), second.LocalPosition);

        // Rest has no clip, so the panel stays at 4 until Rise is entered again. Entering writes
        // the pose at time 0, which puts it back to zero; 16 frames then bring it halfway and 24
        // more take it past the end.
        animator.SetTrigger("Stop");
        Frames(1);
        animator.SetTrigger("Again");
        Frames(1);
        Assert.Equal(Vector3.Zero, second.LocalPosition);
        Frames(16);
        Assert.Equal(new Vector3(0, 2, 0), second.LocalPosition);
        Frames(24);
        Assert.Equal(new Vector3(0, 4, 0), second.LocalPosition);

        // Play takes a normalized time and writes the pose at once, without a frame: a quarter of
        // the way through the clip gives y = 1.
        animator.Play("Rise", 0.25f);
        Assert.Equal(new Vector3(0, 1, 0), second.LocalPosition);
        animator.SceneObject.SetActive(false);
        Frames(1);
        // Enabling starts the default state over and samples it immediately, so the panel is back
        // at zero before any frame runs.
        animator.SceneObject.SetActive(true);
        Assert.Equal(Vector3.Zero, second.LocalPosition);
    }

    [Fact]
    public void ResetTrigger_BeforeTheNextFrame_KeepsTheState()
    {
        var (animator, _) = Spawn();

        animator.SetTrigger("FadeOut");
        // Transitions are checked in the frame, not when a trigger is set, so a reset before the
        // next frame leaves nothing to take.
        animator.ResetTrigger("FadeOut");
        Frames(5);

        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void BoolAndIntegerConditions_TheStateSpeedScalesNormalizedTime()
    {
        var (animator, _) = Spawn();

        animator.SetBool(Animator.StringToHash("IsSpinning"), true);
        Frames(1);
        Assert.Equal("Spin", animator.GetCurrentAnimatorStateInfo(0).Name);
        // Spin has no clip and so counts as 1 s long; at speed 2, 16 frames (0.25 s) cover half of
        // it.
        Frames(16);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        animator.SetBool("IsSpinning", false);
        Frames(1);
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).Name);

        // The integer parameter shares its name with the state "Idle"; the two are looked up
        // separately. It stays at 3 afterwards, so the condition for Cry keeps holding in every
        // later frame.
        animator.SetInteger("Idle", 3);
        Frames(1);
        Assert.Equal("Cry", animator.GetCurrentAnimatorStateInfo(0).Name);
        Frames(5);
        // A transition from any state never restarts the state it leads to.
        Assert.Equal(5f / 64, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Parameters_ByNameAndByHash_AreOne_AndAGivenHashIsHonoured()
    {
        var (animator, _) = Spawn();

        // Progress was declared with an explicit hash, so a write by that number must be seen by a
        // read by name.
        animator.SetFloat(56114216, 0.75f);
        animator.SetInteger("Idle", 2);

        Assert.Equal(0.75f, animator.GetFloat("Progress"));
        Assert.Equal(2, animator.GetInteger(Animator.StringToHash("Idle")));
    }

    [Fact]
    public void UnknownOrMismatchedParameters_AreWarnedOnce_AndIgnored()
    {
        var (animator, _) = Spawn();
        // The host's default log is a RecordingLog, which lets the warnings be read back.
        var log = (RecordingLog)host.Log;

        animator.SetTrigger("Nope");
        animator.SetTrigger("Nope");
        animator.SetBool("FadeOut", true);
        animator.SetInteger(12345, 1);

        // The second "Nope" adds no line. The others show a name that exists with another type and
        // a hash that matches nothing; in each case the call returns normally and changes no
        // parameter.
        Assert.Equal(
        [
            "Animator Preloader: parameter \"Nope\" does not exist.",
            "Animator Preloader: parameter \"FadeOut\" is a Trigger, not a Bool.",
            "Animator Preloader: parameter with hash 12345 does not exist.",
        ], log.Messages(LogLevel.Warning));
        Assert.False(animator.GetBool("FadeOut"));
    }

    [Fact]
    public void ReEnabling_StartsAgainFromTheDefaultState_KeepingParameters()
    {
        var (animator, _) = Spawn();
        animator.SetBool("IsSpinning", true);
        Frames(2);
        Assert.Equal("Spin", animator.GetCurrentAnimatorStateInfo(0).Name);

        animator.SceneObject.SetActive(false);
        animator.SceneObject.SetActive(true);

        // Back in Idle straight away, before any frame. The bool was kept, so the next frame goes
        // to Spin again without being told to.
        Assert.Equal(new AnimatorStateInfo("Idle", Animator.StringToHash("Idle"), 0f, 1f), animator.GetCurrentAnimatorStateInfo(0));
        Frames(1);
        Assert.Equal("Spin", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void StringToHash_IsCrc32OfTheName()
    {
        // 0xCBF43926 is the standard CRC-32 check value for these nine digits. It is above
        // int.MaxValue, so the unchecked cast is needed to get the negative int with the same
        // bits.
        Assert.Equal(unchecked((int)0xCBF43926u), Animator.StringToHash("123456789"));
        Assert.Equal(0, Animator.StringToHash(""));
    }

    [Fact]
    public void Controller_RejectsTransitionsToUnknownStatesOrParameters()
    {
        Assert.Throws<ArgumentException>(() => new AnimatorController([], [new AnimatorState("A")], [new AnimatorTransition("A", "B", exitTime: 1f)]));
        Assert.Throws<ArgumentException>(() => new AnimatorController([], [new AnimatorState("A")], [new AnimatorTransition(null, "A", AnimatorCondition.If("x"))]));
        // With neither an exit time nor a condition there is nothing to decide when to leave, so
        // the transition's own constructor refuses it before any controller is involved.
        Assert.Throws<ArgumentException>(() => new AnimatorTransition("A", "B", exitTime: null));
    }
    /// <summary>
    /// Renames its object as soon as it becomes active, so that a track switching the object on
    /// changes the hierarchy in the middle of sampling.
    /// </summary>
    private sealed class RenamedOnEnable : Component
    {
        protected internal override void OnEnable() => SceneObject.Name = "Ready";
    }

    /// <summary>
    /// The clip loops, so it never plays out and its tracks are written in every frame.
    /// </summary>
    private static AnimatorController Moving(params ClipTrack[] tracks) =>
        new([], [new AnimatorState("Move", new AnimationClip("move", tracks, loop: true, length: 1f))], []);

    /// <summary>
    /// The tracks in these tests start and end at y = 5, so a driven object stands at exactly 5
    /// whatever the clip's time.
    /// </summary>
    private static bool Lifted(SceneObject o) => o.Transform.LocalPosition.Y == 5f;

    [Fact]
    public void ATrackDrivesWhateverIsAtItsPathNowAfterRenamesReordersMovesAndDestruction()
    {
        var root = host.Scene.CreateObject("Root");
        var arm = host.Scene.CreateObject("Arm", root.Transform);
        var hand = host.Scene.CreateObject("Hand", arm.Transform);
        root.AddComponent<Animator>(a => a.Controller = Moving(new PositionTrack("Arm/Hand", new Vector3(0, 5, 0), new Vector3(0, 5, 0), 0f, 1f)));
        SceneObject? other = null;
        // Clears the positions before the frame, so a value of 5 afterwards can only have been
        // written in that frame and not left from an earlier one.
        void Step()
        {
            hand.Transform.LocalPosition = Vector3.Zero;
            if (other != null) other.Transform.LocalPosition = Vector3.Zero;
            Frames(1);
        }

        Step();
        Assert.True(Lifted(hand));

        hand.Name = "Palm";
        Step();
        Assert.False(Lifted(hand));

        other = host.Scene.CreateObject("Hand", arm.Transform);
        Step();
        Assert.True(Lifted(other));

        // Of two with the name, the first sibling.
        hand.Name = "Hand";
        hand.Transform.SetAsFirstSibling();
        Step();
        Assert.True(Lifted(hand));
        Assert.False(Lifted(other));

        // Under the root the object's path is "Hand" and no longer "Arm/Hand", so the track falls
        // to the other one.
        hand.Transform.SetParent(root.Transform);
        Step();
        Assert.False(Lifted(hand));
        Assert.True(Lifted(other));

        other.Destroy();
        Step();
        Assert.False(Lifted(hand));

        hand.Transform.SetParent(arm.Transform, worldPositionStays: false);
        Step();
        Assert.True(Lifted(hand));
    }

    [Fact]
    public void ATrackFindsItsObjectAfterAnEarlierTrackOfTheSameFrameChangedTheHierarchy()
    {
        var root = host.Scene.CreateObject("Root");
        var box = host.Scene.CreateObject("Box", root.Transform);
        // Inactive before the component is added, so OnEnable waits until the first track
        // activates the box.
        box.SetActive(false);
        box.AddComponent<RenamedOnEnable>();
        root.AddComponent<Animator>(a => a.Controller = Moving(
            new ActiveTrack("Box", true, 0f),
            new PositionTrack("Ready", new Vector3(0, 5, 0), new Vector3(0, 5, 0), 0f, 1f)));

        // No frame is run: adding the Animator samples the first pose at once. The first track
        // activates and renames the box, so the second must look up "Ready" after that and not
        // before the tracks run.
        Assert.Equal("Ready", box.Name);
        Assert.True(Lifted(box));
    }

    [Fact]
    public void Asleep_ATransitionOnAParameterIsTaken_OnTheFrameItIsSet_AndTheTimeRunsOn()
    {
        // Created before and after the animator, these two run their Next action ahead of and
        // behind its turn in the same frame.
        var before = host.Scene.CreateObject("Before").AddComponent<NextUpdate>();
        var (animator, _) = Spawn();
        var after = host.Scene.CreateObject("After").AddComponent<NextUpdate>();
        animator.SetTrigger("FadeOut");
        // One frame takes the trigger and 32 play the 0.5 s fade, which leaves Hidden at time 0.
        Frames(1 + 32);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));
        // Hidden samples nothing and waits for parameters only.
        Frames(1);
        Assert.True(animator.asleep);
        Frames(9);
        // One frame to fall asleep and nine asleep count alike, so sleeping time is not lost.
        Assert.Equal(10f / 64, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        // Set outside a frame: taken in the next one.
        animator.SetInteger("Idle", 3);
        Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Cry"));
        Frames(2);
        Assert.True(animator.asleep);

        // Set by an Update before the animator's turn: taken in that frame, as awake.
        before.Next = () =>
        {
            // Cleared because Cry can be entered from any state: left at 3, the integer would pull
            // the animator out of Spin again.
            animator.SetInteger("Idle", 0);
            animator.SetBool("IsSpinning", true);
        };
        Frames(1);
        Assert.Equal(new AnimatorStateInfo("Spin", Animator.StringToHash("Spin"), 0f, 1f), animator.GetCurrentAnimatorStateInfo(0));
        Frames(2);
        Assert.True(animator.asleep);
        Frames(8);
        Assert.Equal(2f * 10 / 64, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        // Woken before its turn by a parameter no transition reads: the frame's step counts once.
        before.Next = () => animator.SetFloat("Progress", 1f);
        Frames(1);
        Assert.Equal(2f * 11 / 64, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Frames(2);
        Assert.True(animator.asleep);

        // After it: in the next frame, the time run on as if it had been awake.
        after.Next = () => animator.SetBool("IsSpinning", false);
        Frames(1);
        // Spin has run 10, 11, 13 and now 14 frames at double speed. The bool came too late for
        // this frame, so Spin is left only in the next.
        Assert.Equal(new AnimatorStateInfo("Spin", Animator.StringToHash("Spin"), 2f * 14 / 64, 1f), animator.GetCurrentAnimatorStateInfo(0));
        Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    // Wait (no clip, 1 s) leaves at its end; Shown holds its 0.25 s clip and leaves at twice its length; Gone
    // goes Back on a bool, not before half its second.
    private static AnimatorController Timed() => new(
        [AnimatorParameter.Bool("Back")],
        [
            new AnimatorState("Wait"),
            new AnimatorState("Shown", new AnimationClip("shown", [new PositionTrack("", Vector3.Zero, new Vector3(0, 1, 0), 0f, 0.25f)])),
            new AnimatorState("Gone"),
            new AnimatorState("Back"),
        ],
        [
            new AnimatorTransition("Wait", "Shown", exitTime: 1f),
            new AnimatorTransition("Shown", "Gone", exitTime: 2f),
            new AnimatorTransition("Gone", "Back", 0.5f, AnimatorCondition.If("Back")),
        ]);

    [Fact]
    public void ExitTimeTransitions_AreTakenOnTime_ThoughNothingPlays()
    {
        var animator = host.Scene.CreateObject("Timed").AddComponent<Animator>(a => a.Controller = Timed());
        string State() => animator.GetCurrentAnimatorStateInfo(0).Name;

        // Wait is 64 frames long and must hold through the 63rd. Shown leaves at twice its 0.25 s
        // clip, so 16 frames finish the pose and the 32nd leaves the state, although nothing has
        // moved since.
        Frames(63);
        Assert.Equal("Wait", State());
        Frames(1);
        Assert.Equal("Shown", State());
        Frames(16);
        Assert.Equal(new Vector3(0, 1, 0), animator.Transform.LocalPosition);
        Frames(15);
        Assert.Equal("Shown", State());
        Frames(1);
        Assert.Equal("Gone", State());

        // Set before the exit time, the bool waits for it.
        animator.SetBool("Back", true);
        // Gone may leave from half of its 1 s, the 32nd frame, so a bool that has been true all
        // along still waits for it.
        Frames(31);
        Assert.Equal("Gone", State());
        Frames(1);
        Assert.Equal("Back", State());
        Frames(2);
        Assert.True(animator.asleep);

        // Asleep with its pose held, then disabled: its time stays where the frames left it; enabled again,
        // it starts over and plays.
        animator.Enabled = false;
        var stopped = animator.GetCurrentAnimatorStateInfo(0);
        Frames(5);
        Assert.Equal(stopped, animator.GetCurrentAnimatorStateInfo(0));
        Assert.Equal(2f / 64, stopped.NormalizedTime);
        animator.Enabled = true;
        // Enabling restarts at Wait, whose full 64 frames lead to Shown; time left over from Back
        // would have shifted this.
        Frames(64);
        Assert.Equal("Shown", State());
    }

    [Fact]
    public void AHeldPoseAsleep_IsSampledAgainWhenTheHierarchyChanges_AndASpeedChangeKeepsTheTime()
    {
        var controller = new AnimatorController(
            [],
            [new AnimatorState("Rise", new AnimationClip("rise", [new PositionTrack("Panel", Vector3.Zero, new Vector3(0, 4, 0), 0f, 0.5f)]))],
            []);
        var animator = host.Spawn(new Template<Animator>("Riser", root => root.AddComponent<Animator>(a => a.Controller = controller)));
        // The clip takes 32 frames and the two more let the animator fall asleep. No Panel exists
        // yet, so its track has had nothing to drive.
        Frames(34);
        Assert.True(animator.asleep);

        // Made while it sleeps, the object its track drives takes the held pose in the next frame.
        var panel = host.Scene.CreateObject("Panel", animator.Transform).Transform;
        Frames(1);
        Assert.Equal(new Vector3(0, 4, 0), panel.LocalPosition);

        Frames(2);
        Assert.True(animator.asleep);
        animator.Speed = 2f;
        Frames(1);
        // 37 frames ran at speed 1 and one at speed 2, and the 0.5 s clip is 32 frames long. The
        // new speed applies only from the change on; the time slept through before it must not be
        // doubled.
        Assert.Equal((37f + 2f) / 32, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }
}
