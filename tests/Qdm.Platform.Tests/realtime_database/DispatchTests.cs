/*
 * Runs writes against an in-memory store and records on which thread, in what order and under
 * which lock the listeners are called. The store, the serial worker and the list of escaped
 * exceptions are fields, and xUnit makes a new instance for each test case, so nothing carries
 * over. A typical test adds a listener, waits until the worker is idle so that the first callback
 * with the current value is over, then writes and compares what was recorded. The last test
 * replaces the worker with a context that runs callbacks only when it is pumped.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Platform.Tasks;

namespace Qdm.Platform.Tests.RealtimeDatabase;

/// <summary>Where and when the embedded store's callbacks and completions run, on a serial worker and on the main thread's context.</summary>
public sealed class DispatchTests : IDisposable
{
    private readonly RealtimeDatabaseStore store = RealtimeDatabaseStore.OpenInMemory(new FakeTimeProvider(), new SeededRandomSource(1));
    private readonly SerialWorkerDispatcher worker = new();
    /// <summary>
    /// Filled from whichever thread a callback fails on, hence the lock when adding. Dispose reads
    /// it, so an exception inside a listener fails the test even if the test body passed.
    /// </summary>
    private readonly List<Exception> escaped = [];

    public DispatchTests() => worker.UnhandledException += e => { lock (escaped) escaped.Add(e); };

    public void Dispose()
    {
        store.Dispose();
        Assert.Empty(escaped);
    }

    private sealed record Call(string? Value, int Thread, bool OnWorker, bool UnderLock);

    /// <summary>
    /// Must be called inside the listener itself: the current thread, the worker's state and the
    /// ownership of the store's gate are those of the moment of the call. Monitor.IsEntered answers
    /// for the calling thread only.
    /// </summary>
    private Call Record(DataSnapshot s) =>
        new(s.GetRawJsonValue(), Environment.CurrentManagedThreadId, worker.IsCurrent, Monitor.IsEntered(store.Gate));

    [Theory]
    [InlineData("set", """{"b":1}""")]
    [InlineData("raw set", """{"b":2}""")]
    [InlineData("update", """{"b":3,"c":4}""")]
    [InlineData("remove", null)]
    [InlineData("offline set", """{"b":5}""")]
    [InlineData("no change", """{"b":0}""")]
    public async Task AWriteOnAnIdleWorker_RunsItsListenersAndCompletion_OnTheWritingThread_BeforeTheCallReturns(string write, string? expected)
    {
        var db = store.CreateClient(worker);
        await db.GetReference("a").SetRawJsonValueAsync("""{"b":0}""");
        var calls = new List<Call>();
        db.GetReference("a").AddValueListener(s => calls.Add(Record(s)));
        await worker.WhenIdleAsync();
        // Drops the callback that delivered the starting value {"b":0}, so that only calls caused
        // by the write under test remain.
        calls.Clear();
        var a = db.GetReference("a");
        if (write == "offline set") db.GoOffline();

        var task = write switch
        {
            "set" or "offline set" => a.SetValueAsync(JsonNode.Parse(expected!)),
            "raw set" => a.SetRawJsonValueAsync(expected),
            "update" => a.UpdateChildrenAsync([new("b", 3), new("c", 4)]),
            "remove" => a.RemoveValueAsync(),
            _ => a.Child("b").SetValueAsync(0),
        };

        // Done before the call returned, as the worker would have done it: on this thread, one at a time, outside the lock.
        Assert.True(task.IsCompletedSuccessfully);
        // Read before anything else is awaited, so it is still the thread that made the write. The
        // "no change" case writes 0 over 0 and must complete without calling the listener.
        var thread = Environment.CurrentManagedThreadId;
        Assert.Equal(write == "no change" ? [] : [new Call(expected, thread, OnWorker: true, UnderLock: false)], calls);
        Assert.True(worker.IsIdle);
        Assert.False(worker.IsCurrent);
    }

    [Fact]
    public async Task AWriteWhileTheWorkerIsBusy_Queues_AndItsCallbacksRunOnTheWorkerAfterWhatWasPostedBefore()
    {
        var db = store.CreateClient(worker);
        var order = new List<string>();
        db.GetReference("a").AddValueListener(s => order.Add("listener " + (s.GetRawJsonValue() ?? "missing")));
        await worker.WhenIdleAsync();
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Keeps the worker busy until release is set. Waiting for entered makes sure the block is
        // running before the write is made; otherwise the worker could still count as idle and the
        // write would run at once on this thread.
        worker.Post(() =>
        {
            entered.Set();
            release.Wait();
            order.Add("earlier work");
        });
        entered.Wait();
        var thread = Environment.CurrentManagedThreadId;
        var calledOn = 0;
        // Added while the worker is blocked, so its first callback has to queue as well. It is
        // posted before the write's own work, so calledOn is set by the time the write has been
        // awaited.
        db.GetReference("b").AddValueListener(_ => calledOn = Environment.CurrentManagedThreadId);

        var write = db.GetReference("a").SetValueAsync(1);

        Assert.False(write.IsCompleted);
        Assert.Equal(["listener missing"], order);
        release.Set();
        await write;
        Assert.Equal(["listener missing", "earlier work", "listener 1"], order);
        Assert.NotEqual(0, calledOn);
        Assert.NotEqual(thread, calledOn);
    }

    [Fact]
    public async Task AListenerThatWrites_IsNotReentered_ItsWriteRunsAfterTheCallbackReturned_InCommitOrder()
    {
        var db = store.CreateClient(worker);
        var order = new List<string>();
        // Depth rises on entering a listener and falls on leaving it. If the write to b ran its
        // listener inside the callback of a, deepest would reach 2 and "b 2" would come before "a
        // done".
        var depth = 0;
        var deepest = 0;
        Task? inner = null;
        void Enter(string what)
        {
            deepest = Math.Max(deepest, ++depth);
            order.Add(what);
        }
        db.GetReference("a").AddValueListener(s =>
        {
            Enter("a " + s.GetRawJsonValue());
            // The first callback reports a missing value, and the guard keeps it from writing.
            // Only the later write of 1 to a starts the inner write.
            if (s.Exists) inner = db.GetReference("b").SetValueAsync(2);
            order.Add("a done");
            depth--;
        });
        db.GetReference("b").AddValueListener(s =>
        {
            Enter("b " + s.GetRawJsonValue());
            depth--;
        });
        await worker.WhenIdleAsync();
        order.Clear();

        var outer = db.GetReference("a").SetValueAsync(1);
        await outer;
        // Inner is assigned within the listener, which has run by the time outer completes, so
        // outer must be awaited first.
        await inner!;
        await worker.WhenIdleAsync();

        Assert.Equal(["a 1", "a done", "b 2"], order);
        Assert.Equal(1, deepest);
    }

    [Fact]
    public async Task AWriteFromInsideATransactionsBody_IsNotRunUnderTheStoresLock()
    {
        var db = store.CreateClient(worker);
        var calls = new List<Call>();
        db.GetReference("a").AddValueListener(s => calls.Add(Record(s)));
        await worker.WhenIdleAsync();
        calls.Clear();

        // The body returns the write's task without waiting for it, so Transact hands that task
        // back. It is awaited only after the transaction has ended; the listener must then run
        // once, with the gate not held.
        var write = store.Transact(_ => db.GetReference("a").SetValueAsync(1));
        await write;
        await worker.WhenIdleAsync();

        Assert.Equal([false], calls.Select(c => c.UnderLock));
        Assert.Equal(["1"], calls.Select(c => c.Value));
    }

    [Fact]
    public async Task OnTheMainThreadsContext_CallbacksAndCompletions_RunOnTheThreadThatPumpsIt_WhateverThreadWrote()
    {
        var context = new MainThreadSynchronizationContext();
        var db = store.CreateClient(new SynchronizationContextDispatcher(context));
        var calls = new List<(string? Value, int Thread)>();
        db.GetReference("a").AddValueListener(s => calls.Add((s.GetRawJsonValue(), Environment.CurrentManagedThreadId)));
        Task write = Task.CompletedTask;
        // The write is made from a pool thread, while the listener was added on this one. Neither
        // may run a callback before Pump, which delivers the starting null first and then 1, both
        // on the pumping thread.
        await Task.Run(() => { write = db.GetReference("a").SetValueAsync(1); });

        Assert.Empty(calls);
        Assert.False(write.IsCompleted);
        var main = Environment.CurrentManagedThreadId;
        context.Pump();
        Assert.Equal([(null, main), ("1", main)], calls);
        Assert.True(write.IsCompletedSuccessfully);
    }
}
