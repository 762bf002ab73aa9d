using System.Numerics;

namespace Qdm.Platform.Engine.Input;

/// <summary>One thing the player did, in screen pixels (y up from the bottom), queued for the next frame.</summary>
public abstract record InputEvent;

public sealed record PointerMoved(Vector2 Position) : InputEvent;

public sealed record PointerPressed(Vector2 Position, PointerButton Button = PointerButton.Left) : InputEvent;

public sealed record PointerReleased(Vector2 Position, PointerButton Button = PointerButton.Left) : InputEvent;

/// <summary>Wheel movement; positive scrolls up.</summary>
public sealed record Scrolled(Vector2 Position, float Delta) : InputEvent;

public sealed record KeyPressed(Key Key) : InputEvent;

public sealed record KeyReleased(Key Key) : InputEvent;

/// <summary>Characters typed (already composed by the keyboard layout).</summary>
public sealed record TextTyped(string Text) : InputEvent;
