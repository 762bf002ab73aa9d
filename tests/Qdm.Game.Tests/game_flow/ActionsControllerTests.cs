/*
 * Tests a queue of prioritised actions where each DoAction, or each execution of the CheckActions
 * command, runs one action. The lowest priority number goes first and equal numbers keep the order
 * they were added in.
 */
using Quorvane.QDM.Modules.Controllers;

namespace Qdm.Game.Tests.GameFlow;

public sealed class ActionsControllerTests
{
    [Fact]
    public void QueuedActions_RunOneAtATime_LowestPriorityFirst_AndAnEmptyQueueDoesNothing()
    {
        var controller = new ActionsController();
        var ran = new List<string>();
        controller.DoAction();

        controller.AddAction(new ActionWithPriority(3, () => ran.Add("bomb")));
        controller.AddAction(new ActionWithPriority(1, () => ran.Add("shield")));
        controller.AddAction(new ActionWithPriority(2, () => ran.Add("attack")));
        controller.AddAction(new ActionWithPriority(1, () => ran.Add("second shield")));

        controller.DoAction();
        Assert.Equal(["shield"], ran);
        controller.CheckActions.Execute();
        controller.CheckActions.Execute();
        Assert.Equal(["shield", "second shield", "attack"], ran);
        Assert.False(controller.IsEmpty);
        controller.DoAction();
        Assert.True(controller.IsEmpty);
        // All four actions have run by now, so executing the command on the empty queue adds
        // nothing, just like the DoAction before anything was queued.
        controller.CheckActions.Execute();
        Assert.Equal(["shield", "second shield", "attack", "bomb"], ran);
    }

    [Fact]
    public void AnAction_IsTakenOutBeforeItRuns_SoItMayQueueTheNextOne()
    {
        var controller = new ActionsController();
        var ran = new List<int>();
        // The action queues a priority 0 entry while it runs, which sorts ahead of its own 2. Were
        // it still queued at that point, removing the front entry afterwards would take out the
        // new action instead.
        controller.AddAction(new ActionWithPriority(2, () =>
        {
            ran.Add(2);
            controller.AddAction(new ActionWithPriority(0, () => ran.Add(0)));
        }));

        controller.DoAction();
        controller.DoAction();

        Assert.Equal([2, 0], ran);
        Assert.True(controller.IsEmpty);
    }
}
