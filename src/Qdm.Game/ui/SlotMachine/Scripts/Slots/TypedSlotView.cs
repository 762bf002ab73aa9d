using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>One overlay object of a slot and the state it stands for.</summary>
public sealed class TypedSlotView
{
    public SlotViewState stateType;

    public SceneObject? stateObject;
}
