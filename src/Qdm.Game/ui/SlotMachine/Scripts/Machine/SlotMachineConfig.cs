using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>One machine look: the machine of one level with one count of slots that are not Locked.</summary>
public sealed class SlotMachineConfig
{
    public Template<EntityView>? entityView;
    public int level;
    public int slotsAmount;

    /// <summary>Cells per reel that receive a result.</summary>
    public int maxVerticalSlotsAmount;

    public int spinnersAmount;
    public Template<SlotMachineUI>? slotMachineUI;
    public SpinnerConfig spinnerConfig = new();

    /// <summary>What the entities camera draws the reels into.</summary>
    public RenderTexture? renderTexture;

    public Template<SlotViewsPanel>? slotViewsPanel;

    /// <summary>Orthographic size of the entities camera.</summary>
    public float cameraSize;

    // Animator names kept with the look; the machine's animations are played by the animation configuration.
    public string raiseSlotsAmountTrigger = "RaiseSlotsAmount";
    public string changeSlotMachineSkinTrigger = "ChangeSkin";
    public string startState = "StartState";
    public string addCoins = "AddCoins";
    public string spin = "IsSpinning";

    /// <summary>Seconds from a deferred destroy to the removal of the view.</summary>
    public float deferredDestroyDelay = 5.0f;

    /// <summary>Per reel, the slot shown in each cell; for every slot count but 4 and 7.</summary>
    public List<Indexes> resultToSlotsMapTable = [new(0, 3, 6), new(1, 4, 7), new(2, 5, 8)];

    /// <summary>The fourth slot shows in the second cell of the first two reels.</summary>
    public List<Indexes> resultToSlotsMapTableFor4 = [new(0, 3, 6), new(1, 3, 7), new(2, 5, 8)];

    /// <summary>The seventh slot shows in the third cell of the first two reels.</summary>
    public List<Indexes> resultToSlotsMapTableFor7 = [new(0, 3, 6), new(1, 4, 6), new(2, 5, 8)];
}
