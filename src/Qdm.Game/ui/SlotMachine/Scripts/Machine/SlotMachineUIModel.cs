using System.Numerics;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.Energy;
using R3;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// One machine on screen, the player's or an opponent's: what binders write and fire, and what its view, reels
/// and slot views follow. Every reactive member is made here and never replaced.
/// </summary>
public sealed class SlotMachineUIModel
{
    /// <summary>Symbol ids whose landings fly into an ability widget: Attack 1 to Fruits 7.</summary>
    public static readonly IReadOnlyList<int> EffectSymbolIds = [1, 2, 3, 4, 5, 6, 7];

    public SlotMachineUIModel(int level, IList<ReactiveProperty<int>> slots)
    {
        Level = level;
        Slots = slots;
        SlotViewStates = new List<SlotUIModel>(slots.Count);
        for (var i = 0; i < slots.Count; i++) SlotViewStates.Add(new SlotUIModel(SlotViewState.Idle, ""));
        SlotAmount = CountNotLocked(slots);
        IsInteractive = new ReactiveProperty<bool>(true);
        IsVisible = new ReactiveProperty<bool>(true);
        EndSpin = new OrderedCommand();
        SpinRequest = new OrderedCommand();
        DisplaySpin = new OrderedCommand<List<EntityData>>();
        Destroy = new OrderedCommand();
        FadeOutDestroy = new OrderedCommand();
        DeferredDestroy = new OrderedCommand();
        animationModel = new UIAnimationModel();
        EntityEffectIndexesPool = [];
        foreach (var id in EffectSymbolIds) EntityEffectIndexesPool[id] = new Queue<Vector3>();
        EnergyUIModel = new EnergyUIModel();
        SpinCoinsValue = new ReactiveProperty<int>(0);
        FadeIn = new OrderedCommand();
    }

    /// <summary>The owner's slot-machine level.</summary>
    public int Level { get; set; }

    /// <summary>The owner's slot states, shared with his data, not copied.</summary>
    public IList<ReactiveProperty<int>> Slots { get; set; }

    /// <summary>Per slot index, the overlay model of that slot.</summary>
    public List<SlotUIModel> SlotViewStates { get; }

    /// <summary>Slots that are not Locked when the model was made; selects the machine's configuration.</summary>
    public int SlotAmount { get; set; }

    /// <summary>Symbol sprites the reels draw their filler from.</summary>
    public List<Sprite> ValidSprites { get; set; } = [];

    public ReactiveProperty<bool> IsInteractive { get; }

    public ReactiveProperty<bool> IsVisible { get; }

    /// <summary>Raised by the last reel when it stops.</summary>
    public OrderedCommand EndSpin { get; }

    public OrderedCommand SpinRequest { get; }

    /// <summary>Starts the reels on a result, one entry per slot index.</summary>
    public OrderedCommand<List<EntityData>> DisplaySpin { get; }

    /// <summary>Removes the view at once.</summary>
    public OrderedCommand Destroy { get; }

    /// <summary>Fades the view out, then removes it.</summary>
    public OrderedCommand FadeOutDestroy { get; }

    /// <summary>Detaches the view at once and removes it after the configured delay.</summary>
    public OrderedCommand DeferredDestroy { get; }

    public UIAnimationModel animationModel { get; }

    /// <summary>World points of the machine's result cells; set when its view is built.</summary>
    public EntityEffectPositions? EntityEffectPositions { get; set; }

    /// <summary>Per symbol id, the points the last result's flying symbols of that id start from.</summary>
    public Dictionary<int, Queue<Vector3>> EntityEffectIndexesPool { get; }

    public EnergyUIModel EnergyUIModel { get; }

    /// <summary>Soft cash won by the spin shown; 0 or below hides the counter.</summary>
    public ReactiveProperty<int> SpinCoinsValue { get; }

    public OrderedCommand FadeIn { get; }

    private static int CountNotLocked(IList<ReactiveProperty<int>> slots)
    {
        var count = 0;
        foreach (var slot in slots)
        {
            if (slot.Value != 0) count++;
        }
        return count;
    }
}
