using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Tools;

/// <summary>
/// Keeps the 1280 x 720 design of the screens whole inside any window. On the canvas scaler of its object it
/// matches the side that is short against the design (the width of a 4:3 window, the height of a wide one);
/// on a camera of its object it widens the view of a window narrower than 16:9 by the same measure. The world
/// and the canvases laid over it so keep one scale, and nothing is pushed off the sides.
/// </summary>
public sealed class ScreenFit : Component
{
    public static readonly Vector2 Reference = new(1280, 720);

    /// <summary>The camera's half height at the design's aspect; read when the component is added.</summary>
    public float designOrthographicSize;

    private CanvasScaler? scaler;
    private Camera? fitted;
    private Vector2 fittedTo;

    protected override void Awake()
    {
        scaler = GetComponent<CanvasScaler>();
        fitted = GetComponent<Camera>();
        if (fitted != null && designOrthographicSize <= 0) designOrthographicSize = fitted.OrthographicSize;
        Fit();
    }

    // A window can be resized at any time: a frame is the most a layout stays on the old size. Nothing but
    // the size is read, so the frames between two sizes are skipped.
    protected override void Update()
    {
        Fit();
        SleepUntilResized();
    }

    private void Fit()
    {
        var screen = Scene.ScreenSize;
        if (screen == fittedTo || screen.X <= 0 || screen.Y <= 0) return;
        fittedTo = screen;
        var narrow = screen.X * Reference.Y < screen.Y * Reference.X;
        if (scaler != null) scaler.MatchWidthOrHeight = narrow ? 0f : 1f;
        if (fitted != null)
            fitted.OrthographicSize = narrow ? designOrthographicSize * (Reference.X / Reference.Y) * screen.Y / screen.X : designOrthographicSize;
    }
}
