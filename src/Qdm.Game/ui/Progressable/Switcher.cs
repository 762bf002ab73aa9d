namespace Quorvane.QDM.Modules.UI.Progressable;

/// <summary>Turns one look off and another on.</summary>
public sealed class Switcher : ISwitcher
{
    public void SwitchStateUI(ISwitchable previous, ISwitchable target)
    {
        previous.SwitchState(false);
        target.SwitchState(true);
    }
}
