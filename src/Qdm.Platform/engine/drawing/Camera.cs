using System.Numerics;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// An orthographic camera looking along +z from its object. It draws the world sprites of its culling
/// mask's layers and the canvases that name it, into the screen or its target texture, in depth order.
/// Screen points are pixels with y up from the bottom; their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private RenderTexture? targetTexture;
    private float orthographicSize = 5f;
    private float depth;
    private int cullingMask = -1;

    /// <summary>Makes the scene's main camera: tagged, ten units in front of the world's plane.</summary>
    public static Camera CreateMain(Scene scene, float orthographicSize, Color background)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        return cameraObject.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = orthographicSize;
            c.BackgroundColor = background;
        });
    }

    /// <summary>Half the height of the view, in world units.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => SetPlacing(ref orthographicSize, value);
    }

    /// <summary>Cameras draw from lowest depth to highest.</summary>
    public float Depth
    {
        get => depth;
        set => SetDrawOrder(ref depth, value);
    }

    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Bit per layer of the objects it draws (all by default).</summary>
    public int CullingMask
    {
        get => cullingMask;
        set => SetDrawOrder(ref cullingMask, value);
    }

    /// <summary>Where it draws; null: the screen.</summary>
    public RenderTexture? TargetTexture
    {
        get => targetTexture;
        set => SetPlacing(ref targetTexture, value);
    }

    /// <summary>Size of what it draws into, in pixels.</summary>
    public Vector2 PixelSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : Scene.ScreenSize;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelSize.Y / (2f * OrthographicSize);

    public bool SeesLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var size = PixelSize;
        var ppu = PixelsPerUnit;
        return new Vector3(size.X / 2f + v.X * ppu, size.Y / 2f + v.Y * ppu, v.Z);
    }

    /// <summary>The matrix of <see cref="WorldToScreenPoint"/>: world to target pixels, z the distance in front.</summary>
    public Matrix4x4 WorldToTarget
    {
        get
        {
            var size = PixelSize;
            var ppu = PixelsPerUnit;
            return Matrix4x4.CreateTranslation(-Transform.Position)
                * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation))
                * Matrix4x4.CreateScale(ppu, ppu, 1f)
                * Matrix4x4.CreateTranslation(size.X / 2f, size.Y / 2f, 0f);
        }
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = PixelSize;
        var ppu = PixelsPerUnit;
        var v = new Vector3((screen.X - size.X / 2f) / ppu, (screen.Y - size.Y / 2f) / ppu, screen.Z);
        return Transform.Position + Vector3.Transform(v, Transform.Rotation);
    }

    /// <summary>The world rectangle the camera sees on the plane through its target (at z = 0 relative to it).</summary>
    public Rect WorldView
    {
        get
        {
            var size = PixelSize / PixelsPerUnit;
            var p = Transform.Position;
            return new Rect(p.X - size.X / 2f, p.Y - size.Y / 2f, size.X, size.Y);
        }
    }

    protected internal override bool WantsFrames => false;
}
