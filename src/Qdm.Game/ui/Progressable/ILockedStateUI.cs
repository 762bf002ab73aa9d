/*
 * Separates the locked look's content from the components that draw it.
 */
using R3;

namespace Quorvane.QDM.Modules.UI.Progressable;

public interface ILockedStateUI : ISwitchable
{
    Observable<Unit> GetOnClick();

    void SetPanelText(string text);

    void SetSprite(Sprite? sprite);
}
