using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Tools;

/// <summary>
/// The root canvas of a template: laid out against the 1280 x 720 design and fitted to the window, drawn
/// over everything or by the main camera at a distance in front of it.
/// </summary>
public static class TemplateCanvas
{
    /// <summary>A canvas drawn over the screen, above lower orders.</summary>
    public static Canvas Overlay(SceneObject root, int sortingOrder) => Add(root, c => c.SortingOrder = sortingOrder);

    /// <summary>A canvas the main camera draws <paramref name="planeDistance"/> in front of it (an overlay while there is none).</summary>
    public static Canvas OnCamera(SceneObject root, int sortingOrder, float planeDistance) => Add(root, c =>
    {
        c.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        c.PlaneDistance = planeDistance;
        c.SortingOrder = sortingOrder;
    });

    /// <summary>A canvas of the head-up display: close in front of the main camera, over the machine.</summary>
    public static Canvas Hud(SceneObject root, int sortingOrder) => OnCamera(root, sortingOrder, 5);

    private static Canvas Add(SceneObject root, Action<Canvas> setUp)
    {
        root.AddComponent<CanvasScaler>(s => s.ReferenceResolution = ScreenFit.Reference);
        root.AddComponent<ScreenFit>();
        return root.AddComponent(setUp);
    }
}
