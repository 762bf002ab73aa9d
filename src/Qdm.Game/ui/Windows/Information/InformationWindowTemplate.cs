/*
 * Builds the object tree of the information pop-up and hands its parts to an InformationWindow.
 * One cover holds three sibling boxes: the panel with the message pictures, the upgrade view and
 * the name view. Pictures and typed views are created hidden and the cover is switched off last,
 * so the window stays closed until a Show method turns on the cover and the part it needs. The
 * component is added at the end because its fields take the finished objects.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Tools;
using Quorvane.QDM.Modules.UserData;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Builds the information window: a box with one picture per message kind, and the upgrade and name views.</summary>
public static class InformationWindowTemplate
{
    public const string Name = "InformationWindow";

    public static Template<InformationWindow> Create() => Template<InformationWindow>.UI(Name, root =>
    {
        TemplateCanvas.Overlay(root, 50);
        // Parent of the panel and of both typed views, so switching this one object off closes
        // whatever is shown.
        var background = WindowLayout.Cover(root.Transform, "Background").SceneObject;
        var panel = WindowLayout.Box(background.Transform, "Panel", Vector2.Zero, new Vector2(640, 440));
        var header = WindowLayout.Text(panel.Transform, "Header", "Attention!", new Vector2(0, 180), new Vector2(580, 56), 36);
        var body = WindowLayout.Text(panel.Transform, "Body", "", new Vector2(0, -60), new Vector2(580, 60), 24);
        var ok = WindowLayout.Button(panel.Transform, "Ok", "OK", new Vector2(-200, -165), new Vector2(180, 64), sprite: "ButtonBlue");

        // Makes one message picture inside the panel, with its caption as a child so that both
        // appear and vanish together. It starts hidden; InformationWindow turns on the one that
        // matches the message kind.
        Image Picture(string name, string sprite, string caption)
        {
            var picture = WindowLayout.Picture(panel.Transform, name, sprite, new Vector2(0, 60), new Vector2(150, 150));
            WindowLayout.Text(picture.Transform, "Caption", caption, new Vector2(0, -120), new Vector2(580, 60), 26);
            picture.SceneObject.SetActive(false);
            return picture;
        }

        // Hangs a button on a picture, so it shows only together with that picture. The offset
        // counts from the picture at y 60: 60 - 225 = -165, the height of the panel's OK button.
        // With OK at x -200, Video at 0 and Shop at 200, buttons 180 wide stand in one row with
        // gaps of 20.
        Button Action(Image picture, string name, string label, string sprite, float x = 130) =>
            WindowLayout.Button(picture.Transform, name, label, new Vector2(x, -225), new Vector2(180, 64), sprite: sprite);

        var attack = Picture("AttackImage", "Attack", "Tap a slot of your opponent to attack it!");
        var bomb = Picture("BombImage", "Bomb", "Tap a slot of your opponent to plant a bomb!");
        var shield = Picture("ShieldImage", "Shield", "Tap one of your slots to shield it!");
        var money = Picture("MoneyImage", "Coin", "Not enough coins!");
        var noMoneyRewarded = Picture("NoMoneyRewardedImage", "Coin", "Watch a video and get 10000 coins!");
        var noSpins = Picture("NoSpinsImage", "Roulette", "You are out of spins!");
        var noSpinsRewarded = Picture("NoSpinsRewardedImage", "Roulette", "Watch a video and get 3 spins!");
        var toMarket = Action(money, "GoToMarket", "Shop", "ButtonYellow", 200);
        var toMarketSpins = Action(noSpins, "GoToMarketSpins", "Shop", "ButtonYellow", 200);
        var offerCoins = Action(money, "OfferAdsCoins", "Video", "ButtonGreen", 0);
        var offerSpins = Action(noSpins, "OfferAdsSpins", "Video", "ButtonGreen", 0);
        var adsCoins = Action(noMoneyRewarded, "WatchAdsCoins", "Watch", "ButtonGreen");
        var adsSpins = Action(noSpinsRewarded, "WatchAdsSpins", "Watch", "ButtonGreen");

        var upgrade = UpgradeView(background);
        var name = NameView(background);
        background.SetActive(false);

        return root.AddComponent<InformationWindow>(w =>
        {
            w.background = background;
            w.panel = panel.SceneObject;
            w.headerText = header;
            w.bodyText = body;
            w.okButton = ok;
            w.attackImage = attack;
            w.bombImage = bomb;
            w.shieldImage = shield;
            w.moneyImage = money;
            w.noMoneyRewardedImage = noMoneyRewarded;
            w.noSpinsImage = noSpins;
            w.noSpinsRewardedImage = noSpinsRewarded;
            w.goToMarketButton = toMarket;
            w.goToMarketButton2 = toMarketSpins;
            w.watchAdsCoinsButton = adsCoins;
            w.watchAdsSpinsButton = adsSpins;
            w.offerAdsCoinsButton = offerCoins;
            // The picture is already inactive here, so the search has to include inactive objects
            // or it would miss the caption. Picture creates the caption before Action adds the
            // buttons to the same parent; keep that order, since this takes a single label.
            w.moneyCaption = money.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true);
            // Taken from the picture itself, so that ShowNotEnoughMoney can put the coin back
            // after a crystal message has replaced it.
            w.coinsSprite = money.Sprite;
            w.crystalsSprite = Quorvane.QDM.Modules.Market.MarketArt.Crystal;
            w.offerAdsSpinsButton = offerSpins;
            // The window finds a typed view by its Type and throws for a kind not listed here, so
            // a new typed message needs an entry. The Name entry must hold a NameWindow, because
            // the overload that takes a command checks for that type.
            w.windowViews =
            [
                new TypedWindowView { Type = InfoMessageType.UpgradeEntity, View = upgrade },
                new TypedWindowView { Type = InfoMessageType.Name, View = name },
            ];
        });
    });

    /// <summary>
    /// Builds the view for upgrade messages as a box of its own beside the panel, with its own
    /// header and OK button, because the panel is hidden while a typed view shows.
    /// </summary>
    private static WindowView UpgradeView(SceneObject background)
    {
        var box = WindowLayout.Box(background.Transform, "UpgradeEntityView", Vector2.Zero, new Vector2(640, 460));
        var header = WindowLayout.Text(box.Transform, "Header", "Upgrade!", new Vector2(0, 180), new Vector2(580, 56), 36);
        var icon = WindowLayout.Picture(box.Transform, "Icon", "Everything", new Vector2(0, 60), new Vector2(150, 150));
        var line = WindowLayout.Text(box.Transform, "Body0", "", new Vector2(0, -70), new Vector2(580, 90), 24);
        var ok = WindowLayout.Button(box.Transform, "Ok", "OK", new Vector2(0, -175), sprite: "ButtonGreen");
        box.SceneObject.SetActive(false);
        return box.SceneObject.AddComponent<WindowView>(v =>
        {
            v.header = header;
            v.icon = icon;
            v.body = [line];
            v.btn = ok;
            // The shared cover, not this box: the view needs it to close the whole pop-up.
            v.parent = background;
        });
    }

    private static NameWindow NameView(SceneObject background)
    {
        var box = WindowLayout.Box(background.Transform, "NameView", Vector2.Zero, new Vector2(640, 380));
        var header = WindowLayout.Text(box.Transform, "Header", "What is your name?", new Vector2(0, 130), new Vector2(580, 56), 36);
        var input = Widgets.TextInput(box.Transform, "NameInput", "Your name", new Vector2(0, 20), new Vector2(460, 64), GameArt.Named("Field"));
        // Caps the typing at the length PlayerName defines, so the limit is kept in one place.
        input.CharacterLimit = PlayerName.MaxLength;
        var ok = WindowLayout.Button(box.Transform, "Ok", "OK", new Vector2(0, -120), sprite: "ButtonGreen");
        box.SceneObject.SetActive(false);
        return box.SceneObject.AddComponent<NameWindow>(v =>
        {
            v.header = header;
            v.btn = ok;
            // NameWindow switches this object off when its button is pressed, which closes the
            // cover together with the box.
            v.parent = background;
            v.inputField = input;
        });
    }
}
