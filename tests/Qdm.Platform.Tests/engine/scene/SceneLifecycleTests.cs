/*
 * Pins down when the scene calls component hooks, and in what order, by running a headless host
 * and comparing what probes wrote down. Each test builds objects, moves time on with Step or
 * Advance, and checks the shared journal, whose entries read "name:hook". Most tests clear the
 * journal after set-up, so the expected list holds just the part under test. The later tests leave
 * the hooks for routines on game time, components put to sleep and woken, and the search for
 * objects by type. Nearly every expected list is exact, so an extra, missing or reordered call
 * fails the test.
 */
using System.Collections;
using Qdm.Platform.Engine;

namespace Qdm.Platform.Tests.Engine.Scenes;

/// <summary>
/// xUnit makes a new instance for each test, so host, scene and journal start fresh and no test
/// sees another's objects.
/// </summary>
public sealed class SceneLifecycleTests
{
    /// <summary>
    /// At 20 ms a frame, Advance(20 ms) is one tick and Advance(100 ms) is five; the times expected
    /// of the routine rest on this.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameInterval = TimeSpan.FromMilliseconds(20) };
    private readonly List<string> journal = [];

    /// <summary>
    /// The journal is handed over in the set-up callback, because on an active object Awake and
    /// OnEnable have run by the time AddComponent returns. Assigned afterwards, it would miss
    /// "awake" and "enable".
    /// </summary>
    private LifecycleProbe Probe(string name, Transform? parent = null)
    {
        return host.Scene.CreateObject(name, parent).AddComponent<LifecycleProbe>(p => p.Journal = journal);
    }

    [Fact]
    public void Hooks_RunInEngineOrder_AcrossTicks()
    {
        var probe = Probe("a");
        Assert.Equal(["a:awake", "a:enable"], journal);

        // Advancing by a frame's worth of time also brings a fixed update, which comes after Start
        // and before the frame hook. The plain Step calls in these tests bring none, so their
        // lists have no "fixed" entry.
        host.Advance(TimeSpan.FromMilliseconds(20));
        Assert.Equal(["a:awake", "a:enable", "a:start", "a:fixed", "a:frame", "a:late"], journal);

        journal.Clear();
        probe.SceneObject.Destroy();
        // The second request must add nothing: the list after the tick holds one disable and one
        // destroy. Until that tick the probe still counts as alive.
        probe.SceneObject.Destroy();
        Assert.Empty(journal);
        Assert.True(probe.IsAlive);

        host.Step();
        // Destroyed at the end of the tick in which it was asked for, after its frame hooks; only once.
        Assert.Equal(["a:frame", "a:late", "a:disable", "a:destroy"], journal);
        Assert.False(probe.IsAlive);
        Assert.Empty(host.Scene.Roots);

        // Destroying an object that is already gone is a no-op, and two more ticks call nothing on
        // it.
        journal.Clear();
        host.Scene.Destroy(probe.SceneObject);
        host.Advance(TimeSpan.FromMilliseconds(40));
        Assert.Empty(journal);
    }

    [Fact]
    public void Template_ValuesAreInPlaceBeforeAwake_AndChildrenWakeInOrder()
    {
        string? seenAtAwake = null;
        var template = new Template<LifecycleProbe>("panel", root =>
        {
            var main = root.AddComponent<LifecycleProbe>();
            main.Journal = journal;
            // Both OnAwake and the tag are set after AddComponent has returned, yet Awake sees
            // them. Awake is therefore held back until the template's builder is done, unlike for
            // a component added straight to an active object.
            main.OnAwake = p => seenAtAwake = p.SceneObject.Tag;
            root.Tag = "authored";
            var child = host.Scene.CreateObject("child", root.Transform).AddComponent<LifecycleProbe>();
            child.Journal = journal;
            return main;
        });
        Assert.Empty(journal);

        var copy = host.Spawn(template);

        // Each object gets awake and enable as a pair before its child gets either; it is not all
        // awakes first and then all enables.
        Assert.Equal(["panel:awake", "panel:enable", "child:awake", "child:enable"], journal);
        Assert.Equal("panel", copy.Name);
        Assert.Equal("authored", seenAtAwake);
    }

