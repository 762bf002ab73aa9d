/*
 * Pins down the order in which OrderedCommand notifies its subscribers: that of subscription, even
 * after others have left, during a running Execute, on Dispose and under use from several threads.
 * Most tests let each subscriber add a letter or number to a list and compare the whole list, so a
 * wrong order, a missed call and a double call all fail. One test holds R3's own Subject and
 * ReactiveProperty to the same order.
 */
using Qdm.Platform.Reactive;
using R3;

namespace Qdm.Platform.Tests.Reactive;

public sealed class OrderedCommandTests
{
    [Fact]
    public void Execute_KeepsSubscriptionOrder_AfterAnUnsubscribe()
    {
        using var command = new OrderedCommand<int>();
        var seen = new List<string>();
        command.Subscribe(_ => seen.Add("A"));
        var b = command.Subscribe(_ => seen.Add("B"));
        command.Subscribe(_ => seen.Add("C"));
        // Leaves a gap in the middle: if D took over B's place, it would be heard before C.
        b.Dispose();
        command.Subscribe(_ => seen.Add("D"));

        command.Execute(1);

        Assert.Equal(["A", "C", "D"], seen);
    }

    [Fact]
    public void Execute_KeepsOrder_ThroughManyUnsubscribesAndResubscribes()
    {
        using var command = new OrderedCommand();
        var seen = new List<int>();
        var subscriptions = Enumerable.Range(0, 6).Select(i => command.Subscribe(_ => seen.Add(i))).ToList();
        // Removing 1, 3 and 0 leaves 2, 4, 5; the later 6 and 7 must go to the end and not into
        // the gaps.
        subscriptions[1].Dispose();
        subscriptions[3].Dispose();
        subscriptions[0].Dispose();
        command.Subscribe(_ => seen.Add(6));
        command.Subscribe(_ => seen.Add(7));

        command.Execute();

        Assert.Equal([2, 4, 5, 6, 7], seen);
        // Six subscribed, three left, two joined: 6 - 3 + 2 = 5.
        Assert.Equal(5, command.SubscriberCount);
    }

    // The game uses R3's Subject and ReactiveProperty as they are; this guards that they keep the order.
    [Fact]
    public void R3SubjectAndProperty_KeepSubscriptionOrder_AfterAnUnsubscribe()
    {
        using var subject = new Subject<int>();
        using var property = new ReactiveProperty<int>();
        var fromSubject = new List<string>();
        var fromProperty = new List<string>();
        foreach (var (source, seen) in new[] { ((Observable<int>)subject, fromSubject), (property, fromProperty) })
        {
            source.Subscribe(_ => seen.Add("A"));
            var b = source.Subscribe(_ => seen.Add("B"));
            source.Subscribe(_ => seen.Add("C"));
            b.Dispose();
            source.Subscribe(_ => seen.Add("D"));
            // A ReactiveProperty sends its current value to each new subscriber, so the entries
            // made while subscribing are thrown away.
            seen.Clear();
        }

        subject.OnNext(1);
        // Must differ from the initial 0, because setting an equal value notifies nobody.
        property.Value = 1;

        Assert.Equal(["A", "C", "D"], fromSubject);
        Assert.Equal(["A", "C", "D"], fromProperty);
    }

    [Fact]
    public void ChangesDuringExecute_DoNotBreakTheRunningNotification()
    {
        using var command = new OrderedCommand<int>();
        var seen = new List<string>();
        // Declared ahead of the subscriptions because the callbacks refer to them; both are
        // assigned before the first Execute.
        IDisposable? b = null;
        IDisposable? self = null;
        command.Subscribe(x =>
        {
            seen.Add("A" + x);
            // Only the first run changes the list, so N is added once.
            if (x != 1) return;
            b!.Dispose();
            command.Subscribe(y => seen.Add("N" + y));
        });
        b = command.Subscribe(x => seen.Add("B" + x));
        self = command.Subscribe(x =>
        {
            seen.Add("C" + x);
            // C leaves from inside its own callback, and D after it must still be called in the
            // same run.
            self!.Dispose();
        });
        command.Subscribe(x => seen.Add("D" + x));

        command.Execute(1);
        command.Execute(2);

        // B left before its turn and is skipped; N joined during the run and hears only the next one.
        Assert.Equal(["A1", "C1", "D1", "A2", "D2", "N2"], seen);
    }

    [Fact]
    public void Subscriber_HearsOnlyExecutionsAfterItSubscribed()
    {
        using var command = new OrderedCommand<string>();
        // Nothing is replayed: a value sent with no subscriber is lost.
        command.Execute("before");
        var seen = new List<string>();
        command.Subscribe(seen.Add);

        command.Execute("after");

        Assert.Equal(["after"], seen);
    }

    [Fact]
    public void Dispose_CompletesSubscribersInOrder_ThenExecuteAndSubscribeThrow()
    {
        var command = new OrderedCommand<int>();
        var seen = new List<string>();
        // The second callback receives the completion result, which is a success when the command
        // is disposed.
        command.Subscribe(_ => { }, r => seen.Add("A " + r.IsSuccess));
        var b = command.Subscribe(_ => { }, r => seen.Add("B " + r.IsSuccess));
        command.Subscribe(_ => { }, r => seen.Add("C " + r.IsSuccess));
        b.Dispose();

        command.Dispose();
        // A repeated Dispose must neither throw nor complete the subscribers again.
        command.Dispose();

        Assert.Equal(["A True", "C True"], seen);
        Assert.True(command.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => command.Execute(1));
        Assert.Throws<ObjectDisposedException>(() => command.Subscribe(_ => { }));
    }

    [Fact]
    public async Task SubscribingAndUnsubscribingFromWorkers_LosesNoSubscriber()
    {
        using var command = new OrderedCommand<int>();
        var heard = 0;
        var kept = new IDisposable[200];

        await Task.WhenAll(Enumerable.Range(0, 4).Select(worker => Task.Run(() =>
        {
            // Each worker fills its own slots: worker 1 takes 1, 5, 9 up to 197, so the four share
            // the 200 without overlap.
            for (var i = worker; i < kept.Length; i += 4)
            {
                // Several workers execute at once, so the count needs an atomic increment.
                kept[i] = command.Subscribe(_ => Interlocked.Increment(ref heard));
                // Constant joining and leaving beside the kept subscriptions is what could make a
                // careless list update lose one.
                command.Subscribe(_ => { }).Dispose();
                command.Execute(0);
            }
        })));
        // The calls made by the workers were counted too; only the final one, with all 200 in
        // place, is to be measured.
        heard = 0;
        command.Execute(0);

        Assert.Equal(kept.Length, command.SubscriberCount);
        Assert.Equal(kept.Length, heard);
    }
}
