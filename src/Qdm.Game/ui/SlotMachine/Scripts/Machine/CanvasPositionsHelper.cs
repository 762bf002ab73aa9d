using System.Numerics;
using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>Turns interface rectangles into canvas points and canvas points into screen points.</summary>
public static class CanvasPositionsHelper
{
    /// <summary>The rectangle's anchor point in its parent's size plus its anchored position.</summary>
    public static Vector2 GetPositionOnCanvas(RectTransform parent, RectTransform rect)
    {
        var size = parent.Size;
        return new Vector2(
            size.X * rect.AnchorMin.X + rect.AnchoredPosition.X,
            size.Y * rect.AnchorMin.Y + rect.AnchoredPosition.Y);
    }

    /// <summary>A canvas point scaled by the screen against the reference resolution, by width (match 0) to height (match 1).</summary>
    public static Vector2 CanvasPointToScreenPoint(Vector2 canvasPoint, Vector2 referenceResolution, float match, Vector2 screenSize)
    {
        var byWidth = screenSize.X / referenceResolution.X;
        var byHeight = screenSize.Y / referenceResolution.Y;
        return canvasPoint * (byWidth + (byHeight - byWidth) * match);
    }
}
