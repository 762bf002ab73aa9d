/*
 * Writes the panel text and picture of the locked look and exposes its button's clicks. A missing
 * button or text throws with the object's name, while a missing picture is skipped.
 */
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using R3;

namespace Quorvane.QDM.Modules.UI.Progressable;

/// <summary>The look of an ability that needs more crowns: the crowns still needed.</summary>
public sealed class LockedStateUI : SwitchableStateUI, ILockedStateUI
{
    public Button? button;
    public TextLabel? panelText;
    public Image? image;

    public Observable<Unit> GetOnClick() =>
        (button ?? throw new InvalidOperationException(Name + " has no button.")).OnClickAsObservable();

    public void SetPanelText(string text)
    {
        // Checked before writing, so a wrongly assembled widget is reported by name.
        if (IsMissing(panelText)) throw new InvalidOperationException(Name + " has no panel text.");
        panelText.Text = text;
    }

    public void SetSprite(Sprite? sprite)
    {
        if (!IsMissing(image)) image.Sprite = sprite;
    }
}
