/*
 * Checks the panel of tap buttons laid over the slot machine's grid. The constructor spawns a
 * four-slot panel under the fixture's slot machine parent and initializes it with the model and
 * the first machine config. Tests click through the host, by button or by screen point, and watch
 * the commands of the matching slot models, or change the model and look at the panel's objects.
 */
using System.Numerics;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using R3;

namespace Qdm.Game.Tests.UI.SlotMachine.Scripts.Slots;

public sealed class SlotViewsPanelTests
{
    private readonly MachineFixture machine = new();
    private readonly SlotMachineUIModel model = MachineFixture.Model(1, 4);
    private readonly SlotViewsPanel panel;

    public SlotViewsPanelTests()
    {
        panel = machine.Host.Spawn(SlotViewsPanelTemplate.Create(4), machine.Controller.SlotMachineContainer.SlotMachineParent);
        panel.Initialize(model, machine.Config.Configs[0]);
        machine.Host.Step();
    }

    [Fact]
    public void ATapOverEachShownSlotReportsThatSlotThroughItsModel()
    {
        var taps = new List<(int Model, int Id)>();
        // Subscribes to every slot state of the model, so a tap reported by a slot without a
        // button would also show up in the list.
        for (var i = 0; i < model.SlotViewStates.Count; i++)
        {
            // A for loop has one shared variable, so without this copy every handler would record
            // the final value of i.
            var index = i;
            model.SlotViewStates[i].SlotBtnPressed.Subscribe(id => taps.Add((index, id)));
        }

        Assert.Equal(4, panel.slotViews.Count);
        foreach (var button in panel.slotViews) machine.Host.Click(button);

        Assert.Equal([(0, 0), (1, 1), (2, 2), (3, 3)], taps);
    }

    [Fact]
    public void EachButtonLiesOverTheCellThatShowsItsSlot()
    {
        // On four slots the fourth shows in the middle of the grid.
        int[] positions = [0, 1, 2, 4];
        for (var slot = 0; slot < 4; slot++)
        {
            var cell = SlotMachineLayout.Home + new Vector3(SlotMachineLayout.CellCenter(positions[slot]), 0);
            // The cell's world position and the button must project to the same screen point,
            // within half a pixel on each axis.
            var expected = machine.MainCamera.WorldToScreenPoint(cell);
            var actual = machine.Host.ScreenPointOf(panel.slotViews[slot]);
            Assert.Equal(expected.X, actual.X, 0.5f);
            Assert.Equal(expected.Y, actual.Y, 0.5f);
        }
    }

    [Fact]
    public void ARewiredSlotSendsItsTapsOnlyToItsNewHandler()
    {
        var slot = model.SlotViewStates[2];
        var old = 0;
        var fresh = 0;
        slot.SlotBtnPressed.Subscribe(_ => old++);

        // Puts a new command in the slot's SlotBtnPressed. The panel must look the command up at
        // the time of the tap, since it was initialized with the earlier one.
        var command = slot.GetButtonWithoutSubscribers();
        command.Subscribe(_ => fresh++);
        machine.Host.Click(panel.slotViews[2]);
        machine.Host.Click(panel.slotViews[2]);

        Assert.Equal(0, old);
        Assert.Equal(2, fresh);
        Assert.Same(command, slot.SlotBtnPressed);
    }

    [Fact]
    public void HidingTheMachineHidesEveryShownSlotAndItsButton()
    {
        var taps = 0;
        model.SlotViewStates[0].SlotBtnPressed.Subscribe(_ => taps++);
        // Taken while the slot is shown, so the later clicks hit the same spot on the screen
        // whether or not a button is there.
        var point = machine.Host.ScreenPointOf(panel.slotViews[0]);

        model.IsVisible.Value = false;
        // The panel carries the open slots' buttons; the locked ones are never shown.
        Assert.All(model.SlotViewStates.Take(4), s => Assert.False(s.IsVisible.Value));
        Assert.All(panel.slotViews, v => Assert.False(v.SceneObject.ActiveSelf));
        machine.Host.Click(point);
        Assert.Equal(0, taps);

        model.IsVisible.Value = true;
        // No host step comes between the change and the click, so showing the machine must
        // reactivate the button at once.
        machine.Host.Click(point);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void TheMachineModelsDestroyRemovesThePanel()
    {
        model.Destroy.Execute();
        machine.Host.Step();

        Assert.False(panel.IsAlive);
    }
}
