/*
 * Holds the bar's widgets and safe area for others to read and, on waking, ties its canvas to the
 * main camera.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Progressable;

namespace Quorvane.QDM.Modules.UI.UIElements;

/// <summary>The bottom bar: the ability widgets, in the order of the progressable types.</summary>
public sealed class BottomPanel : Component
{
    public List<ProgressableUI> progressables = [];
    public int planeDistance;
    public RectTransform? safeArea;

    public IReadOnlyList<ProgressableUI> Progressables => progressables;

    public RectTransform? SafeArea => safeArea;

    protected override void Awake()
    {
        if (GetComponent<Canvas>() is not { } canvas) return;
        canvas.WorldCamera = Scene.MainCamera;
        // Replaces the distance the canvas was built with, so a change made only there is lost
        // here.
        canvas.PlaneDistance = planeDistance;
    }
}
