namespace Qdm.Platform.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything on the screen, in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>Placed in front of its render camera at the plane distance, drawn by that camera.</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle in the world like any object, drawn by the cameras that see its layer.</summary>
    WorldSpace,
}
