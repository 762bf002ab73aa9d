using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>Something an effect does when its moment comes.</summary>
public abstract class ActionOnEvent : Component
{
    public abstract void DoAction();
}
