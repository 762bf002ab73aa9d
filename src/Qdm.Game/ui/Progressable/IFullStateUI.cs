/*
 * Separates the full look's content from the components that draw it.
 */
using R3;

namespace Quorvane.QDM.Modules.UI.Progressable;

public interface IFullStateUI : ISwitchable
{
    Observable<Unit> GetOnClick();

    void SetActionBtnText(string? text);

    void SetSprite(Sprite? sprite);
}
