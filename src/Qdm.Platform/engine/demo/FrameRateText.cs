using System.Globalization;
using Qdm.Platform.Engine.UI;

namespace Qdm.Platform.Engine.Demo;

/// <summary>Shows the frames per second of the last half second in its label.</summary>
public sealed class FrameRateText : Component
{
    private TextLabel? label;
    private float since;
    private int frames;

    protected internal override void Awake() => label = GetComponent<TextLabel>();

    protected internal override void Update()
    {
        frames++;
        since += Scene.DeltaTime;
        if (since < 0.5f || label == null) return;
        label.Text = string.Create(CultureInfo.InvariantCulture, $"{frames / since:0} FPS");
        since = 0;
        frames = 0;
    }
}
