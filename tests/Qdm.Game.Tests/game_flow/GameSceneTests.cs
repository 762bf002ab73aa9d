/*
 * Plays the game on a headless host up to its main screen and checks what the renderer recorded
 * there. Each test signs in as a guest through the testbed and lets two seconds of the host's
 * clock pass, then compares sprite and text bounds. Whatever shapes the run, such as the window
 * size or a stored player record, has to be in place before StartAnonymously, which builds the
 * scene. xUnit makes a new instance for each case, so no case sees another's store.
 */
using Qdm.Game.Tests.UI;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.DataAndEnums;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace Qdm.Game.Tests.GameFlow;

public sealed class GameSceneTests : IDisposable
{
    private readonly GameTestbed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void AfterAGuestLoginTheMainScreenDrawsInsideTheScreenWithTheMachineBelowTheTopBar()
    {
        bed.StartAnonymously();
        bed.Host.Advance(TimeSpan.FromSeconds(2));

        var renderer = bed.Host.Renderer;
        ScreenBounds.AssertAllInside(renderer);
        // Bounds run y up; the top bar is the one panel whose sliced middle spans the screen.
        var barBottom = renderer.SpritesNamed("Panel").Where(c => c.Bounds.Width >= 1000).Min(c => c.Bounds.Y);
        var level = Assert.Single(renderer.TextsContaining("LEVEL"));
        // The machine's grid: six locked cells and the three open ones showing the reels.
        var cells = renderer.OnScreen.Where(c => c.Sprite is "Empty" || c.Sprite?.StartsWith("Reels", StringComparison.Ordinal) == true).ToList();
        Assert.Equal(9, cells.Count);
        // With y up, YMax is an item's top edge, so at most barBottom means wholly under the bar;
        // touching it passes.
        Assert.All(cells.Append(level), c => Assert.True(c.Bounds.YMax <= barBottom, c.Kind + " " + c.Sprite + c.Text + " at " + c.Bounds + " reaches under the top bar at " + barBottom));
        Assert.NotEmpty(renderer.SpritesNamed("BarBack"));
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void InAnyWindowTheMainScreenStaysWholeWithShopAndMenuOnIt(int width, int height)
    {
        // Set before the scene is built, so the start itself already runs at this size.
        bed.Host.Scene.ScreenSize = new System.Numerics.Vector2(width, height);
        bed.StartAnonymously();
        bed.Host.Advance(TimeSpan.FromSeconds(2));

        var renderer = bed.Host.Renderer;
        ScreenBounds.AssertAllInside(renderer, width, height);
        Assert.Single(renderer.TextsContaining("SHOP"));
        Assert.Single(renderer.TextsContaining("MENU"));
        Assert.Single(renderer.TextsContaining("SPIN"));
        Assert.Single(renderer.TextsContaining("LEVEL"));

        // The world and the canvases over it keep one scale: each slot's button lies on its cell.
        var buttons = bed.Host.Scene.FindObjectOfType<Quorvane.QDM.Modules.UI.SlotMachine.Scripts.SlotViewsPanel>()!.slotViews;
        for (var slot = 0; slot < 3; slot++)
        {
            var position = Quorvane.QDM.Modules.UI.SlotMachine.Scripts.SlotMachineLayout.PositionOfSlot(3, slot);
            // The sprite's name ends in the slot's position, not its index, so the layout's own
            // mapping is asked first.
            var cell = Assert.Single(renderer.SpritesNamed("Reels " + position.ToString(System.Globalization.CultureInfo.InvariantCulture))).Bounds;
            var tap = bed.Host.ScreenPointOf(buttons[slot].slotButton!.actionBtn!);
            // Edges count as inside; the tap point and the cell must share one coordinate space
            // for this to hold.
            Assert.True(cell.X <= tap.X && tap.X <= cell.XMax && cell.Y <= tap.Y && tap.Y <= cell.YMax, "slot " + slot + " taps at " + tap + ", its cell is " + cell);
        }
    }

    [Theory]
    [InlineData("[1,1,1,3,0,0,0,0,0]")]
    [InlineData("[1,3,1,1,1,1,3,0,0]")]
    public void A_stored_shield_shows_its_mark_on_the_main_machine_after_a_start(string slots)
    {
        var stored = MutableObjectsBuilder.NewPlayerRecord(bed.Assets.UserData);
        stored.SlotStates = System.Text.Json.JsonSerializer.Deserialize<List<int>>(slots)!;
        // AnonymousId makes the device's account if there is none, and the guest login then gets
        // the same id from the auth file, so the game loads this record instead of a new player's.
        bed.Write("Users/" + bed.AnonymousId(), RemoteDataJson.Serialize(stored));

        bed.StartAnonymously();
        bed.Host.Advance(TimeSpan.FromSeconds(2));

        var shields = stored.SlotStates.Count(s => s == (int)SlotState.Shielded);
        Assert.Equal(shields, bed.Host.Renderer.SpritesNamed("ShieldOverlay").Count());
    }
}
