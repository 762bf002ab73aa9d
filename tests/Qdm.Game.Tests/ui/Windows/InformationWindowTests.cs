/*
 * Checks the information window, which has two ways to show a message. A bare kind selects a
 * picture in the shared panel and is remembered in Current, while WindowData fills the typed view
 * registered for its kind. Both share one background, so tests read its active flag as the sign of
 * an open window. Switching from one way to the other must hide what the first one showed. Button
 * tests also record the order of callbacks, since closing happens at a fixed point among them.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.UI.Windows;
using R3;

namespace Qdm.Game.Tests.UI.Windows;

public sealed class InformationWindowTests
{
    private readonly HeadlessHost host = new();
    private readonly InformationWindow window;

    public InformationWindowTests()
    {
        window = host.Spawn(InformationWindowTemplate.Create());
    }

    /// <summary>
    /// Names the pictures that are really visible. ActiveInHierarchy also takes the parents into
    /// account, so a picture left on inside a closed panel does not count.
    /// </summary>
    private IEnumerable<string> ActivePictures() =>
        new (string Name, Image? Image)[]
        {
            ("attack", window.attackImage), ("bomb", window.bombImage), ("shield", window.shieldImage),
            ("money", window.moneyImage), ("noMoneyRewarded", window.noMoneyRewardedImage),
            ("noSpins", window.noSpinsImage), ("noSpinsRewarded", window.noSpinsRewardedImage),
        }.Where(p => p.Image!.SceneObject.ActiveInHierarchy).Select(p => p.Name);

    /// <summary>
    /// Single also requires that exactly one view is registered for the kind.
    /// </summary>
    private WindowView Upgrade => window.windowViews.Single(v => v.Type == InfoMessageType.UpgradeEntity).View!;

    [Theory]
    [InlineData(InfoMessageType.Attack, "attack")]
    [InlineData(InfoMessageType.Shield, "shield")]
    [InlineData(InfoMessageType.Bomb, "bomb")]
    [InlineData(InfoMessageType.NoMoney, "money")]
    [InlineData(InfoMessageType.NoSpins, "noSpins")]
    [InlineData(InfoMessageType.NoSpinsRewarded, "noSpinsRewarded")]
    [InlineData(InfoMessageType.NoMoneyRewarded, "noMoneyRewarded")]
    [InlineData(InfoMessageType.Warning, null)]
    [InlineData(InfoMessageType.Default, null)]
    public void APicture_ShowsAloneInThePanel_AndTheKindIsRemembered(InfoMessageType type, string? picture)
    {
        // Opens a typed view and then another picture first, so the call under test has leftovers
        // of both sorts to clear away.
        window.Show(new WindowData(InfoMessageType.UpgradeEntity, Header: "Upgraded"));
        window.Show(InfoMessageType.Attack);

        window.Show(type);

        // Warning and Default have no picture: the panel opens with none active, and the attack
        // picture shown before must be gone.
        Assert.Equal(picture == null ? [] : [picture], ActivePictures());
        Assert.True(window.panel!.ActiveInHierarchy);
        Assert.False(Upgrade.SceneObject.ActiveSelf);
        Assert.Equal(type, window.Current);
    }

    [Theory]
    [InlineData(InfoMessageType.NoSpins, InfoMessageType.NoSpinsRewarded)]
    [InlineData(InfoMessageType.NoMoney, InfoMessageType.NoMoneyRewarded)]
    public void OkOnMissingSpinsOrMoney_Closes_WhileItsVideoButtonOffersTheRewardedAd(InfoMessageType missing, InfoMessageType offer)
    {
        window.Show(missing);
        host.Click(window.okButton!);
        Assert.False(window.background!.ActiveSelf);
        Assert.False(window.panel!.ActiveSelf);

        window.Show(missing);
        // Spins and coins have separate video buttons; either one leads to the offer without
        // closing the window in between.
        host.Click(missing == InfoMessageType.NoSpins ? window.offerAdsSpinsButton! : window.offerAdsCoinsButton!);
        Assert.Equal(offer, window.Current);
        Assert.True(window.background.ActiveSelf);
        Assert.True(window.panel.ActiveSelf);

        host.Click(window.okButton!);
        Assert.False(window.background.ActiveSelf);
    }

    [Fact]
    public void TypedData_FillsItsView_LeavingTextsWithoutALineAsTheyWere()
    {
        var view = Upgrade;
        var third = Widgets.Label(view.Transform, "Body2", "authored", System.Numerics.Vector2.Zero, new(10, 10));
        // Extends the body list to three texts so that two lines leave one over. List order
        // decides which line goes where, not the order in which the labels were created.
        view.body.Add(Widgets.Label(view.Transform, "Body1", "second authored", System.Numerics.Vector2.Zero, new(10, 10)));
        view.body.Add(third);
        var icon = ArtLibrary.Default.Get("Shield");
        // Gives Current a known value and opens the panel, to show below that typed data closes
        // the panel but leaves Current alone.
        window.Show(InfoMessageType.Bomb);

        window.Show(new WindowData(InfoMessageType.UpgradeEntity, icon, "Upgraded!", ["line one", "line two"]));

        Assert.True(view.SceneObject.ActiveInHierarchy);
        Assert.False(window.panel!.ActiveSelf);
        Assert.Equal("Upgraded!", view.header!.Text);
        Assert.Same(icon, view.icon!.Sprite);
        // Lines are paired with texts by index: the first two are overwritten, and the third has
        // no line and keeps its authored text.
        Assert.Equal(["line one", "line two", "authored"], view.body.Select(b => b.Text));
        // The picture path's memory is not touched by typed data.
        Assert.Equal(InfoMessageType.Bomb, window.Current);

        // Absent parts leave the view as it was.
        window.Show(new WindowData(InfoMessageType.UpgradeEntity));
        Assert.Equal("Upgraded!", view.header.Text);
        Assert.Same(icon, view.icon.Sprite);
    }

    [Fact]
    public void AClick_RunsTheDataActionFirst_ThenClosesTheWindow_AndAWindowWithoutActionStillCloses()
    {
        var seen = new List<string>();
        var view = Upgrade;
        // Stands for a listener set up with the button itself, which must survive when the window
        // swaps the action of a request.
        view.btn!.OnClick.AddPersistentListener(() => seen.Add("authored"));

        window.Show(new WindowData(InfoMessageType.UpgradeEntity, btnClickAction: () => seen.Add("action, open: " + window.background!.ActiveSelf)));
        // A second request replaces the first one's action.
        window.Show(new WindowData(InfoMessageType.UpgradeEntity, btnClickAction: () => seen.Add("second action, open: " + window.background!.ActiveSelf)));
        host.Click(view.btn);

        // The authored listener runs first, then the newest action while the window is still open,
        // and only then does it close. The first request's action is missing because it was
        // replaced.
        Assert.Equal(["authored", "second action, open: True"], seen);
        Assert.False(window.background!.ActiveSelf);

        window.Show(new WindowData(InfoMessageType.UpgradeEntity));
        host.Click(view.btn);
        Assert.False(window.background.ActiveSelf);
        // The third entry is the authored listener again. The previous request's action must not
        // run for data that brings none.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void DataOfAKindWithoutTypedView_FailsAndShowsNothing()
    {
        // There is no typed view for Warning, although the same kind is valid as a bare picture
        // message.
        var ex = Assert.Throws<InvalidOperationException>(() => window.Show(new WindowData(InfoMessageType.Warning, Header: "x")));

        Assert.Contains("Warning", ex.Message, StringComparison.Ordinal);
        // The lookup has to fail before anything is opened, or an empty background would stay over
        // the game.
        Assert.False(window.background!.ActiveSelf);
    }

    [Fact]
    public void TheNameWindow_OpensItsButtonOnlyForANonEmptyName_AndSendsItAfterClosing()
    {
        var name = (NameWindow)window.windowViews.Single(v => v.Type == InfoMessageType.Name).View!;
        var entered = new OrderedCommand<string>();
        var seen = new List<string>();
        // Records whether the window is still open when the name arrives, so one string proves
        // both the value and the order.
        entered.Subscribe(n => seen.Add("name " + n + ", open: " + window.background!.ActiveSelf));
        window.Show(InfoMessageType.NoSpins);

        window.Show(new WindowData(InfoMessageType.Name, btnClickAction: () => seen.Add("action")), entered);

        Assert.True(name.SceneObject.ActiveInHierarchy);
        Assert.False(window.noSpinsImage!.SceneObject.ActiveSelf);
        Assert.False(name.btn!.Interactable);
        // Clicking a button that is not interactable must run neither the action nor the name
        // command.
        host.Click(name.btn);
        Assert.Empty(seen);

        name.InputField!.OnEndEdit.Invoke("");
        Assert.False(name.btn.Interactable);
        name.InputField.OnEndEdit.Invoke("Ann");
        // An empty entry after a valid one is ignored: the button stays enabled and the name sent
        // below is still Ann.
        name.InputField.OnEndEdit.Invoke("");
        Assert.True(name.btn.Interactable);

        host.Click(name.btn);
        // The data's action comes first, then the window closes, and the name is sent last, so a
        // subscriber may open another window without it being closed again.
        Assert.Equal(["action", "name Ann, open: False"], seen);
    }

    [Fact]
    public void ADataKindThatIsNoNameWindow_CannotTakeAName()
    {
        // UpgradeEntity has a typed view, but not one that accepts a name, so the overload with a
        // command must refuse it and leave the background closed.
        Assert.Throws<InvalidOperationException>(() =>
            window.Show(new WindowData(InfoMessageType.UpgradeEntity), new OrderedCommand<string>()));
        Assert.False(window.background!.ActiveSelf);
    }
}