    // Frame hooks are called only on the types that override them: through a base class too, and a component
    // that overrides one of them gets only that one, with Start still first.
    private class Ticker : Component
    {
        public List<string> Journal = [];

        protected internal override void Start() => Journal.Add("start");

        protected internal override void Update() => Journal.Add("frame");
    }

    private sealed class LateTicker : Ticker
    {
        protected internal override void LateUpdate() => Journal.Add("late");
    }

    private sealed class FixedOnly : Component
    {
        public List<string> Journal = [];

        protected internal override void FixedUpdate() => Journal.Add("fixed");
    }

    [Fact]
    public void FrameHooks_ReachTheComponentsThatOverrideThem_ThroughABaseClassToo()
    {
        var late = host.Scene.CreateObject("late").AddComponent<LateTicker>();
        var fixedOnly = host.Scene.CreateObject("fixed").AddComponent<FixedOnly>();

        // LateTicker gets Start and Update from Ticker and adds only LateUpdate, so all three must
        // be found on the derived type. FixedOnly must get its one hook without having a Start or
        // Update of its own.
        host.Advance(TimeSpan.FromMilliseconds(20));
        Assert.Equal(["start", "frame", "late"], late.Journal);
        Assert.Equal(["fixed"], fixedOnly.Journal);

        // One is switched off by its component and the other by its object; both ways must stop
        // the frame hooks. Of the three advances the middle one leaves no entry, and Start does
        // not run again after enabling.
        late.Enabled = false;
        fixedOnly.SceneObject.SetActive(false);
        host.Advance(TimeSpan.FromMilliseconds(20));
        late.Enabled = true;
        fixedOnly.SceneObject.SetActive(true);
        host.Advance(TimeSpan.FromMilliseconds(20));
        Assert.Equal(["start", "frame", "late", "frame", "late"], late.Journal);
        Assert.Equal(["fixed", "fixed"], fixedOnly.Journal);
    }

    [Fact]
    public void InactiveObject_WakesOnFirstActivation_AndTogglesEnableDisable()
    {
        var parent = host.Scene.CreateObject("parent");
        parent.SetActive(false);
        var probe = Probe("child", parent.Transform);
        Assert.Empty(journal);
        // The child itself is switched on, but its parent is not. Waking goes by the state of the
        // whole hierarchy, so nothing has been called yet, not even Awake.
        Assert.False(probe.SceneObject.ActiveInHierarchy);
        Assert.True(probe.SceneObject.ActiveSelf);

        host.Step();
        Assert.Empty(journal);

        // Activation gives awake and enable at once, and the step gives start, frame and late. The
        // first SetActive(false) gives disable, the second nothing. Turning the component off
        // under an inactive parent is silent, and so is activating the parent while the component
        // is off. Only the last line makes it enabled and active again, which gives the final
        // enable.
        parent.SetActive(true);
        host.Step();
        parent.SetActive(false);
        parent.SetActive(false);
        probe.Enabled = false;
        parent.SetActive(true);
        probe.Enabled = true;

        Assert.Equal(["child:awake", "child:enable", "child:start", "child:frame", "child:late", "child:disable", "child:enable"], journal);
    }

    [Fact]
    public void DestroyedWhileInactive_GetsNoDisable_ButItsDestroy()
    {
        var probe = Probe("a");
        host.Step();
        // The disable is sent here and then cleared from the journal. Since the component is
        // already disabled when it is destroyed, a second disable would break the pairing with
        // enable.
        probe.SceneObject.SetActive(false);
        journal.Clear();

        probe.SceneObject.Destroy();
        host.Step();

        Assert.Equal(["a:destroy"], journal);
    }

