using System.Numerics;
using Qdm.Platform.Engine.Drawing;

namespace Qdm.Platform.Engine.UI;

/// <summary>
/// The root of an interface: its graphics are drawn in hierarchy order (later siblings on top). A root
/// canvas sizes and places its own rect transform: over the screen for an overlay, in front of the render
/// camera at the plane distance for a camera canvas. Canvases sort by sorting layer and order; a nested
/// canvas with <see cref="OverrideSorting"/> sorts on its own.
/// </summary>
public sealed class Canvas : Component, IRectDriver
{
    private float planeDistance = 100f;
    private Camera? worldCamera;
    private CanvasScaler? scaler;
    private CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    private bool overrideSorting;
    private string sortingLayerName = SortingLayers.DefaultLayer;
    private int sortingOrder;

    // What the renderer draws of this canvas, in order, kept while the scene's draw structure stays as it was.
    internal CanvasDrawing? drawing;

    /// <summary>A change moves the rect between the screen's size and its own (a world canvas keeps its own).</summary>
    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = value;
            PlacementChanged();
            if (running) UpdateDriver();
        }
    }

    /// <summary>The camera a camera canvas renders with; without one it draws as an overlay.</summary>
    public Camera? WorldCamera
    {
        get => worldCamera;
        set => SetPlacing(ref worldCamera, value);
    }

    public float PlaneDistance
    {
        get => planeDistance;
        set => SetPlacing(ref planeDistance, value);
    }

    public string SortingLayerName
    {
        get => sortingLayerName;
        set => SetDrawOrder(ref sortingLayerName, value);
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set => SetDrawOrder(ref sortingOrder, value);
    }

    /// <summary>For a nested canvas: sort by its own layer and order instead of drawing with its parent.</summary>
    public bool OverrideSorting
    {
        get => overrideSorting;
        set
        {
            if (overrideSorting == value) return;
            overrideSorting = value;
            if (owner != null) Scene.drawVersion++;
        }
    }

    /// <summary>True when no canvas above it exists.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    /// <summary>Sorts on its own: a root canvas or an overriding nested one.</summary>
    public bool SortsAlone => OverrideSorting || IsRootCanvas;

    /// <summary>The camera that draws it (null: drawn over the screen in pixels).</summary>
    public Camera? DrawingCamera => RenderMode switch
    {
        CanvasRenderMode.ScreenSpaceOverlay => null,
        _ => WorldCamera is { } c && !IsMissing(c) ? c : null,
    };

    public bool IsOverlay => RenderMode != CanvasRenderMode.WorldSpace && DrawingCamera == null;

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor => (scaler ??= GetComponent<CanvasScaler>()) is { } s ? s.ScaleFor(TargetSize) : 1f;

    Vector2 IRectDriver.DrivenSize => TargetSize / ScaleFactor;

    Matrix4x4 IRectDriver.DrivenLocalToWorld
    {
        get
        {
            var camera = DrawingCamera;
            var s = ScaleFactor;
            if (camera == null)
            {
                var size = Scene.ScreenSize;
                return Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(size.X / 2f, size.Y / 2f, 0);
            }
            var unitsPerPixel = 1f / camera.PixelsPerUnit;
            return Matrix4x4.CreateScale(s * unitsPerPixel)
                * Matrix4x4.CreateTranslation(0, 0, PlaneDistance)
                * Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation)
                * Matrix4x4.CreateTranslation(camera.Transform.Position);
        }
    }

    private Vector2 TargetSize => DrawingCamera?.PixelSize ?? Scene.ScreenSize;

    protected internal override void Awake()
    {
        if (Transform is not Engine.RectTransform) SceneObject.AddComponent<Engine.RectTransform>();
        UpdateDriver();
    }

    protected internal override void OnEnable() => UpdateDriver();

    protected internal override void OnDisable()
    {
        if (RectTransform.Driver == this) RectTransform.Driver = null;
    }

    /// <summary>Re-reads whether this canvas drives its rect: on enable, and after a render mode or parent change.</summary>
    internal void UpdateDriver()
    {
        var rect = RectTransform;
        rect.Driver = RenderMode != CanvasRenderMode.WorldSpace && IsRootCanvas ? this : null;
        scaler = GetComponent<CanvasScaler>();
        PlacementChanged();
    }

    protected internal override bool WantsFrames => false;
}
