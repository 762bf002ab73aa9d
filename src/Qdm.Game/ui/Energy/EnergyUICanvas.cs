/*
 * Gives access to the energy view and points the canvas on the same object, if there is one, at a
 * camera.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Energy;

/// <summary>A canvas carrying an energy view.</summary>
public sealed class EnergyUICanvas : Component
{
    public EnergyUI? energyUI;

    public EnergyUI? EnergyUI => energyUI;

    public void Initialize(Camera camera)
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = camera;
    }
}
