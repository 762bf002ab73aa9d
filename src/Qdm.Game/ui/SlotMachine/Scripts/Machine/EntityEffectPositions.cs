using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// The world points where flying symbols start: one per result cell of the full layout, in effect-index
/// order, computed from rectangles laid over the machine on a canvas.
/// </summary>
public sealed class EntityEffectPositions : Component
{
    public List<RectTransform> positions = [];
    public Canvas? canvas;
    public RectTransform? parentRectTransform;

    private readonly List<Vector2> effectsPositions = [];

    public IReadOnlyList<Vector2> Positions => effectsPositions;

    /// <summary>Appends the world point of every rectangle, seen by the main camera.</summary>
    public void Init()
    {
        var onCanvas = canvas ?? throw new InvalidOperationException(Name + " has no canvas.");
        var camera = Scene.MainCamera ?? throw new InvalidOperationException("There is no main camera to place effects with.");
        var canvasRect = onCanvas.RectTransform;
        var scaler = onCanvas.GetComponent<CanvasScaler>();
        var reference = scaler?.ReferenceResolution ?? Scene.ScreenSize;
        var match = scaler?.MatchWidthOrHeight ?? 0f;
        var parentPoint = parentRectTransform == null ? Vector2.Zero : CanvasPositionsHelper.GetPositionOnCanvas(canvasRect, parentRectTransform);
        foreach (var cell in positions)
        {
            var canvasPoint = CanvasPositionsHelper.GetPositionOnCanvas(canvasRect, cell) + parentPoint;
            var screen = CanvasPositionsHelper.CanvasPointToScreenPoint(canvasPoint, reference, match, Scene.ScreenSize);
            cell.ScreenPointToWorldPoint(screen, camera, out var world);
            effectsPositions.Add(new Vector2(world.X, world.Y));
        }
    }

    protected override void Awake()
    {
        if (canvas != null && Scene.MainCamera is { } camera) canvas.WorldCamera = camera;
    }
}
