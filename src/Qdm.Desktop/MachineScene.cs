/*
 * Builds a playable slot machine scene from a hand-filled model, with no saved player behind it.
 * Build loads the configurations, binds the model to the controller, then wires the button and a
 * timer to one local Spin function. Spin draws a result for each slot and hands it to the model's
 * DisplaySpin; when the model's EndSpin fires, the coins are shown and the next spin is allowed.
 */
using System.Globalization;
using System.Numerics;
using Qdm.Platform.Assets;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Random;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using R3;

namespace Qdm.Desktop;

/// <summary>
/// A slot machine on its own, until the game scene exists: a level-1 machine with five open slots, one of
/// them damaged, that spins on random symbols when the button is pressed (and once at start).
/// </summary>
public static class MachineScene
{
    public const string SceneName = "Machine";

    private static readonly string[] Symbols = ["Attack", "Shield", "Bomb", "Roulette", "Everything", "Animal", "Fruits"];

    /// <param name="random">The symbols each spin lands on.</param>
    public static void Register(Scene scene, IRandomSource random) => scene.RegisterScene(SceneName, s => Build(s, random));

    public static void Build(Scene scene, IRandomSource random)
    {
        var art = ArtLibrary.Default;
        var camera = Camera.CreateMain(scene, 5, Color.FromBytes(28, 22, 54));

        var animations = new ConfigAssetLoader(generated: GameConfigJsonContext.Default).Load<UIAnimationConfig>(UIAnimationConfig.DefaultAssetName);
        var machines = new SlotMachineConfigAssets().LoadSlotMachinesConfig();
        var controller = new SlotMachineUIController(machines, animations, scene, random);

        // One number per slot, nine in all: five are above 0, and the 2 at index 3 is the slot
        // given the damaged view below.
        int[] states = [1, 1, 1, 2, 1, 0, 0, 0, 0];
        var slots = states.Select(s => new ReactiveProperty<int>(s)).ToList();
        var model = new SlotMachineUIModel(1, slots) { ValidSprites = [.. Symbols.Select(art.Get)] };
        model.SlotViewStates[3].SlotState.Value = SlotViewState.Damaged;
        model.SlotViewStates[3].Text.Value = "1200";
        model.EnergyUIModel.MaxValue.Value = 50;
        model.EnergyUIModel.CurrentValue.Value = 42;
        model.EnergyUIModel.IsRegenActive.Value = true;
        model.EnergyUIModel.SpinRegenValue.Value = 5;
        model.EnergyUIModel.SpinRegenTime.Value = TimeSpan.FromSeconds(151);
        // The controller holds the model and is initialised with it before the fade-in is
        // executed, so whatever Init attaches to the model is in place by then.
        controller.SlotMachineUIModel.Value = model;
        controller.Init(model);
        model.FadeIn.Execute();

        // Shared by the button and the timer: a press during a spin does nothing, and only EndSpin
        // clears the flag.
        var spinning = false;
        void Spin()
        {
            if (spinning) return;
            spinning = true;
            model.SpinCoinsValue.Value = 0;
            var result = new List<EntityData>();
            // Results are added in slot order for all nine slots, closed ones too.
            for (var i = 0; i < slots.Count; i++)
            {
                // About 8 slots in 100 show a death. Any other slot takes a second draw for its
                // symbol, so adding or reordering draws changes what a seeded source yields.
                var death = random.Value < 0.08f;
                result.Add(death
                    ? new EntityData(art.Get("Death"), true, art.Get("Avatar"))
                    : new EntityData(art.Get(Symbols[random.Range(0, Symbols.Length)]), false, null));
            }
            model.DisplaySpin.Execute(result);
        }
        model.EndSpin.Subscribe(_ =>
        {
            spinning = false;
            // The upper bound is exclusive, as in the symbol draw above, so the win is a multiple
            // of 25 from 25 to 975.
            model.SpinCoinsValue.Value = random.Range(1, 40) * 25;
        });

        var canvas = Widgets.Canvas(scene, "Controls", camera, sortingOrder: 10);
        var button = Widgets.Button(canvas.Transform, "SpinButton", "SPIN", new Vector2(505, -285), new Vector2(250, 130), art.Get("ButtonYellow"));
        button.SceneObject.GetComponentInChildren<TextLabel>()!.FontSize = 48;
        button.OnClick.AddListener(Spin);
        Widgets.Label(canvas.Transform, "Title", "QDM <color=#FFD54F>slot machine</color>", new Vector2(0, 330), new Vector2(900, 50), 34);
        // Runs on the scene loop's time. If the button was pressed first and that spin still runs,
        // this call returns at once.
        Observable.Timer(TimeSpan.FromSeconds(0.8), scene.Loop.Time).Subscribe(_ => Spin());
        Widgets.Label(canvas.Transform, "Hint", "Level " + model.Level.ToString(CultureInfo.InvariantCulture) + ", " + model.SlotAmount.ToString(CultureInfo.InvariantCulture) + " slots open",
            new Vector2(-480, -320), new Vector2(300, 30), 18, TextAlignment.MiddleLeft, Color.FromBytes(200, 205, 255));
    }
}
