using System.Numerics;
using Qdm.Platform.Engine.Input;

namespace Qdm.Platform.Engine.UI;

/// <summary>What a pointer handler is told: where the pointer is, where it was pressed, how far it moved.</summary>
public sealed class PointerEventData
{
    public PointerButton Button { get; internal set; }

    /// <summary>Screen position, pixels with y up.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last event, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public float ScrollDelta { get; internal set; }

    /// <summary>The graphic the pointer is over now (null: none).</summary>
    public Graphic? Hit { get; internal set; }

    public bool Dragging { get; internal set; }
}
