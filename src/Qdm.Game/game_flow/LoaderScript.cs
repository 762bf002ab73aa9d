using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Windows;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>Puts its object's canvas in front of the main camera, <see cref="planeDistance"/> away.</summary>
public sealed class LoaderScript : Component
{
    public float planeDistance = 10;

    protected override void Awake() => WindowCanvas.RenderWithMainCamera(GetComponent<Canvas>(), planeDistance);

    protected override bool WantsFrames => false;
}
