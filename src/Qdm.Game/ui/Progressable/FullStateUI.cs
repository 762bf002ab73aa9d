using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using R3;

namespace Quorvane.QDM.Modules.UI.Progressable;

/// <summary>The look of a full bar: a button with the upgrade price or the action's name.</summary>
public sealed class FullStateUI : SwitchableStateUI, IFullStateUI
{
    public Button? button;
    public TextLabel? buttonText;
    public Image? image;

    public Observable<Unit> GetOnClick() =>
        (button ?? throw new InvalidOperationException(Name + " has no button.")).OnClickAsObservable();

    public void SetActionBtnText(string? text)
    {
        if (IsMissing(buttonText)) throw new InvalidOperationException(Name + " has no button text.");
        buttonText.Text = text ?? "";
    }

    public void SetSprite(Sprite? sprite)
    {
        if (!IsMissing(image)) image.Sprite = sprite;
    }
}
