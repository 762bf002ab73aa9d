using Qdm.Game.Tests.ui;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Controllers;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace Qdm.Game.Tests.game_flow;

public sealed class GameSceneTests : IDisposable
{
    private readonly GameTestbed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void After_a_guest_login_the_main_screen_draws_inside_the_screen_with_the_machine_below_the_top_bar()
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
        Assert.All(cells.Append(level), c => Assert.True(c.Bounds.YMax <= barBottom, c.Kind + " " + c.Sprite + c.Text + " at " + c.Bounds + " reaches under the top bar at " + barBottom));
        Assert.NotEmpty(renderer.SpritesNamed("BarBack"));
    }

    [Theory]
    [InlineData("[1,1,1,3,0,0,0,0,0]")]
    [InlineData("[1,3,1,1,1,1,3,0,0]")]
    public void A_stored_shield_shows_its_mark_on_the_main_machine_after_a_start(string slots)
    {
        var stored = MutableObjectsBuilder.NewPlayerRecord(bed.Assets.UserData);
        stored.SlotStates = System.Text.Json.JsonSerializer.Deserialize<List<int>>(slots)!;
        bed.Write("Users/" + bed.AnonymousId(), RemoteDataJson.Serialize(stored));

        bed.StartAnonymously();
        bed.Host.Advance(TimeSpan.FromSeconds(2));

        var shields = stored.SlotStates.Count(s => s == (int)SlotState.Shielded);
        Assert.Equal(shields, bed.Host.Renderer.SpritesNamed("ShieldOverlay").Count());
    }
}