    [Fact]
    public void ComponentAddedDuringFrame_StartsNextTick_BeforeItsFirstFrame()
    {
        var first = Probe("a");
        first.OnUpdate = p =>
        {
            // FrameCount reads 1 during the second tick, so b is made then, from inside a's frame
            // hook, and just once.
            if (host.Scene.FrameCount != 1) return;
            Probe("b");
        };
        host.Step();
        journal.Clear();

        host.Step();
        host.Step();

        // In the tick that adds it, b only wakes and is enabled; it gets neither frame nor late.
        // In the next tick b:start comes before a:frame, so pending starts run ahead of the frame
        // hooks of older components too.
        Assert.Equal(
            ["a:frame", "b:awake", "b:enable", "a:late", "b:start", "a:frame", "b:frame", "a:late", "b:late"],
            journal);
    }

    [Fact]
    public void ErrorInHook_IsLogged_AndOthersStillRun()
    {
        // The failing probe is made first, so its throw comes before good's hooks in the same
        // pass. Finding "good:late" shows that the pass and the rest of the tick went on.
        var failing = Probe("bad");
        failing.OnUpdate = _ => throw new InvalidOperationException("boom");
        Probe("good");

        host.Step();

        Assert.Contains("good:late", journal);
        var log = (Qdm.Platform.Logging.RecordingLog)host.Log;
        Assert.Contains("Unhandled error in bad (LifecycleProbe): boom", log.Messages(Qdm.Platform.Logging.LogLevel.Exception));
    }

    [Fact]
    public void DestroyingParent_DestroysChildren_AndOnDestroyMayDestroyMore()
    {
        var parent = Probe("p");
        var child = Probe("c", parent.Transform);
        var other = Probe("o");
        host.Step();
        journal.Clear();
        parent.OnUpdate = null;

        host.Scene.Destroy(parent.SceneObject);
        // The child is asked for twice, through its parent and by itself, and must still get a
        // single disable and destroy.
        host.Scene.Destroy(child);
        host.Step();

        Assert.False(child.IsAlive);
        Assert.True(other.IsAlive);
        // Both doomed components finish the tick's frame and late hooks first. Then the whole
        // subtree is disabled, parent before child, before the first destroy is sent.
        Assert.Equal(["p:frame", "c:frame", "o:frame", "p:late", "c:late", "o:late", "p:disable", "c:disable", "p:destroy", "c:destroy"], journal);
    }

    [Fact]
    public void ApplicationPause_ReachesRunningComponents_OncePerChange()
    {
        Probe("a");
        host.Step();
        journal.Clear();

        host.Scene.SetApplicationPaused(true);
        // Setting the state it already has sends nothing, so three calls give two entries.
        host.Scene.SetApplicationPaused(true);
        host.Scene.SetApplicationPaused(false);

        Assert.Equal(["a:pause True", "a:pause False"], journal);
    }

    [Fact]
    public void SceneReload_DestroysAll_AndBuildsAgain_KeepingKeptObjects()
    {
        var builds = 0;
        host.Scene.RegisterScene("Game", scene =>
        {
            builds++;
            // The counter goes into the name, so the journal and the roots tell which build an
            // object came from.
            scene.CreateObject("root" + builds).AddComponent<LifecycleProbe>(p => p.Journal = journal);
        });
        var kept = host.Scene.CreateObject("services");
        host.Scene.KeepOnLoad(kept);

        host.Scene.LoadScene("Game");
        Assert.Equal("Game", host.Scene.Name);
        var reloadAsked = false;
        // This load is asked for in the middle of a tick. root1 still gets its start, frame and
        // late hooks, and only then is it torn down and root2 built, within the same Step.
        host.Loop.Frame += _ =>
        {
            if (reloadAsked) return;
            reloadAsked = true;
            host.Scene.LoadScene("Game");
        };
        host.Step();

        Assert.Equal(2, builds);
        // The kept object survives the reload and stays ahead of the newly built root.
        Assert.Equal(["services", "root2"], host.Scene.Roots.Select(r => r.SceneObject.Name));
        Assert.Equal(["root1:awake", "root1:enable", "root1:start", "root1:frame", "root1:late", "root1:disable", "root1:destroy", "root2:awake", "root2:enable"], journal);
    }

