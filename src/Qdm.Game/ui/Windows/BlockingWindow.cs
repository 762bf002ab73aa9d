using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The full-screen no-internet window; it renders with the main camera at its plane distance.</summary>
public sealed class BlockingWindow : Component
{
    public float planeDistance = 10f;

    protected override void Awake() => WindowCanvas.RenderWithMainCamera(GetComponent<Canvas>(), planeDistance);
}
