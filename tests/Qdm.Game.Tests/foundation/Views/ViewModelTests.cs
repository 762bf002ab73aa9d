/*
 * Tests how a view model binds to a model and lets it go, both for the plain class and for the
 * component that wraps one. Initialize first releases the previous model, then sets the new one
 * and calls OnInitialize, while Release ends the lifetime and clears the model. The recording
 * classes and the observer write into a shared list, so the order of hooks, clean-up and
 * completion can be compared as one sequence.
 */
using Qdm.Platform.Engine;
using R3;
using UniTarnModules.UniCore.Runtime.Views;

namespace Qdm.Game.Tests.Foundation.Views;

public sealed class ViewModelTests
{
    private sealed class Recording : ViewModel<string>
    {
        public List<string> Seen { get; } = [];

        protected override void OnInitialize(string model) => Seen.Add("init " + model);

        protected override void OnRelease() => Seen.Add("release");
    }

    private sealed class RecordingObserver(List<string> seen) : Observer<string>
    {
        protected override void OnNextCore(string value) => seen.Add("model " + value);

        protected override void OnErrorResumeCore(Exception error) => seen.Add("error");

        protected override void OnCompletedCore(Result result) => seen.Add("model observer completed");
    }

    private sealed class RecordingComponent : ComponentViewModel<string>
    {
        public List<string> Seen { get; } = [];

        /// <summary>
        /// Records IsInitialized from inside the hook, which shows that the wrapped view model is
        /// already bound when the component's own hook runs.
        /// </summary>
        protected override void OnInitialize(string model) => Seen.Add("init " + model + " bound " + IsInitialized);

        protected override void OnRelease() => Seen.Add("release");
    }

    [Fact]
    public void ANewModel_ReleasesWhatWasTiedToTheOldOne_BeforeItIsSet()
    {
        var vm = new Recording();
        var seen = vm.Seen;
        vm.Initialize("A");
        // Reads the model when the clean-up runs, not now. The recorded "model A" proves that the
        // old model is still in place at that moment.
        vm.LifeTime.AddCleanUpAction(() => seen.Add("A's subscription released, model " + vm.Model.CurrentValue));
        // The observer gets the current model on subscribing, so "model A" is recorded before any
        // further change.
        vm.Model.Subscribe(new RecordingObserver(seen));

        // The clean-up runs first, then the observer completes, then OnRelease, and only then is B
        // bound. The observer ends without ever hearing B. The first "release" in the expected
        // list comes from the first Initialize, which releases even when nothing was bound.
        vm.Initialize("B");

        Assert.Equal(
        [
            "release",
            "init A",
            "model A",
            "A's subscription released, model A",
            "model observer completed",
            "release",
            "init B",
        ], seen);
        Assert.Equal("B", vm.Model.CurrentValue);
        Assert.True(vm.IsInitialized);
    }

    [Fact]
    public void Release_Unbinds_AndTerminatesTheLifetime()
    {
        var vm = new Recording();
        Assert.False(vm.IsInitialized);
        Assert.Equal(typeof(string), vm.Type);
        vm.Initialize("A");

        vm.Release();

        Assert.False(vm.IsInitialized);
        Assert.True(vm.LifeTime.IsTerminated);
        Assert.False(vm.Model.HasValue);
    }

    [Fact]
    public void ComponentViewModel_ForwardsToItsViewModel_ThenRunsItsOwnHooks()
    {
        var host = new HeadlessHost();
        var view = host.Spawn<RecordingComponent>();

        view.Initialize("A");
        var released = false;
        view.LifeTime.AddCleanUpAction(() => released = true);
        view.Release();

        // Unlike the plain view model above, the component records no "release" on its first
        // Initialize, only the one from the explicit Release.
        Assert.Equal(["init A bound True", "release"], view.Seen);
        Assert.True(released);
        Assert.False(view.IsInitialized);
        Assert.Equal(typeof(string), view.Type);
    }
}
