using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The overlay of the main menu; renders with the main camera on its sorting layer.</summary>
public sealed class MainMenuCanvas : Component
{
    public MainMenuView? mainMenuView;

    public string orderLayerName = "";

    public MainMenuView? MainMenu => mainMenuView;

    protected override void Awake() => WindowCanvas.RenderWithMainCamera(GetComponent<Canvas>(), sortingLayerName: orderLayerName);
}
