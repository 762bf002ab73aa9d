using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The overlay of the invite window; renders with the main camera on its sorting layer.</summary>
public sealed class InviteCanvas : Component
{
    public InviteWindowView? inviteView;

    public string orderLayerName = "";

    public InviteWindowView? InviteWindowView => inviteView;

    protected override void Awake() => WindowCanvas.RenderWithMainCamera(GetComponent<Canvas>(), sortingLayerName: orderLayerName);
}
