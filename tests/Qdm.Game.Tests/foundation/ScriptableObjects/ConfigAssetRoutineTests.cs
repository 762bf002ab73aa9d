/*
 * Checks two base classes for assets that carry behaviour. Execute wraps a subclass's OnExecute in
 * a routine that a component can run, calling OnInitialize once for the asset however often it is
 * executed. The observable forwards what its subclass pushes into the protected value stream and
 * completes its subscribers when disposed.
 */
using System.Collections;
using Qdm.Platform.Engine;
using R3;
using UniTarnModules.UniCore.Runtime.ScriptableObjects;

namespace Qdm.Game.Tests.Foundation.ScriptableObjects;

public sealed class ConfigAssetRoutineTests
{
    private sealed class CountingRoutine : ConfigAssetRoutine<List<string>>
    {
        public int Initialized { get; private set; }

        protected override void OnInitialize() => Initialized++;

        protected override IEnumerator OnExecute(List<string> context)
        {
            context.Add("step 1");
            // The pause splits the two steps across frames, which lets the test see how parallel
            // runs interleave.
            yield return null;
            context.Add("step 2");
        }
    }

    private sealed class Runner : Component
    {
        protected override void Start()
        {
        }
    }

    [Fact]
    public void TwoExecutions_InitialiseOnce_AndRunTheNestedRoutine()
    {
        var host = new HeadlessHost();
        var asset = new CountingRoutine();
        var log = new List<string>();
        var runner = host.Spawn<Runner>();

        runner.StartRoutine(asset.Execute(log));
        runner.StartRoutine(asset.Execute(log));
        host.Advance(host.FrameInterval * 3);

        Assert.Equal(1, asset.Initialized);
        // Both runs do step 1 before either does step 2, so each Execute has its own position
        // while the asset and the list are shared.
        Assert.Equal(["step 1", "step 1", "step 2", "step 2"], log);
    }

    [Fact]
    public void TheRoutine_CannotBeRestarted()
    {
        var routine = new CountingRoutine().Execute([]);
        // The routine is already under way here; Reset must refuse, so a rerun needs a new Execute
        // call.
        routine.MoveNext();

        Assert.Throws<NotSupportedException>(routine.Reset);
    }

    [Fact]
    public void ScriptableObservable_PassesItsStream_AndDisposesIt()
    {
        var observable = new Pushing();
        var seen = new List<int>();
        var completed = false;
        observable.Subscribe(seen.Add, _ => completed = true);

        observable.Push(3);
        observable.Dispose();

        Assert.Equal([3], seen);
        Assert.True(completed);
    }

    /// <summary>
    /// Gives the test a way to push values, since the stream is protected.
    /// </summary>
    private sealed class Pushing : ScriptableObservable<int>
    {
        public void Push(int value) => valueStream.OnNext(value);
    }
}
