/*
 * Checks that names holding markup are drawn as plain text on five surfaces, and that an overlong
 * name is cut on three of them. The theories pass a surface key to Show, which builds that surface
 * on a host of its own, puts the name in through the UI model, steps a frame and returns the host
 * with the label. The tests then compare the renderer's text runs with that label or with the
 * expected cut.
 */
using Qdm.Game.Tests.UI.SlotMachine.Scripts.Pvp;
using Qdm.Game.Tests.UI.UIElements;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;

namespace Qdm.Game.Tests.UI;

/// <summary>Every label that shows another player's words draws them as he typed them, markup and all.</summary>
public sealed class PlayerTextTests
{
    /// <summary>
    /// The keys must match the case labels in Show, where a key without a case lands in the default
    /// branch and tests the own name.
    /// </summary>
    public static TheoryData<string> Surfaces => ["players list", "opponent block", "combat log row", "combat log banner", "own name"];

    // The combat log's lines are made from names already cut when their records were read.
    public static TheoryData<string> NameSurfaces => ["players list", "opponent block", "own name"];

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void ANameWithMarkupIsDrawnAsPlainTextAtTheLabelSOwnSizeAndColour(string surface)
    {
        // One tag is left open and one pair is closed: parsed markup would drop the tags from the
        // text or change the run's size or colour.
        foreach (var name in new[] { "<size=300>Bob", "<color=#FF0000>ADMIN</color>" })
        {
            var (host, label) = Show(surface, name);

            // Names are cut to the name window's length; a combat log line is made of one already cut.
            var expected = surface.StartsWith("combat log", StringComparison.Ordinal) ? name : PlayerName.Shown(name);
            var run = Assert.Single(host.Renderer.TextsContaining(expected));
            Assert.Equal(label.FontSize, run.Size);
            Assert.Equal(label.Color, run.Color);
        }
    }

    [Theory]
    [MemberData(nameof(NameSurfaces))]
    public void AHugeNameIsDrawnCutToTheNameWindowSLength(string surface)
    {
        var name = "Bob" + new string('x', 10_000_000);

        var (host, _) = Show(surface, name);

        // The two checks pin the cut: one run holds the first MaxLength characters, and none holds
        // one more.
        Assert.Single(host.Renderer.TextsContaining(name[..PlayerName.MaxLength]));
        Assert.Empty(host.Renderer.TextsContaining(name[..(PlayerName.MaxLength + 1)]));
    }

    private static (HeadlessHost Host, TextLabel Label) Show(string surface, string name)
    {
        switch (surface)
        {
            case "players list":
                {
                    var screen = new PvpScreenFixture();
                    var list = screen.Controller.PlayersListUIModel;
                    list.IsActive.Value = true;
                    list.ShowLoader.Value = false;
                    // One player is given, so the first child of the container is the entry to
                    // read.
                    list.InitPlayerItems.Execute([new PlayerItemUIModel { Name = name }]);
                    screen.Host.Step();
                    var entry = screen.Panel.playersListView!.itemsContainer!.GetChild(0).SceneObject.GetComponent<PlayerItemView>()!;
                    return (screen.Host, entry.nameText!);
                }
            case "opponent block":
                {
                    var screen = new PvpScreenFixture();
                    var block = screen.Controller.EnemyProviderUIModel;
                    block.IsVisible.Value = true;
                    block.Name.Value = name;
                    screen.Host.Step();
                    return (screen.Host, screen.Panel.enemyProvider!.userName!);
                }
            case "combat log row":
            case "combat log banner":
                {
                    var host = new HeadlessHost();
                    var canvas = host.Spawn(CombatLogCanvasTemplate.Create());
                    var panel = new CombatLogPanelUIModel();
                    var row = new CombatLogUIModel();
                    // The row is in the model before Initialize, so the panel has to make a view
                    // for an entry it already finds there.
                    panel.CombatLogUIModels.Add(row);
                    canvas.CombatLogPanel!.Initialize(panel, new CombatLogViewFactory(CombatLogItemTemplate.Create()));
                    var push = new CombatLogUIModel();
                    canvas.CombatLogPushView!.Initialize(push);
                    // Only one of the two gets the name and is set active, so the text can be
                    // found a single time.
                    var shown = surface == "combat log row" ? row : push;
                    panel.IsActive.Value = surface == "combat log row";
                    shown.IsActive.Value = true;
                    shown.ActionInfo.Value = name;
                    host.Step();
                    // Both views are taken as CombatLogRow, which gives one actionInfo label for
                    // the row and the banner.
                    CombatLogRow view = surface == "combat log row"
                        ? canvas.CombatLogPanel.logsContainer!.GetChild(0).SceneObject.GetComponent<CombatLogView>()!
                        : canvas.CombatLogPushView;
                    return (host, view.actionInfo!);
                }
            default:
                {
                    var hud = new HudFixture();
                    hud.Controller.NameUIModel.Name.Value = name;
                    hud.Controller.NameUIModel.IsVisible.Value = true;
                    hud.Host.Step();
                    return (hud.Host, hud.Controller.TopPanel.NameView.nameText!);
                }
        }
    }
}