    [Fact]
    public void Routine_WaitsOnGameTime_AndStopsWithItsObject()
    {
        var probe = Probe("r");
        var steps = new List<float>();
        IEnumerator Body()
        {
            steps.Add(host.Scene.Time);
            yield return new WaitForSeconds(0.1f);
            steps.Add(host.Scene.Time);
            yield return Nested();
            yield return null;
            steps.Add(-1);
        }
        IEnumerator Nested()
        {
            yield return null;
            steps.Add(host.Scene.Time);
        }

        // The body runs at once up to its first yield, which is why the first time noted is 0 and
        // not 0.02.
        probe.StartRoutine(Body());
        host.Advance(TimeSpan.FromMilliseconds(100));
        // The wait ends at 0.1, where the nested routine starts and yields for a frame. It notes
        // 0.12 on this advance. The object is then switched off before the body gets past its own
        // yield, so -1 is never added, however long time goes on.
        host.Advance(TimeSpan.FromMilliseconds(20));
        probe.SceneObject.SetActive(false);
        host.Advance(TimeSpan.FromMilliseconds(100));

        Assert.Equal([0f, 0.1f, 0.12f], steps.Select(s => MathF.Round(s, 3)));
    }

    // a, b, c in that order; b asleep. Woken by a (before it in the pass) it updates in the same pass; woken
    // by c (after it), in the next one; it keeps its place between a and c throughout.
    [Fact]
    public void AnAsleepComponent_IsPassedOver_AndWokenUpdatesAtItsPlace()
    {
        var a = Probe("a");
        var b = Probe("b");
        var c = Probe("c");
        host.Step();
        host.Scene.Sleep(b);
        journal.Clear();

        host.Step();
        // Other hooks write to the journal as well; the filter leaves the order of Update alone to
        // be compared.
        Assert.Equal(["a:frame", "c:frame"], journal.Where(e => e.EndsWith(":frame", StringComparison.Ordinal)));

        journal.Clear();
        a.OnUpdate = _ => host.Scene.Wake(b);
        host.Step();
        a.OnUpdate = null;
        Assert.Equal(["a:frame", "b:frame", "c:frame"], journal.Where(e => e.EndsWith(":frame", StringComparison.Ordinal)));

        host.Scene.Sleep(b);
        journal.Clear();
        c.OnUpdate = _ => host.Scene.Wake(b);
        host.Step();
        c.OnUpdate = null;
        host.Step();
        // Two ticks in one list: a and c in the tick where c wakes b, then a, b and c.
        Assert.Equal(["a:frame", "c:frame", "a:frame", "b:frame", "c:frame"], journal.Where(e => e.EndsWith(":frame", StringComparison.Ordinal)));

        // The last one asleep, woken by one before it: it updates in the same pass.
        host.Scene.Sleep(c);
        journal.Clear();
        a.OnUpdate = _ => host.Scene.Wake(c);
        host.Step();
        a.OnUpdate = null;
        Assert.Equal(["a:frame", "b:frame", "c:frame"], journal.Where(e => e.EndsWith(":frame", StringComparison.Ordinal)));

        // Disabled asleep, enabled again: awake.
        host.Scene.Sleep(b);
        // Unlike Wake, enabling again does not give b its old place back: it goes to the end, so
        // the order becomes a, c, b.
        b.Enabled = false;
        b.Enabled = true;
        journal.Clear();
        host.Step();
        Assert.Equal(["a:frame", "c:frame", "b:frame"], journal.Where(e => e.EndsWith(":frame", StringComparison.Ordinal)));
    }

