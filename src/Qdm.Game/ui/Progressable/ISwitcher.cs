/*
 * Abstracts how one look is exchanged for another.
 */
namespace Quorvane.QDM.Modules.UI.Progressable;

public interface ISwitcher
{
    void SwitchStateUI(ISwitchable previous, ISwitchable target);
}
