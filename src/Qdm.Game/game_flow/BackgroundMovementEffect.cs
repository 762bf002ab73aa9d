using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// Scrolls the texture of a background image by (<see cref="speedX"/>, <see cref="speedY"/>) texture units a
/// second, after the frame's other updates. The offset is never wrapped: the texture repeats.
/// </summary>
public sealed class BackgroundMovementEffect : Component
{
    public float speedX = 1;
    public float speedY = 1;

    /// <summary>The background image; its own object's image when not set.</summary>
    public RawImage? image;

    protected override void Awake() => image ??= GetComponent<RawImage>();

    // The offset is the image's own texture window, so a texture shared with other images scrolls only here.
    protected override void LateUpdate()
    {
        if (image == null) return;
        var window = image.UvRect;
        var delta = Scene.DeltaTime;
        image.UvRect = window with { X = window.X + speedX * delta, Y = window.Y + speedY * delta };
    }
}
