using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.UIElements;

/// <summary>The canvas the head-up display's panels are made on: drawn by the main camera when there is one.</summary>
internal static class HudCanvas
{
    public static Canvas Add(SceneObject root, int sortingOrder)
    {
        root.AddComponent<CanvasScaler>(s =>
        {
            s.ReferenceResolution = new Vector2(1280, 720);
            s.MatchWidthOrHeight = 0.5f;
        });
        return root.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            c.PlaneDistance = 5;
            c.SortingOrder = sortingOrder;
        });
    }
}
