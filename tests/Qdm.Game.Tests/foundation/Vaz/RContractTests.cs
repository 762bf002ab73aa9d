/*
 * Tests the life of a contract: it is found by contract class, target object and identifier, set
 * up once when made, and forgotten when disposed. GetOrCreate and the constructor with a target
 * both add to this lookup, and TryGet only reads it. Asynchronous contracts add an announcement
 * that comes after their set-up task has finished, so those tests control when the task ends and
 * step the host's loop or read the log. The nested contracts count or flag their hooks to make the
 * set-up visible.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using R3;
using Vaz;

namespace Qdm.Game.Tests.Foundation.Vaz;

public sealed class RContractTests
{
    [Fact]
    public void GetOrCreate_FindsByTargetIdentityAndIdentifier_InitialisingOnce()
    {
        var target = new object();

        var first = CountedContract.GetOrCreate(target, "main");
        var again = CountedContract.GetOrCreate(target, "main");
        var other = CountedContract.GetOrCreate(target, "side");
        // A null identifier is a usable key of its own: the lookup below finds this same contract
        // again.
        var nullId = CountedContract.GetOrCreate(target, null);

        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.Same(nullId, CountedContract.TryGet(target, null));
        // The identifier "main" exists, but only on the other target, so a different object finds
        // nothing.
        Assert.Null(CountedContract.TryGet(new object(), "main"));
        // The second GetOrCreate with the same key returned the stored contract without running
        // either hook again.
        Assert.Equal((1, 1), (first.PreInitialized, first.Initialized));
        Assert.Same(target, first.Target);
        Assert.Equal("main", first.Identifier);
    }

    [Fact]
    public void DisposedContract_IsNoLongerFound_AndANewOneIsMade()
    {
        var target = new object();
        var first = DisposableContract.GetOrCreate(target, "id");

        first.Dispose();

        Assert.Null(DisposableContract.TryGet(target, "id"));
        // Disposal took the contract out of the lookup, so the same target and identifier lead to
        // a new instance instead of the disposed one.
        Assert.NotSame(first, DisposableContract.GetOrCreate(target, "id"));
    }

    [Fact]
    public void ConstructorWithTarget_RegistersAndInitialises()
    {
        var target = new object();

        // The constructor alone must do what GetOrCreate does. Nothing else registers or
        // initialises this contract before the checks.
        var made = new ConstructedContract(target, "x");

        Assert.Same(made, ConstructedContract.TryGet(target, "x"));
        Assert.True(made.Initialized);
    }

    [Fact]
    public void NullTarget_FailsNamingObj()
    {
        Assert.Equal("obj", Assert.Throws<ArgumentNullException>(() => CountedContract.TryGet(null!, "a")).ParamName);
        Assert.Equal("obj", Assert.Throws<ArgumentNullException>(() => CountedContract.GetOrCreate(null!, "a")).ParamName);
    }

    [Fact]
    public void Sibling_IsTheOtherKindsContractOnTheSameTarget()
    {
        var target = new object();
        var contract = CountedContract.GetOrCreate(target, "a");

        // The sibling is created on the target of the contract it is called on, so only the kind
        // and the identifier are given. TryGet with the target itself confirms it.
        var sibling = contract.GetOrCreate<SiblingContract>("b");

        Assert.Same(sibling, SiblingContract.TryGet(target, "b"));
    }

    [Fact]
    public void Dispose_EmptiesDisposables_LeavingThemUsable()
    {
        using var contract = new RContract();
        var disposed = 0;
        contract.Disposables.Add(Disposable.Create(() => disposed++));

        contract.Dispose();
        contract.Disposables.Add(Disposable.Create(() => disposed++));
        contract.Dispose();

        // Two is one for each added disposable. The first is released by the first Dispose and not
        // again by the second, which would give three.
        Assert.Equal(2, disposed);
    }

    [Fact]
    public void DescriptionAttributes_CarryTheirText()
    {
        // Without a text the description is an empty string, not null.
        Assert.Equal(string.Empty, new RContract.InputAttribute().Description);
        Assert.Equal("out", new RContract.OutputAttribute("out").Description);
        Assert.Equal("inner", new RContract.InternalAttribute("inner").Description);
    }

    [Fact]
    public void AsyncContract_IsAnnouncedOnceItsSetUpHasFinished_ThenCompletes()
    {
        var host = new HeadlessHost();
        var target = new object();
        AsyncContract? contract = null;
        var early = new List<string>();
        // Creation is posted so that it runs inside the host's loop, where the set-up's
        // continuation can return to on a later step. The contract variable stays null until the
        // step below runs this callback.
        host.Loop.Context.Post(_ =>
        {
            contract = AsyncContract.GetOrCreate(target, "a");
            contract.AsObservable().Subscribe(c => early.Add("got " + (c == contract)), _ => early.Add("done"));
        }, null);
        host.Step();
        Assert.Empty(early);

        // Finishing the task is not checked by itself. The step after it lets the continuation run
        // on the loop, and only then is the announcement expected.
        contract!.SetUp.SetResult();
        host.Step();
        var late = new List<string>();
        // A subscriber arriving after the announcement gets the contract and the completion
        // straight away, with no further step.
        contract.AsObservable().Subscribe(_ => late.Add("got"), _ => late.Add("done"));

        Assert.Equal(["got True", "done"], early);
        Assert.Equal(["got", "done"], late);
    }

    [Fact]
    public void AsyncContract_WhoseSetUpFails_IsNeverAnnounced_AndTheFailureIsLogged()
    {
        using var _ = EngineLog.Capture(out var log);
        var contract = FailingAsyncContract.GetOrCreate(new object(), "a");
        var heard = 0;

        // Both the value handler and the completion handler count, so zero means the failed
        // contract neither announces itself nor ends the stream. The failure shows up only in the
        // log.
        contract.AsObservable().Subscribe(_ => heard++, _ => heard++);

        Assert.Equal(0, heard);
        Assert.Equal(["Unhandled error in the set-up of FailingAsyncContract: set-up failed"], log.Messages(LogLevel.Exception));
    }

    private sealed class CountedContract : RContract<CountedContract>
    {
        public int PreInitialized { get; private set; }

        public int Initialized { get; private set; }

        public override void PreInitialize()
        {
            base.PreInitialize();
            PreInitialized++;
        }

        public override void Initialize() => Initialized++;
    }

    private sealed class DisposableContract : RContract<DisposableContract>;

    private sealed class SiblingContract : RContract<SiblingContract>;

    private sealed class ConstructedContract : RContract<ConstructedContract>
    {
        /// <summary>
        /// Declaring the constructor with arguments removes the implicit parameterless one, so it
        /// is written out.
        /// </summary>
        public ConstructedContract()
        {
        }

        public ConstructedContract(object target, string identifier)
            : base(target, identifier)
        {
        }

        public bool Initialized { get; private set; }

        public override void Initialize() => Initialized = true;
    }

    private sealed class AsyncContract : RContractAsync<AsyncContract>
    {
        /// <summary>
        /// The test completes this source itself, which makes the moment the set-up ends a step of
        /// the test rather than a matter of timing.
        /// </summary>
        public TaskCompletionSource SetUp { get; } = new();

        protected override Task InitializeAsync() => SetUp.Task;
    }

    private sealed class FailingAsyncContract : RContractAsync<FailingAsyncContract>
    {
        /// <summary>
        /// The task has already failed when it is returned, so the test can check the log without
        /// stepping a loop.
        /// </summary>
        protected override Task InitializeAsync() => Task.FromException(new InvalidOperationException("set-up failed"));
    }
}
