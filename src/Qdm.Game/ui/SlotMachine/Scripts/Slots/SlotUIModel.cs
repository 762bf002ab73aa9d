using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.UI.Animations;
using R3;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>One slot of a shown machine: its overlay state and text, its visibility and where its taps go.</summary>
public sealed class SlotUIModel
{
    public SlotUIModel(SlotViewState slotState, string text)
    {
        SlotState = new ReactiveProperty<SlotViewState>(slotState);
        SlotBtnPressed = new OrderedCommand<int>();
        IsVisible = new ReactiveProperty<bool>(true);
        Text = new ReactiveProperty<string>(text);
        AnimationModel = new UIAnimationModel();
        AvatarSprite = new ReactiveProperty<Sprite?>(null);
    }

    public ReactiveProperty<SlotViewState> SlotState { get; }

    /// <summary>Executed with the slot id on a tap; replaced by <see cref="GetButtonWithoutSubscribers"/>.</summary>
    public OrderedCommand<int> SlotBtnPressed { get; private set; }

    public ReactiveProperty<bool> IsVisible { get; }

    /// <summary>Written into every overlay of the slot (the repair price on the player's machine).</summary>
    public ReactiveProperty<string> Text { get; }

    public UIAnimationModel AnimationModel { get; }

    /// <summary>The picture of the player whose bomb is planted on the slot.</summary>
    public ReactiveProperty<Sprite?> AvatarSprite { get; }

    /// <summary>
    /// Releases the tap command's subscribers and puts a fresh command in its place, so a tap only ever
    /// reaches the handler wired last.
    /// </summary>
    public OrderedCommand<int> GetButtonWithoutSubscribers()
    {
        SlotBtnPressed.Dispose();
        SlotBtnPressed = new OrderedCommand<int>();
        return SlotBtnPressed;
    }
}
