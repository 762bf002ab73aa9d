/*
 * Builds the screen's object tree in code and wires the view components to the objects made for
 * them. Create calls one Build method per part, collects the views they return and stores them in
 * a PvpPanel on the root, whose Initialize later connects them to the models. The bomb's animation
 * finds its target by object name, so the names in the tracks and in the tree must agree.
 * Positions are offsets within the parent, with y growing upwards.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// The PvP screen over the opponent's machine: banners at the top, the opponent block on the left, the lists
/// and the result box in the middle, the preloaders over everything. Every part starts shown; the views hide
/// them as their models say.
/// </summary>
public static class PvpPanelTemplate
{
    public const string Name = "PvpPanel";

    private static readonly Color Dark = Color.FromBytes(40, 36, 50);
    private static readonly Color Gold = Color.FromBytes(247, 220, 111);

    // The bomb appears over the machine and drops onto it; the states are the animations' own names.
    private static readonly Lazy<AnimatorController> BombController = new(() =>
    {
        var emergence = nameof(UIAnimation.PvpBombEmergence);
        var drop = nameof(UIAnimation.PvpDoBomb);
        // The height at which BuildBombPanel places the bomb. Emergence ends here and the drop
        // starts here, so the bomb does not jump between the two clips.
        var top = new Vector3(0, 150, 0);
        // The drop falls from y 150 to -40 in the first 0.6, then grows to 1.6 times its size and
        // fades out by 0.85. Emergence therefore sets position and alpha again as well as scale:
        // without that, a bomb shown after an earlier drop would stay transparent and low. Hidden
        // keeps the bomb at scale zero until a trigger is set.
        return new AnimatorController(
            [AnimatorParameter.Trigger(emergence), AnimatorParameter.Trigger(drop)],
            [
                new AnimatorState("Hidden", new AnimationClip("Hidden", [new ScaleTrack("Bomb", Vector3.Zero, Vector3.Zero, 0f, 0f)])),
                new AnimatorState(emergence, new AnimationClip(emergence,
                [
                    new PositionTrack("Bomb", top, top, 0f, 0f),
                    new AlphaTrack("Bomb", 1f, 1f, 0f, 0f),
                    new ScaleTrack("Bomb", Vector3.Zero, Vector3.One, 0f, 0.4f, Ease.OutBack),
                ])),
                new AnimatorState(drop, new AnimationClip(drop,
                [
                    new PositionTrack("Bomb", top, new Vector3(0, -40, 0), 0f, 0.6f, Ease.InQuad),
                    new ScaleTrack("Bomb", Vector3.One, new Vector3(1.6f), 0.6f, 0.25f),
                    new AlphaTrack("Bomb", 1f, 0f, 0.6f, 0.25f),
                ])),
            ],
            [
                new AnimatorTransition(null, emergence, AnimatorCondition.If(emergence)),
                new AnimatorTransition(null, drop, AnimatorCondition.If(drop)),
            ]);
    });

    public static Template<PvpPanel> Create() =>
        Template<PvpPanel>.UI(Name, root =>
        {
            var art = ArtLibrary.Default;
            TemplateCanvas.OnCamera(root, 20, 4);
            var t = root.Transform;
            // The parts are made from the bottom of the stack to the top. The preloaders come last
            // so that they cover the panels, lists and result box; a new part added after them
            // would lie over the search screen.
            var attack = BuildAttackPanel(t, art);
            var bomb = BuildBombPanel(t, art);
            var shield = BuildShieldPanel(t, art);
            var enemy = BuildEnemyProvider(t, art);
            var friends = BuildPlayersList(t, art, "PlayersListView", "FRIENDS");
            var revenge = BuildPlayersList(t, art, "RevengeListView", "REVENGE");
            var result = BuildResultInfo(t, art);
            var attackPreloader = BuildPreloader(t, art, "AttackPreloader", "Looking for a target...");
            var bombPreloader = BuildPreloader(t, art, "BombPreloader", "Looking for a machine to bomb...");
            // PvpPanel.Initialize throws for a view left unset, so a new part needs both a Build
            // call above and an assignment here.
            return root.AddComponent<PvpPanel>(p =>
            {
                p.shieldPanel = shield;
                p.attackPanel = attack;
                p.bombPanel = bomb;
                p.attackPreloader = attackPreloader;
                p.bombPreloader = bombPreloader;
                p.enemyProvider = enemy;
                p.playersListView = friends;
                p.revengeListView = revenge;
                p.pvpResultInfoView = result;
                p.sortingLayerName = SortingLayers.DefaultLayer;
            });
        });

    /// <summary>
    /// Makes an empty root stretched over its parent. A view placed on it can hide its banner,
    /// buttons and pictures together by switching this one object.
    /// </summary>
    private static RectTransform Screen(Transform parent, string name)
    {
        var rect = Widgets.Rect(parent, name, Vector2.Zero, Vector2.Zero);
        rect.Stretch();
        return rect;
    }

    private static Image Banner(Transform parent, ArtLibrary art, Vector2 size)
    {
        var banner = Widgets.Panel(parent, "Banner", new Vector2(0, 296), size, art.Get("Panel"));
        // The strip is only a backdrop, so it must not catch presses meant for what lies under it.
        // Buttons placed on it, such as the shield panel's CLOSE, are targets of their own.
        banner.RaycastTarget = false;
        return banner;
    }

    private static PvpAttackPanel BuildAttackPanel(Transform parent, ArtLibrary art)
    {
        var panel = Screen(parent, "AttackPanel");
        var banner = Banner(panel, art, new Vector2(780, 96)).Transform;
        // The model's text takes the upper line, from y 2 to 38 within the banner, and the three
        // labels below share the lower one, from -36 to -4. They can overlap because
        // PvpAttackPanel keeps just one of them active.
        var text = Widgets.Label(banner, "PanelText", "", new Vector2(0, 20), new Vector2(760, 36), 26);
        var start = Widgets.Label(banner, "StartPanel", "Choose a slot", new Vector2(0, -20), new Vector2(760, 32), 22, color: Gold);
        var success = Widgets.Label(banner, "SuccessPanel", "Direct hit!", new Vector2(0, -20), new Vector2(760, 32), 24, color: Color.FromBytes(88, 214, 141));
        var blocked = Widgets.Label(banner, "BlockedPanel", "Blocked by a shield!", new Vector2(0, -20), new Vector2(760, 32), 24, color: Color.FromBytes(93, 173, 226));
        return panel.SceneObject.AddComponent<PvpAttackPanel>(p =>
        {
            p.startPanel = start.SceneObject;
            p.successPanel = success.SceneObject;
            p.blockedPanel = blocked.SceneObject;
            p.panelText = text;
        });
    }

    private static PvpBombPanel BuildBombPanel(Transform parent, ArtLibrary art)
    {
        var panel = Screen(parent, "BombPanel");
        var banner = Banner(panel, art, new Vector2(780, 80)).Transform;
        Widgets.Label(banner, "Text", "Drop a bomb on this machine!", Vector2.Zero, new Vector2(760, 40), 28);
        // The name must stay "Bomb", since the controller's tracks look for it. The picture spans
        // y 90 to 210, well clear of the button at -290.
        var bomb = Widgets.Panel(panel, "Bomb", new Vector2(0, 150), new Vector2(120, 120), art.Get("Bomb"));
        bomb.RaycastTarget = false;
        var button = Widgets.Button(panel, "ActionButton", "DROP BOMB", new Vector2(0, -290), new Vector2(320, 100), art.Get("ButtonRed"));
        // The animator sits on the panel, the bomb's parent, because the tracks address the bomb
        // as a named child. The controller is built on first use and then shared.
        var animator = panel.SceneObject.AddComponent<Animator>(a => a.Controller = BombController.Value);
        var view = panel.SceneObject.AddComponent<AnimationView>(v =>
        {
            v.animators = [animator];
            v.mainAnimator = animator;
        });
        return panel.SceneObject.AddComponent<PvpBombPanel>(p =>
        {
            p.actionButton = button;
            p.animationView = view;
        });
    }

    private static PvpShieldPanel BuildShieldPanel(Transform parent, ArtLibrary art)
    {
        var panel = Screen(parent, "ShieldPanel");
        var banner = Banner(panel, art, new Vector2(780, 80)).Transform;
        // Moved 60 to the left to make room for the button, which runs from x 225 to 375 inside a
        // banner whose right edge is at 390.
        Widgets.Label(banner, "Text", "Choose a slot to shield", new Vector2(-60, 0), new Vector2(600, 40), 28);
        var close = Widgets.Button(banner, "CloseButton", "CLOSE", new Vector2(300, 0), new Vector2(150, 56), art.Get("ButtonRed"));
        return panel.SceneObject.AddComponent<PvpShieldPanel>(p => p.closeBtn = close);
    }

    private static EnemyProviderView BuildEnemyProvider(Transform parent, ArtLibrary art)
    {
        // Covers x -630 to -380, while the list windows start at -260, so the block stays visible
        // and usable beside an open list.
        var block = Widgets.Panel(parent, "EnemyProvider", new Vector2(-505, 60), new Vector2(250, 330), art.Get("Panel"));
        var t = block.Transform;
        var icon = Widgets.Panel(t, "Icon", new Vector2(0, 82), new Vector2(130, 130), art.Get("Avatar"));
        // The user's picture may have another shape than this 130 by 130 square; it is fitted in
        // without being stretched.
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var name = Widgets.Label(t, "UserName", "", new Vector2(0, -8), new Vector2(230, 40), 26);
        var revenge = Widgets.Button(t, "RevengeButton", "REVENGE", new Vector2(0, -68), new Vector2(210, 54), art.Get("ButtonRed"));
        var friends = Widgets.Button(t, "FriendsButton", "FRIENDS", new Vector2(0, -128), new Vector2(210, 54), art.Get("ButtonBlue"));
        return block.SceneObject.AddComponent<EnemyProviderView>(v =>
        {
            v.icon = icon;
            v.userName = name;
            v.revengeButton = revenge;
            v.friendsButton = friends;
        });
    }

    /// <summary>
    /// Called for both the friends and the revenge list, which differ only in object name and
    /// title. They occupy the same place, so having both active would stack one on the other.
    /// </summary>
    private static PlayersListView BuildPlayersList(Transform parent, ArtLibrary art, string name, string title)
    {
        var window = Widgets.Panel(parent, name, new Vector2(60, -10), new Vector2(640, 540), art.Get("Panel"));
        var t = window.Transform;
        Widgets.Label(t, "Title", title, new Vector2(0, 232), new Vector2(500, 48), 34, color: Gold);
        var close = Widgets.Button(t, "CloseButton", "X", new Vector2(280, 232), new Vector2(56, 56), art.Get("ButtonRed"));

        var list = Widgets.ScrollList(t, "FriendsListPanel", new Vector2(0, -30), new Vector2(600, 440));
        var loader = Widgets.Label(t, "Loader", "Loading...", new Vector2(0, -30), new Vector2(400, 60), 30);

        // Has the same position and size as the scroll list, because PlayersListView shows one in
        // place of the other. The loader lies at their common centre and is switched separately.
        var login = Widgets.Rect(t, "LoginPanel", new Vector2(0, -30), new Vector2(600, 440));
        Widgets.Label(login, "Text", "Log in to play against your friends", new Vector2(0, 60), new Vector2(560, 80), 28);
        var loginButton = Widgets.Button(login, "LoginButton", "LOG IN", new Vector2(0, -60), new Vector2(260, 76), art.Get("ButtonBlue"));

        return window.SceneObject.AddComponent<PlayersListView>(v =>
        {
            v.closeButton = close;
            // The scroll list's content, not the list itself. PlayersListView destroys all
            // children of this object when it clears, so nothing but entries may be put in it.
            v.itemsContainer = list.Content;
            v.loader = loader.SceneObject;
            v.friendsListPanel = list.SceneObject;
            v.loginPanel = login.SceneObject;
            v.loginButton = loginButton;
        });
    }

    private static PvpResultInfoView BuildResultInfo(Transform parent, ArtLibrary art)
    {
        var box = Widgets.Panel(parent, "PvpResultInfo", new Vector2(0, 0), new Vector2(620, 300), art.Get("PanelLight"));
        var t = box.Transform;
        // The text covers y -30 to 120 and the button -133 to -57, so a message filling its whole
        // area still leaves the button free.
        var text = Widgets.Label(t, "Text", "", new Vector2(0, 45), new Vector2(570, 150), 30, color: Dark);
        var ok = Widgets.Button(t, "OkButton", "OK", new Vector2(0, -95), new Vector2(220, 76), art.Get("ButtonGreen"));
        return box.SceneObject.AddComponent<PvpResultInfoView>(v =>
        {
            v.text = text;
            v.okButton = ok;
        });
    }

    private static PvpPreloader BuildPreloader(Transform parent, ArtLibrary art, string name, string text)
    {
        var screen = Screen(parent, name);
        // Covers the screen so nothing under it can be pressed while the search runs.
        screen.SceneObject.AddComponent<Image>(i => i.Color = Color.Black.WithAlpha(0.7f));
        var inner = Widgets.Rect(screen, "Preloader", Vector2.Zero, new Vector2(600, 200));
        var spark = Widgets.Panel(inner, "Spark", new Vector2(0, 50), new Vector2(64, 64), art.Get("Spark"), Gold);
        spark.RaycastTarget = false;
        Widgets.Label(inner, "Text", text, new Vector2(0, -20), new Vector2(600, 48), 30);
        // The component goes on the outer screen, so hiding it removes the dark cover too and
        // presses get through again. The inner object holds just the spark and the text.
        return screen.SceneObject.AddComponent<PvpPreloader>(p => p.preloader = inner.SceneObject);
    }
}
