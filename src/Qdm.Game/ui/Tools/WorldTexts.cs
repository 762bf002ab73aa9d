using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Tools;

/// <summary>A world-space canvas for texts among the world's sprites, laid out in canvas units of a hundredth of a world unit.</summary>
public static class WorldTexts
{
    public const float CanvasScale = 0.01f;

    /// <summary>A canvas of <paramref name="size"/> canvas units, centred at <paramref name="localPosition"/> of its parent.</summary>
    public static Transform Create(Transform parent, string name, Vector3 localPosition, Vector2 size, int sortingOrder)
    {
        var texts = parent.Scene.CreateUIObject(name, parent);
        texts.Transform.LocalScale = new Vector3(CanvasScale);
        texts.Transform.LocalPosition = localPosition;
        texts.RectTransform.SizeDelta = size;
        texts.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.SortingOrder = sortingOrder;
        });
        return texts.Transform;
    }
}
