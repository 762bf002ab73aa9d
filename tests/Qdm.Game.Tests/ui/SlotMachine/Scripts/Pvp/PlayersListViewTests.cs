/*
 * Checks the players list of the PvP screen through its model: filling and clearing entries,
 * closing, and the switch between the friends panel and the login panel. The fixture builds the
 * screen and its controller; tests set values or execute commands on the list's model, click
 * buttons through the host and read the view. Changes to the entries are read after a tick, while
 * panel visibility is checked right after the assignment.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using R3;

namespace Qdm.Game.Tests.UI.SlotMachine.Scripts.Pvp;

public sealed class PlayersListViewTests
{
    private readonly PvpScreenFixture screen = new();

    private PlayersListView View => screen.Panel.playersListView!;

    private PlayersListUIModel Model => screen.Controller.PlayersListUIModel;

    /// <summary>
    /// Walks the container's children anew on each read, so it reflects the scene at that moment. A
    /// child without a PlayerItemView would leave a null in the array.
    /// </summary>
    private PlayerItemView[] Entries =>
        [.. Enumerable.Range(0, View.itemsContainer!.ChildCount).Select(i => View.itemsContainer.GetChild(i).SceneObject.GetComponent<PlayerItemView>()!)];

    /// <summary>
    /// The players have only a name; one without a picture gets the entry's default sprite.
    /// </summary>
    private static PlayerItemUIModel[] Players(params string[] names) => [.. names.Select(n => new PlayerItemUIModel { Name = n })];

    [Fact]
    public void ANewListIsHiddenAndShowsItsLoaderOverTheFriendsPanel()
    {
        // ActiveSelf is an object's own flag, so the loader can be active while the list that
        // holds it is hidden.
        Assert.False(View.SceneObject.ActiveSelf);
        Assert.True(View.loader!.ActiveSelf);
        Assert.True(View.friendsListPanel!.ActiveSelf);
        Assert.False(View.loginPanel!.ActiveSelf);
    }

    [Fact]
    public void FillingReplacesTheEntriesAndAnEmptyFillLeavesNone()
    {
        Model.IsActive.Value = true;
        Model.InitPlayerItems.Execute(Players("Lena", "Piotr", "Ines"));
        screen.Host.Step();
        // One player after three: leftovers from the first fill would show up as extra names.
        Model.InitPlayerItems.Execute(Players("Mira"));
        screen.Host.Step();

        Assert.Equal(["Mira"], Entries.Select(e => e.nameText!.Text));

        Model.InitPlayerItems.Execute([]);
        screen.Host.Step();
        Assert.Empty(Entries);
    }

    [Fact]
    public void AnEntryShowsItsPlayerOnceAndPassesItsButton()
    {
        var picture = new Sprite("lena", new Texture2D("lena", 4, 4));
        var players = Players("Lena", "Piotr");
        players[0].Sprite = picture;
        var picked = new List<string>();
        // Each player reports its own name, so a button tied to the wrong player would put another
        // name in the list.
        foreach (var p in players) p.OnBtnClick.Subscribe(_ => picked.Add(p.Name));
        Model.IsActive.Value = true;
        Model.ShowLoader.Value = false;

        Model.InitPlayerItems.Execute(players);
        screen.Host.Step();
        // Renaming after the fill must not change the entry, because the name is taken once when
        // the entry is made.
        players[0].Name = "renamed";
        screen.Host.Click(Entries[1].btn!);

        Assert.Equal(["Lena", "Piotr"], Entries.Select(e => e.nameText!.Text));
        Assert.Same(picture, Entries[0].icon!.Sprite);
        Assert.Same(Entries[1].defaultSprite, Entries[1].icon!.Sprite);
        Assert.Equal(["Piotr"], picked);
        Assert.Contains("Lena", screen.Host.Renderer.ScreenTexts);
    }

    [Fact]
    public void ClosingOnlyHidesTheListAndClearingRemovesTheEntries()
    {
        var closes = 0;
        Model.OnCloseBtnClick.Subscribe(_ => closes++);
        Model.IsActive.Value = true;
        Model.InitPlayerItems.Execute(Players("Oskar", "Ines"));
        screen.Host.Step();

        screen.Host.Click(View.closeButton!);
        // The click sets the model's flag and the view follows it; both entries stay in place
        // until the model is told to clear them.
        Assert.False(Model.IsActive.Value);
        Assert.False(View.SceneObject.ActiveSelf);
        Assert.Equal(1, closes);
        Assert.Equal(2, Entries.Length);

        Model.ClearPlayerItems.Execute();
        screen.Host.Step();
        Assert.Empty(Entries);
    }

    [Fact]
    public void WithoutASocialLoginTheListOffersItsLoginButton()
    {
        var logins = 0;
        Model.OnLoginBtnClick.Subscribe(_ => logins++);
        Model.IsActive.Value = true;
        Model.ShowLoader.Value = false;

        // One flag swaps the two panels, and it is tried both ways, so exactly one of them is
        // active at a time.
        Model.ShowLoginBtn.Value = true;
        Assert.False(View.friendsListPanel!.ActiveSelf);
        Assert.True(View.loginPanel!.ActiveSelf);
        screen.Host.Click(View.loginButton!);
        Assert.Equal(1, logins);

        Model.ShowLoginBtn.Value = false;
        Assert.True(View.friendsListPanel.ActiveSelf);
        Assert.False(View.loginPanel.ActiveSelf);
    }
}
