using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.UIElements;

/// <summary>The canvas the head-up display's panels are made on: drawn by the main camera when there is one.</summary>
internal static class HudCanvas
{
    public static Canvas Add(SceneObject root, int sortingOrder)
    {
        root.AddComponent<CanvasScaler>(s => s.ReferenceResolution = ScreenFit.Reference);
        root.AddComponent<ScreenFit>();
        return root.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            c.PlaneDistance = 5;
            c.SortingOrder = sortingOrder;
        });
    }
}
