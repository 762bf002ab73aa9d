/*
 * Exercises the controller that turns a slot machine model into a view in a headless scene. A test
 * builds its own MachineFixture, shows one or more models through it, and reads the result from
 * the returned view, the controller's cameras and LastView. Covered are the choice of a look by
 * level and open slot count, the log entry when no look matches, the hiding of the view shown
 * before, and the world positions handed to the model for its effects. Removal takes effect at a
 * tick's end, so tests that depend on it step the host first.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

namespace Qdm.Game.Tests.UI.SlotMachine.Scripts.Machine;

public sealed class SlotMachineUIControllerTests
{
    [Fact]
    public void TheControllerMakesTheButtonsCanvasAndBothCamerasOnceAndStartsWithNoCurrentModel()
    {
        var machine = new MachineFixture();
        var scene = machine.Host.Scene;

        // Looking each object up by name and comparing references proves that the controller holds
        // the very object in the scene, not a second one with the same name.
        Assert.Same(scene.Find(SlotMachineSceneTemplates.ContainerName), machine.Controller.SlotMachineContainer.SceneObject);
        Assert.Same(scene.Find(SlotMachineSceneTemplates.EntitiesCameraName), machine.Controller.EntitiesCamera.SceneObject);
        Assert.Same(scene.Find(SlotMachineSceneTemplates.SMCameraName), machine.Controller.SMCamera.SceneObject);
        Assert.Same(machine.MainCamera, scene.MainCamera);
        Assert.Null(machine.Controller.SlotMachineUIModel.Value);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    [InlineData(4, 7)]
    [InlineData(10, 9)]
    public void AModelGetsTheLookOfItsLevelAndSlotCount(int level, int open)
    {
        var machine = new MachineFixture();
        var model = MachineFixture.Model(level, open);

        var view = machine.Show(model);

        Assert.Equal(SlotMachineUITemplate.NameFor(level, open), view.Name);
        var camera = machine.Controller.EntitiesCamera;
        Assert.Same(SlotMachineArt.ReelsTexture, camera.TargetTexture);
        Assert.Equal(SlotMachineLayout.CameraSize, camera.OrthographicSize);
        Assert.Equal(SlotViewsPanelTemplate.NameFor(open), view.SlotViewsPanel!.Name);
        // The slot views panel hangs under the container's SlotMachineParent, not under the view,
        // so removing the view's own hierarchy would not take the panel with it.
        Assert.Same(machine.Controller.SlotMachineContainer.SlotMachineParent, view.SlotViewsPanel.Transform.Parent);
    }

    [Fact]
    public void TheFirstMatchingLookInAssetOrderIsTaken()
    {
        var config = MachineFixture.LoadShipped();
        var shipped = config.Configs.First(c => c.level == 1 && c.slotsAmount == 3);
        // The first look fails on level and the other two both fit level 1 with 3 slots. Expecting
        // 1.5 rather than 2.0 shows that list order decides between equal matches.
        var custom = new MachineFixture(new SlotMachinesConfig
        {
            SlotMachineContainer = config.SlotMachineContainer,
            SMCamera = config.SMCamera,
            EntitiesCamera = config.EntitiesCamera,
            EntityEffectsPositions = config.EntityEffectsPositions,
            Configs =
            [
                Look(shipped, level: 2, cameraSize: 1.0f),
                Look(shipped, level: 1, cameraSize: 1.5f),
                Look(shipped, level: 1, cameraSize: 2.0f),
            ],
        });

        custom.Show(MachineFixture.Model(1, 3));

        Assert.Equal(1.5f, custom.Controller.EntitiesCamera.OrthographicSize);
    }

    [Fact]
    public void AModelWithoutALookIsLoggedAndLeavesTheMachineShownBefore()
    {
        var machine = new MachineFixture();
        var shown = machine.Show(MachineFixture.Model(1, 3));
        // Capturing starts after the first machine is shown, so the log holds only what the
        // failing Init writes.
        using var _ = EngineLog.Capture(out var log);

        var allLocked = MachineFixture.Model(1, 0);
        machine.Controller.Init(allLocked);

        Assert.Equal(["No config for 0 slots"], log.Messages(LogLevel.Info));
        Assert.Same(shown, machine.Controller.LastView);
        Assert.All(shown.objectsToHide, o => Assert.True(o.ActiveSelf));
        // A model that finds no look is left without effect positions, so code that reads them
        // must expect null here.
        Assert.Null(allLocked.EntityEffectPositions);
    }

    [Fact]
    public void ASecondViewHidesTheFirstWithoutRemovingIt()
    {
        var machine = new MachineFixture();
        var first = machine.Show(MachineFixture.Model(1, 3));
        var second = machine.Show(MachineFixture.Model(1, 4));
        // The tick gives a pending removal time to happen; without it, the check that the first
        // view is alive would prove nothing.
        machine.Host.Step();

        Assert.True(first.IsAlive);
        Assert.All(first.objectsToHide, o => Assert.False(o.ActiveSelf));
        Assert.All(second.objectsToHide, o => Assert.True(o.ActiveSelf));
        Assert.Same(second, machine.Controller.LastView);
    }

    [Fact]
    public void TheEffectPositionsAreTheWorldCentresOfTheCellsOfAMachineAtRest()
    {
        var machine = new MachineFixture();
        var model = MachineFixture.Model(1, 9);
        var view = machine.Show(model);

        var positions = model.EntityEffectPositions!.Positions;
        Assert.Equal(SlotMachineLayout.PositionsCount, positions.Count);
        for (var p = 0; p < positions.Count; p++)
        {
            // Cell centres are relative to the machine, so its resting place is added to get world
            // coordinates.
            var expected = new Vector2(SlotMachineLayout.Home.X, SlotMachineLayout.Home.Y) + SlotMachineLayout.CellCenter(p);
            Assert.Equal(expected.X, positions[p].X, 0.01f);
            Assert.Equal(expected.Y, positions[p].Y, 0.01f);
        }
        // The grid's cells are where the overlays of the reels' cells sit.
        var topLeft = view.slotMasks[0].slotViews[2].Transform.Position;
        // Reel 0's third cell from the bottom is position 2 * 3 + 0 = 6, because positions run
        // along a row of three before going up.
        Assert.Equal(topLeft.X, positions[6].X, 0.01f);
        Assert.Equal(topLeft.Y, positions[6].Y, 0.01f);
    }

    [Fact]
    public void TheShippedLooksCoverEveryLevelAndSlotCountAndShowOneOpenCellPerSlot()
    {
        var machine = new MachineFixture();
        for (var level = 1; level <= 10; level++)
        {
            for (var open = 1; open <= 9; open++)
            {
                var model = MachineFixture.Model(level, open);
                var view = machine.Show(model);
                Assert.Equal(SlotMachineUITemplate.NameFor(level, open), view.Name);
                // Single throws on a missing look and on a duplicate one, so the 10 levels times 9
                // slot counts need exactly one entry each.
                var entry = machine.Config.Configs.Single(c => c.level == level && c.slotsAmount == open);
                Assert.Equal(entry.spinnersAmount, view.slotMasks.Count);
                var cells = view.Transform.Find("Body")!.Children.Count(c => c.SceneObject.Name.StartsWith("Cell ", StringComparison.Ordinal));
                Assert.Equal(open, cells);
                Assert.Equal(open, view.SlotViewsPanel!.slotViews.Count);
                // Each machine is destroyed and the tick finished before the next is shown, so the
                // 90 machines don't pile up in the scene.
                model.Destroy.Execute();
                machine.Host.Step();
            }
        }
    }

    /// <summary>
    /// Copies a look with another level and camera size, which lets a test tell by the camera which
    /// entry was taken. Fields not listed, such as deferredDestroyDelay, keep their default instead
    /// of the source's value.
    /// </summary>
    private static SlotMachineConfig Look(SlotMachineConfig from, int level, float cameraSize) => new()
    {
        level = level,
        slotsAmount = from.slotsAmount,
        maxVerticalSlotsAmount = from.maxVerticalSlotsAmount,
        spinnersAmount = from.spinnersAmount,
        entityView = from.entityView,
        slotMachineUI = from.slotMachineUI,
        spinnerConfig = from.spinnerConfig,
        renderTexture = from.renderTexture,
        slotViewsPanel = from.slotViewsPanel,
        cameraSize = cameraSize,
    };
}
