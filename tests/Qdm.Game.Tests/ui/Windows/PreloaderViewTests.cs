/*
 * Checks how the preloader's cover object follows the model's IsActive flag once Initialize has
 * bound the two. Each test calls Initialize itself, sets the flag, and advances frames so that the
 * fades can play. Showing has to take effect inside the assignment, while hiding has to wait for
 * the fade-out.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Windows;

namespace Qdm.Game.Tests.UI.Windows;

public sealed class PreloaderViewTests
{
    /// <summary>
    /// Without initialising, the controller has made no preloader of its own, so the view spawned
    /// in the constructor is the only one.
    /// </summary>
    private readonly WindowFixture f = new(initialize: false);
    private readonly PreloaderUIModel model = new();
    private readonly PreloaderView view;

    public PreloaderViewTests()
    {
        view = f.Host.Spawn(PreloaderViewTemplate.Create());
    }

    private bool Covered => view.objectToHide!.ActiveSelf;

    [Fact]
    public void TheInitialInactiveState_HidesAtOnce_WithNoFadeOverTheScreen()
    {
        view.Initialize(model, f.Animations);
        f.Host.Step();

        Assert.False(Covered);
        Assert.DoesNotContain(PreloaderViewTemplate.CoverText, f.Host.Renderer.ScreenTexts);
    }

    [Fact]
    public void ThePreloaderShowsAtOnce_AndHidesOnlyWhenItsFadeOutHasPlayed()
    {
        view.Initialize(model, f.Animations);
        f.Frames(60);
        Assert.False(Covered);

        model.IsActive.Value = true;
        Assert.True(Covered);
        f.Frames(60);
        Assert.True(Covered);
        f.Host.Step();
        Assert.Contains(PreloaderViewTemplate.CoverText, f.Host.Renderer.ScreenTexts);

        model.IsActive.Value = false;
        f.Frames(20);
        // Twenty frames into the fade-out the object must still be active; deactivating it at once
        // would cut the fade short.
        Assert.True(Covered);
        Assert.True(f.Host.RunUntil(() => !Covered, 60));
    }

    [Fact]
    public void ShownAgainDuringItsFadeOut_ThePreloaderStaysUpAndFullyCovers_UntilItIsLetGoAgain()
    {
        view.Initialize(model, f.Animations);
        f.Frames(60);
        model.IsActive.Value = true;
        f.Frames(10);

        model.IsActive.Value = false;
        f.Frames(10);
        model.IsActive.Value = true;
        // Ninety frames outlast the fade-out interrupted after ten. If its ending still ran, it
        // would hide the cover here, and the alpha check below also catches a cover left active
        // but half faded.
        f.Frames(90);

        Assert.True(Covered);
        Assert.Equal(1f, view.objectToHide!.GetComponent<CanvasGroup>()!.Alpha, 0.01f);

        model.IsActive.Value = false;
        Assert.True(f.Host.RunUntil(() => !Covered, 60));
    }

    [Fact]
    public void ThePreloader_CoversAComboBannerStillUpFromTheLastSpin()
    {
        var combo = f.Host.Spawn(ComboNotificationWindowTemplate.Create());
        view.Initialize(model, f.Animations);
        combo.Show("Good combo!", 5);
        model.IsActive.Value = true;
        f.Host.Step();

        var drawn = f.Host.Renderer.ScreenTexts.ToList();
        // A later place in the list of drawn texts is taken as lying on top, so the cover's text
        // has to come after the banner's.
        Assert.True(drawn.IndexOf(PreloaderViewTemplate.CoverText) > drawn.IndexOf("Good combo!"), string.Join(" | ", drawn));
    }
}
