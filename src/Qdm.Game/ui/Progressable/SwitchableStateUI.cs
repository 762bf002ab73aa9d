using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Progressable;

/// <summary>A widget look: its own object shown or hidden.</summary>
public abstract class SwitchableStateUI : Component, ISwitchable
{
    public void SwitchState(bool active) => SceneObject.SetActive(active);
}
