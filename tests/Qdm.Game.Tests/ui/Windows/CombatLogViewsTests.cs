/*
 * Checks the combat log's views, a panel with rows and a separate banner, against their reactive
 * models. The constructor spawns one canvas and binds both views; the tests then change the models
 * and look at scene objects or drawn texts. Texts are read from the renderer only after a host
 * step, since that is what draws the frame. The banner uses the same kind of model as a row, so
 * the row display is also tested through it.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Quorvane.QDM.Modules.UI.Windows;

namespace Qdm.Game.Tests.UI.Windows;

public sealed class CombatLogViewsTests
{
    private readonly HeadlessHost host = new();
    private readonly CombatLogCanvas canvas;
    private readonly CombatLogPanelUIModel panel = new();
    private readonly CombatLogUIModel push = new();

    public CombatLogViewsTests()
    {
        canvas = host.Spawn(CombatLogCanvasTemplate.Create());
        // The models are added before Initialize, which creates a row for each of the three
        // through the factory.
        for (var i = 0; i < 3; i++) panel.CombatLogUIModels.Add(new CombatLogUIModel());
        canvas.CombatLogPanel!.Initialize(panel, new CombatLogViewFactory(CombatLogItemTemplate.Create()));
        canvas.CombatLogPushView!.Initialize(push);
    }

    /// <summary>
    /// Reads the container's children afresh on each access, in sibling order, which matches the
    /// order of the models.
    /// </summary>
    private List<CombatLogView> Rows => [.. canvas.CombatLogPanel!.logsContainer!.Children.Select(c => c.SceneObject.GetComponent<CombatLogView>()!)];

    [Fact]
    public void ThePanel_MakesOneHiddenRowPerModel_AndOpensAndClosesWithItsModel()
    {
        Assert.Equal(3, Rows.Count);
        Assert.All(Rows, r => Assert.False(r.SceneObject.ActiveSelf));
        Assert.False(canvas.CombatLogPanel!.SceneObject.ActiveSelf);
        Assert.False(canvas.CombatLogPushView!.SceneObject.ActiveSelf);

        panel.IsActive.Value = true;
        // Panel and row have separate activity flags, and both must be on before the row's text is
        // drawn.
        panel.CombatLogUIModels[1].IsActive.Value = true;
        panel.CombatLogUIModels[1].ActionInfo.Value = "Bob attacked your slot 3!";
        host.Step();
        Assert.Contains("Bob attacked your slot 3!", host.Renderer.ScreenTexts);
        Assert.Equal([false, true, false], Rows.Select(r => r.SceneObject.ActiveSelf));

        host.Click(canvas.CombatLogPanel.closeBtn!);
        // The close button writes to the model, and the panel's object follows it, so model and
        // view cannot disagree after a click.
        Assert.False(panel.IsActive.Value);
        Assert.False(canvas.CombatLogPanel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AMissingActorPicture_KeepsThePreviousOne_WhileAMissingActionIconClearsIt()
    {
        var bob = ArtLibrary.Default.Get("Avatar");
        var bomb = ArtLibrary.Default.Get("Bomb");
        var pushView = canvas.CombatLogPushView!;

        push.ActorIcon.Value = bob;
        push.ActionIcon.Value = bomb;
        // The same null is sent to both pictures, but the views treat it differently: the actor
        // picture ignores it, while the action icon takes it over.
        push.ActorIcon.Value = null;
        push.ActionIcon.Value = null;

        Assert.Same(bob, pushView.actorIcon!.Sprite);
        Assert.Null(pushView.actionIcon!.Sprite);
    }

    [Fact]
    public void TheBanner_ShowsItsRowModel()
    {
        push.ActionInfo.Value = "Ann planted a bomb on your slot 1!";
        push.ActionTime.Value = "5 minutes ago";
        push.IsActive.Value = true;
        host.Step();

        Assert.Contains("Ann planted a bomb on your slot 1!", host.Renderer.ScreenTexts);
        Assert.Contains("5 minutes ago", host.Renderer.ScreenTexts);

        push.IsActive.Value = false;
        host.Step();
        Assert.Empty(host.Renderer.TextsContaining("Ann planted"));
    }

    [Fact]
    public void ADestroyedRow_NoLongerFollowsItsModel()
    {
        // The row is fetched before the canvas is destroyed, because its text must still be
        // readable afterwards to show that the model's late change did not reach it.
        var row = Rows[0];
        var model = panel.CombatLogUIModels[0];
        panel.IsActive.Value = true;
        model.IsActive.Value = true;
        host.Step();

        host.Scene.Destroy(canvas.SceneObject);
        host.Step();
        model.ActionInfo.Value = "later";

        Assert.NotEqual("later", row.actionInfo!.Text);
    }
}
