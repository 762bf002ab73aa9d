using System.Diagnostics.CodeAnalysis;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Writers;

namespace Quorvane.QDM.Modules.UI.Progressable;

/// <summary>
/// A canvas bar whose width is a percentage of the width it was made with; above 100 it grows past it.
/// Anchor it by its left edge (pivot x 0) to fill from the left.
/// </summary>
public sealed class ProgressBarUI : Component, IValueWriter<int>
{
    private System.Numerics.Vector2? startSize;

    public System.Numerics.Vector2 StartSize => startSize ?? RectTransform.Size;

    public void SetValue(int value)
    {
        Record();
        var start = startSize.Value;
        RectTransform.Size = new(start.X * Math.Max(value, 0) / 100f, start.Y);
    }

    protected override void Awake()
    {
        Record();
        var start = startSize.Value;
        RectTransform.Size = new(0, start.Y);
    }

    [MemberNotNull(nameof(startSize))]
    private void Record() => startSize ??= RectTransform.Size;
}
