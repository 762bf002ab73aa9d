using System.Numerics;

namespace Qdm.Platform.Engine.Input;

/// <summary>
/// The pointer and keyboard as components read them in a frame. Hosts queue <see cref="InputEvent"/>s from
/// any point of a tick; the scene takes them in at the start of the next frame, before the frame callbacks,
/// and the event system dispatches them to the interface in the order they came.
/// </summary>
public sealed class InputState
{
    private readonly List<InputEvent> queued = [];
    private readonly List<InputEvent> frameEvents = [];
    private readonly HashSet<PointerButton> down = [];
    private readonly HashSet<PointerButton> pressedThisFrame = [];
    private readonly HashSet<PointerButton> releasedThisFrame = [];
    private readonly HashSet<Key> keysDown = [];
    private readonly HashSet<Key> keysPressedThisFrame = [];

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public string TypedText { get; private set; } = "";

    public float ScrollDelta { get; private set; }

    /// <summary>The events taken in this frame, in order.</summary>
    public IReadOnlyList<InputEvent> FrameEvents => frameEvents;

    public bool IsPointerDown(PointerButton button = PointerButton.Left) => down.Contains(button);

    public bool WasPressedThisFrame(PointerButton button = PointerButton.Left) => pressedThisFrame.Contains(button);

    public bool WasReleasedThisFrame(PointerButton button = PointerButton.Left) => releasedThisFrame.Contains(button);

    public bool IsKeyDown(Key key) => keysDown.Contains(key);

    public bool WasKeyPressedThisFrame(Key key) => keysPressedThisFrame.Contains(key);

    public void Enqueue(InputEvent e) => queued.Add(e);

    /// <summary>Takes the queued events in as this frame's input.</summary>
    internal void BeginFrame()
    {
        // A frame with no events after one with none: the frame's sets and texts are empty already.
        if (queued.Count == 0 && frameEvents.Count == 0) return;
        frameEvents.Clear();
        frameEvents.AddRange(queued);
        queued.Clear();
        pressedThisFrame.Clear();
        releasedThisFrame.Clear();
        keysPressedThisFrame.Clear();
        ScrollDelta = 0;
        var typed = "";
        foreach (var e in frameEvents)
        {
            switch (e)
            {
                case PointerMoved m:
                    PointerPosition = m.Position;
                    break;
                case PointerPressed p:
                    PointerPosition = p.Position;
                    down.Add(p.Button);
                    pressedThisFrame.Add(p.Button);
                    break;
                case PointerReleased r:
                    PointerPosition = r.Position;
                    down.Remove(r.Button);
                    releasedThisFrame.Add(r.Button);
                    break;
                case Scrolled s:
                    ScrollDelta += s.Delta;
                    break;
                case KeyPressed k:
                    keysDown.Add(k.Key);
                    keysPressedThisFrame.Add(k.Key);
                    break;
                case KeyReleased k:
                    keysDown.Remove(k.Key);
                    break;
                case TextTyped t:
                    typed += t.Text;
                    break;
            }
        }
        TypedText = typed;
    }
}
