using System.Numerics;
using Qdm.Platform.Assets;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Random;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using R3;

namespace Qdm.Game.Tests.UI.SlotMachine;

/// <summary>
/// A headless scene with a main camera showing 10 units over the screen's height, the shipped machine and
/// animation configurations, and a machine controller over them.
/// </summary>
internal sealed class MachineFixture
{
    public static readonly string[] SymbolNames = ["Attack", "Shield", "Bomb", "Roulette", "Everything", "Animal", "Fruits"];

    public MachineFixture(SlotMachinesConfig? config = null)
    {
        var camera = Host.Scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, 0, -10);
        MainCamera = camera.AddComponent<Camera>(c => c.OrthographicSize = 5);
        Config = config ?? LoadShipped();
        Controller = new SlotMachineUIController(Config, Animations, Host.Scene, new SeededRandomSource(7));
    }

    public static UIAnimationConfig Animations { get; } = new ConfigAssetLoader().Load<UIAnimationConfig>(UIAnimationConfig.DefaultAssetName);

    public HeadlessHost Host { get; } = new();

    public Camera MainCamera { get; }

    public SlotMachinesConfig Config { get; }

    public SlotMachineUIController Controller { get; }

    public static SlotMachinesConfig LoadShipped() => new SlotMachineConfigAssets().LoadSlotMachinesConfig();

    public static Sprite Symbol(string name) => ArtLibrary.Default.Get(name);

    /// <summary>Nine slots: the first <paramref name="open"/> Opened, the rest Locked.</summary>
    public static List<ReactiveProperty<int>> Slots(int open) =>
        [.. Enumerable.Range(0, 9).Select(i => new ReactiveProperty<int>(i < open ? 1 : 0))];

    /// <summary>A model of the given machine whose reels draw filler from every ability symbol.</summary>
    public static SlotMachineUIModel Model(int level, int open) =>
        new(level, Slots(open)) { ValidSprites = [.. SymbolNames.Select(Symbol)] };

    /// <summary>Builds and shows the view of a new model, the way the spin road makes a model current.</summary>
    public SlotMachineUI Show(SlotMachineUIModel model)
    {
        Controller.SlotMachineUIModel.Value = model;
        Controller.Init(model);
        return Controller.LastView!;
    }

    /// <summary>One result entry per slot, the symbols in turn from <paramref name="names"/>.</summary>
    public static List<EntityData> Result(params string[] names) =>
        [.. names.Select(n => new EntityData(Symbol(n), n == "Death", null))];
}