    // The pass goes on from where it was when one woken during it goes back in before it: a, b asleep, c, d.
    // c wakes a and b and puts itself to sleep: d still updates once, a and b from the next pass on, in their
    // places; woken c goes back between b and d.
    [Fact]
    public void ComponentsWokenBehindThePass_WaitForTheNext_AndTheRestUpdateOnce()
    {
        var a = Probe("a");
        var b = Probe("b");
        var c = Probe("c");
        var d = Probe("d");
        host.Step();
        host.Scene.Sleep(a);
        host.Scene.Sleep(b);
        c.OnUpdate = _ =>
        {
            // b is woken before a on purpose, yet a still updates first afterwards: the place does
            // not depend on the order of waking.
            host.Scene.Wake(b);
            host.Scene.Wake(a);
            host.Scene.Sleep(c);
        };
        journal.Clear();
        host.Step();
        c.OnUpdate = null;
        host.Step();
        d.OnUpdate = _ => host.Scene.Wake(c);
        host.Step();
        d.OnUpdate = null;
        host.Step();
        // Four ticks in one list: c d, then a b d, then a b d while d wakes c behind the pass,
        // then a b c d.
        Assert.Equal(
            ["c:frame", "d:frame", "a:frame", "b:frame", "d:frame", "a:frame", "b:frame", "d:frame", "a:frame", "b:frame", "c:frame", "d:frame"],
            journal.Where(e => e.EndsWith(":frame", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A type used in this test alone, so the scene holds none of it until the test adds one.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    // The count by type that answers a search for a type with none: what is added is found at once, in its
    // set-up too; what is destroyed is found until the end of the tick, as the walk finds it.
    [Fact]
    public void FindObjectOfType_SeesWhatIsAddedAndDestroyed_WithinOneFrame()
    {
        var scene = host.Scene;
        Assert.Null(scene.FindObjectOfType<Marker>(includeInactive: true));

        Marker? seenInSetUp = null;
        var holder = Probe("holder");
        holder.OnUpdate = _ =>
        {
            // The set-up callback runs with the component already counted, so the search finds it
            // even before AddComponent returns.
            var first = scene.CreateObject("first").AddComponent<Marker>(m => seenInSetUp = scene.FindObjectOfType<Marker>());
            Assert.Same(first, scene.FindObjectOfType<Marker>());
            scene.Destroy(first);
            Assert.Same(first, scene.FindObjectOfType<Marker>());
            var hidden = scene.CreateObject("hidden");
            hidden.SetActive(false);
            hidden.AddComponent<Marker>();
            // Without this the later Step would run the hook again and add another hidden marker,
            // and the last search for none would fail.
            holder.OnUpdate = null;
        };
        host.Step();
        Assert.NotNull(seenInSetUp);

        // The first marker went at the end of the tick. The hidden one is left, which the plain
        // search passes over because its object is inactive.
        Assert.Null(scene.FindObjectOfType<Marker>());
        var survivor = Assert.IsType<Marker>(scene.FindObjectOfType<Marker>(includeInactive: true));
        Assert.Equal("hidden", survivor.Name);

        // A component destroyed alone, and one whose object goes: none left, none found.
        scene.Destroy(survivor);
        var third = scene.CreateObject("third").AddComponent<Marker>();
        scene.Destroy(third.SceneObject);
        // Outside a tick, too, destruction waits for the end of the next one, so the marker is
        // still found here.
        Assert.Same(third, scene.FindObjectOfType<Marker>());
        host.Step();
        Assert.Null(scene.FindObjectOfType<Marker>(includeInactive: true));

        // After falling to none, the count must rise again at once, with no Step in between.
        scene.CreateObject("fourth").AddComponent<Marker>();
        Assert.Equal("fourth", scene.FindObjectOfType<Marker>()!.Name);
    }
}
