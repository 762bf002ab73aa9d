using System.Diagnostics.CodeAnalysis;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.UI.Writers;

namespace Quorvane.QDM.Modules.UI.Progressable;

/// <summary>
/// A bar in the world: a sprite renderer sized to a percentage of the size it was made with, with no upper
/// bound. Give its sprite a left pivot to fill from the left.
/// </summary>
public sealed class SpriteProgressBarUI : Component, IValueWriter<int>
{
    private SpriteRenderer? spriteRenderer;
    private System.Numerics.Vector2? startSize;

    public System.Numerics.Vector2 StartSize => Record() ? startSize.Value : default;

    public void SetValue(int value)
    {
        if (!Record()) return;
        var start = startSize.Value;
        spriteRenderer.Size = new(start.X * Math.Max(value, 0) / 100f, start.Y);
    }

    protected override void Awake() => Record();

    [MemberNotNullWhen(true, nameof(spriteRenderer), nameof(startSize))]
    private bool Record()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (IsMissing(spriteRenderer)) return false;
        startSize ??= spriteRenderer.Size;
        return true;
    }
}
