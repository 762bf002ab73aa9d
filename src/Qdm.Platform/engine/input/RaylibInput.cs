using System.Numerics;
using Raylib_cs;

namespace Qdm.Platform.Engine.Input;

/// <summary>
/// Reads the window's mouse and keyboard at the loop's input phase into the scene's input queue, keeps the
/// scene's screen size current, and pauses the scene while the window is minimised or unfocused.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Ray)[] Keys =
    [
        (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
        (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.Space, KeyboardKey.Space),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4),
        (Key.F5, KeyboardKey.F5), (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8),
        (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
    ];

    private static readonly (PointerButton Button, MouseButton Ray)[] Buttons =
    [
        (PointerButton.Left, MouseButton.Left), (PointerButton.Right, MouseButton.Right), (PointerButton.Middle, MouseButton.Middle),
    ];

    private static readonly Dictionary<KeyboardKey, Key> KeyOf = Keys.ToDictionary(k => k.Ray, k => k.Key);

    private readonly Scene scene;
    private readonly bool seesEveryEdge;
    private readonly List<MouseButtonEdges.Edge> edges = [];
    private readonly List<Key> pressedKeys = [];
    // Our keys raylib queued a press of and that were not let go since: only these can repeat or be let go.
    private readonly List<(Key Key, KeyboardKey Ray)> heldKeys = [];
    private Vector2 lastPosition = new(float.NaN);

    public RaylibInput(Scene scene)
    {
        this.scene = scene;
        seesEveryEdge = MouseButtonEdges.Install();
        if (!seesEveryEdge) scene.Log.Warning("The window's mouse buttons are read once a frame: a click shorter than a frame may be missed.");
        scene.Loop.PollInput += Poll;
    }

    /// <summary>Whether every press and release of the mouse reaches the scene, also two within one frame.</summary>
    public bool SeesEveryEdge => seesEveryEdge;

    private void Poll()
    {
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        scene.ScreenSize = size;
        scene.SetApplicationPaused(Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused());

        var input = scene.Input;
        if (seesEveryEdge)
        {
            MouseButtonEdges.Drain(edges);
            foreach (var edge in edges)
            {
                if (ButtonOf(edge.Button) is not { } button) continue;
                var at = new Vector2(edge.Position.X, size.Y - edge.Position.Y);
                input.Enqueue(edge.Pressed ? new PointerPressed(at, button) : new PointerReleased(at, button));
                lastPosition = at;
            }
            edges.Clear();
        }
        var mouse = Raylib.GetMousePosition();
        var position = new Vector2(mouse.X, size.Y - mouse.Y);
        if (!seesEveryEdge)
        {
            foreach (var (button, ray) in Buttons)
            {
                if (Raylib.IsMouseButtonPressed(ray)) input.Enqueue(new PointerPressed(position, button));
                if (Raylib.IsMouseButtonReleased(ray)) input.Enqueue(new PointerReleased(position, button));
            }
        }
        if (position != lastPosition)
        {
            input.Enqueue(new PointerMoved(position));
            lastPosition = position;
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Enqueue(new Scrolled(position, wheel));

        var typed = "";
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) typed += char.ConvertFromUtf32(c);
        if (typed.Length > 0) input.Enqueue(new TextTyped(typed));
        PollKeys(input);
    }

    // Raylib queues every key press of the frame, but shows releases only as the state at the frame's end:
    // a key pressed again within the frame was let go in between, and one not down any more was let go after.
    // A key is down in raylib only after a press it queued, so the keys asked about are those held: a frame
    // with no key down asks nothing.
    private void PollKeys(InputState input)
    {
        pressedKeys.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!KeyOf.TryGetValue((KeyboardKey)k, out var key)) continue;
            if (pressedKeys.Contains(key)) input.Enqueue(new KeyReleased(key));
            input.Enqueue(new KeyPressed(key));
            pressedKeys.Add(key);
            if (!heldKeys.Contains((key, (KeyboardKey)k))) heldKeys.Add((key, (KeyboardKey)k));
        }
        if (heldKeys.Count == 0) return;
        // In the order of the key table, as every key was once asked.
        heldKeys.Sort(static (a, b) => KeyIndex(a.Key).CompareTo(KeyIndex(b.Key)));
        var kept = 0;
        for (var i = 0; i < heldKeys.Count; i++)
        {
            var (key, ray) = heldKeys[i];
            if (Raylib.IsKeyPressedRepeat(ray)) input.Enqueue(new KeyPressed(key));
            bool letGo = pressedKeys.Contains(key) ? !Raylib.IsKeyDown(ray) : Raylib.IsKeyReleased(ray);
            if (letGo) input.Enqueue(new KeyReleased(key));
            if (!letGo && Raylib.IsKeyDown(ray)) heldKeys[kept++] = heldKeys[i];
        }
        heldKeys.RemoveRange(kept, heldKeys.Count - kept);
    }

    private static int KeyIndex(Key key)
    {
        for (var i = 0; i < Keys.Length; i++)
            if (Keys[i].Key == key) return i;
        return Keys.Length;
    }

    private static PointerButton? ButtonOf(MouseButton ray)
    {
        foreach (var (button, r) in Buttons)
            if (r == ray) return button;
        return null;
    }
}
