namespace Quorvane.QDM.Modules.UI.Progressable;

/// <summary>A look that can be switched on and off.</summary>
public interface ISwitchable
{
    void SwitchState(bool active);
}
