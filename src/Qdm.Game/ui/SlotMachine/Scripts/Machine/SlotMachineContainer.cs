using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>The canvas every machine view puts its slot buttons on, drawn with the main camera.</summary>
public sealed class SlotMachineContainer : Component
{
    public Transform? slotMachineParent;

    public Transform SlotMachineParent => slotMachineParent ?? Transform;

    protected override void Awake()
    {
        if (GetComponent<Canvas>() is { } canvas && Scene.MainCamera is { } camera) canvas.WorldCamera = camera;
    }
}
