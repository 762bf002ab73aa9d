/*
 * Registers a builder under the scene's name and, on each load, assembles the scene in a fixed
 * order: camera, background, then the object that holds GameManager. Register closes over one
 * GameProcess and one GameSceneAssets, so a reload makes new scene objects but works from the same
 * process services and configuration. Build copies those references into the manager's fields and
 * returns it. The painted background texture is the only state held here, and it is shared between
 * loads.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// The game scene: the main camera, the scrolling background behind everything, and the composition root
/// with the scene's configuration. Loading it again (the players list's login) builds all three afresh.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    public const int BackgroundSortingOrder = -100;

    /// <summary>
    /// Both the texture's side in pixels and the period of its bands, so the edges still meet if it
    /// changes; the number of repeats on screen changes with it.
    /// </summary>
    private const int TileSize = 64;

    /// <summary>
    /// Painted when the first background asks for it, then reused by later loads.
    /// </summary>
    private static readonly Lazy<Texture2D> Tile = new(PaintTile);

    public static void Register(Scene scene, GameProcess process, GameSceneAssets assets) =>
        scene.RegisterScene(Name, s => Build(s, process, assets));

    public static GameManager Build(Scene scene, GameProcess process, GameSceneAssets assets)
    {
        // Ten units over the screen's height: the machine, the places of its effects and the effects camera
        // are laid out at 72 pixels to the unit.
        Camera.CreateMain(scene, 5, Color.FromBytes(24, 20, 48)).SceneObject.AddComponent<ScreenFit>();

        // Needs the main camera made above, since LoaderScript puts the background's canvas in
        // front of it.
        BuildBackground(scene);

        var root = scene.CreateObject(nameof(GameManager));
        return root.AddComponent<GameManager>(game =>
        {
            game.process = process;
            game.debugConsole = process.DebugConsole;
            game.entitiesResources = assets.Resources;
            game.useFakeUserData = assets.Scene.useFakeUserData;
            game.enemyDbKeyForAttack = assets.Scene.enemyDbKeyForAttack;
            game.connectivityProbeAddress = assets.Scene.connectivityProbeAddress;
            game.gambleConfigContainer = assets.GambleConfigContainer;
            game.userDataConfig = assets.UserData;
            game.fakeEnemyUserDataConfig = assets.FakeEnemyUserData;
            game.rewardConfig = assets.Rewards;
            game.uiElementsConfig = assets.UIElements;
            game.animationsConfig = assets.Animations;
            game.windowConfig = assets.Windows;
            game.repairConfig = assets.Repair;
            game.pvpUIConfig = assets.PvpUI;
            game.comboMasksConfig = assets.ComboMasks;
            game.slotEntitiesConfig = assets.SlotEntities;
            game.slotMachinesConfig = assets.SlotMachines;
            game.effectsConfig = assets.Effects;
            game.marketConfig = assets.Market;
        });
    }

    private static void BuildBackground(Scene scene)
    {
        var canvasObject = scene.CreateUIObject("Background");
        canvasObject.AddComponent<CanvasScaler>(s => s.ReferenceResolution = new Vector2(1280, 720));
        canvasObject.AddComponent<Canvas>(c => c.SortingOrder = BackgroundSortingOrder);
        // Added after the Canvas because LoaderScript looks that component up on its own object in
        // Awake.
        canvasObject.AddComponent<LoaderScript>(l => l.planeDistance = 50);

        var pattern = scene.CreateUIObject("Pattern", canvasObject.Transform);
        pattern.RectTransform.Stretch();
        // Repeats across the 1280x720 reference: 1280 / 64 / 2 = 10 by 720 / 64 / 2 = 5.625, so a
        // tile covers 128 units each way and stays square.
        var tiles = new Vector2(1280f / TileSize, 720f / TileSize) / 2f;
        pattern.AddComponent<RawImage>(i =>
        {
            i.Texture = Tile.Value;
            i.UvRect = new Rect(0, 0, tiles.X, tiles.Y);
            i.RaycastTarget = false;
        });
        pattern.AddComponent<BackgroundMovementEffect>(e =>
        {
            e.speedX = 0.05f;
            e.speedY = 0.03f;
        });
    }

    // Soft diagonal bands that meet across the tile's edges, so the repeated texture shows no seams.
    private static Texture2D PaintTile()
    {
        var texture = new Texture2D("BackgroundTile", TileSize, TileSize);
        var dark = Color.FromBytes(24, 20, 48);
        var light = Color.FromBytes(38, 32, 72);
        for (var y = 0; y < TileSize; y++)
        {
            for (var x = 0; x < TileSize; x++)
            {
                // Runs from 1 where x + y is 0 or 64 down to 0 at 32. Squaring it below narrows
                // the light bands: at x + y = 16 the 0.5 becomes 0.25, nearer to dark.
                var band = 0.5f + 0.5f * MathF.Cos((x + y) * MathF.PI * 2f / TileSize);
                texture.SetPixel(x, y, Color.Lerp(dark, light, band * band));
            }
        }
        texture.MarkChanged();
        return texture;
    }
}
