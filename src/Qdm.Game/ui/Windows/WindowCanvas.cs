using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Points a window's canvas at the scene's main camera.</summary>
public static class WindowCanvas
{
    /// <summary>
    /// Renders the canvas with the main camera, at a plane distance when one is given, on a sorting layer when
    /// one is named. A scene without a main camera leaves the canvas over the screen.
    /// </summary>
    public static void RenderWithMainCamera(Canvas? canvas, float? planeDistance = null, string? sortingLayerName = null, int? sortingOrder = null)
    {
        if (canvas == null) return;
        if (canvas.Scene.MainCamera is { } camera)
        {
            canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
        }
        if (planeDistance is { } distance) canvas.PlaneDistance = distance;
        if (!string.IsNullOrEmpty(sortingLayerName)) canvas.SortingLayerName = sortingLayerName;
        if (sortingOrder is { } order) canvas.SortingOrder = order;
    }
}
