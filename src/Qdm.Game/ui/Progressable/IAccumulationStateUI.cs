/*
 * Lets a caller fill and animate the accumulation look without knowing its labels, bar or button.
 */
using R3;

namespace Quorvane.QDM.Modules.UI.Progressable;

public interface IAccumulationStateUI : ISwitchable
{
    Observable<Unit> GetOnClick();

    void SetCurrentValue(int value);

    void SetTargetValue(int value);

    void SetSprite(Sprite? sprite);

    void SetAnimation(string name);

    void SetProgressBar(int value);
}
