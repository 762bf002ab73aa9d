using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Input;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.SpinButton;
using R3;

namespace Quorvane.QDM.Modules.Desktop;

/// <summary>
/// The keyboard of the desktop game and what it watches to answer it: Space or Enter presses the spin button
/// (held, it autospins as the button does), Escape closes the window on top or opens the menu, F11 switches
/// fullscreen, and Enter presses the default button of the window on top. It also tells when a window opens
/// and when the pointer presses a button, for the sounds.
/// </summary>
public sealed class DesktopControls : Component, IDisposable
{
    private static readonly TimeSpan RefusedLook = TimeSpan.FromMilliseconds(400);

    private readonly List<KeyWindow> windows = [];
    private readonly HashSet<string> open = [];
    private readonly Subject<string> opened = new();
    private readonly Subject<Unit> buttonPressed = new();
    private readonly CompositeDisposable watched = new();
    private Key spinKey;
    // The scene's objects as the windows were last asked about them, and whether a window's own state
    // changed since: the windows are asked again only then.
    private long watchedVersion = -1;
    private bool windowsChanged = true;
    private IDisposable? refusedLook;
    private Qdm.Platform.Engine.Drawing.Color? normalColor;

    public IDesktopWindow? Window;

    /// <summary>The spin button, once the head-up display exists.</summary>
    public SpinButtonView? SpinButton;

    /// <summary>Opens the main menu when no window is up; null before the game runs.</summary>
    public Action? OpenMenu;

    /// <summary>The name of each window as it opens.</summary>
    public Observable<string> Opened => opened;

    /// <summary>A press of an interactable button, by the pointer or by Enter.</summary>
    public Observable<Unit> ButtonPressed => buttonPressed;

    public void Register(KeyWindow window)
    {
        windows.Add(window);
        windowsChanged = true;
        window.Changed?.Subscribe(this, static (_, controls) => controls.windowsChanged = true).AddTo(watched);
    }

    /// <summary>The open window drawn on top, or null.</summary>
    public KeyWindow? TopWindow()
    {
        KeyWindow? top = null;
        foreach (var window in windows)
        {
            if (window.IsOpen() && (top == null || window.Order > top.Order)) top = window;
        }
        return top;
    }

    /// <summary>Shows the spin button's disabled look for a moment: the press was seen and refused.</summary>
    public void ShowRefused()
    {
        if (SpinButton?.SpinButton is not { TargetGraphic: { } graphic } button) return;
        // On the graphic's own colour: the button's state tint follows the pointer's press and release.
        normalColor ??= graphic.Color;
        graphic.Color = button.DisabledColor;
        refusedLook?.Dispose();
        refusedLook = Observable.Timer(RefusedLook, Scene.Loop.Time).Subscribe(_ =>
        {
            if (!IsMissing(graphic) && normalColor is { } color) graphic.Color = color;
        });
    }

    /// <summary>Whether the spin button shows its disabled look now.</summary>
    public bool ShowsRefused => SpinButton?.SpinButton is { TargetGraphic: { } graphic } button && graphic.Color == button.DisabledColor;

    protected override void Update()
    {
        var input = Scene.Input;
        WatchPointer(input);
        WatchWindows();

        if (input.WasKeyPressedThisFrame(Key.F11) && Window != null) Window.Fullscreen = !Window.Fullscreen;

        // A release ends the press it started, whatever opened since: the button's own hold logic needs it.
        if (spinKey != Key.None && !input.IsKeyDown(spinKey))
        {
            spinKey = Key.None;
            SpinButton?.SpinButton?.PointerUp.Invoke();
        }

        // Typing belongs to the focused text input; it ends its own edit on Enter.
        if (Scene.Events.Selected is TextInput { IsFocused: true }) return;

        // The window on top is looked for only for a key that needs it, after whatever ran above.
        if (input.WasKeyPressedThisFrame(Key.Escape))
        {
            if (TopWindow() is { } top) top.Close?.Invoke();
            else OpenMenu?.Invoke();
        }
        else if (input.WasKeyPressedThisFrame(Key.Enter) && TopWindow() is { } top)
        {
            if (top.DefaultButton() is { } button && button.IsActiveAndEnabled && button.IsInteractable())
            {
                buttonPressed.OnNext(Unit.Default);
                button.Click();
            }
        }
        else if (spinKey == Key.None && PressedSpinKey(input) is { } key)
        {
            PressSpin(key, blocked: TopWindow() != null);
        }
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose()
    {
        refusedLook?.Dispose();
        watched.Dispose();
        opened.Dispose();
        buttonPressed.Dispose();
    }

    private static Key? PressedSpinKey(InputState input) =>
        input.WasKeyPressedThisFrame(Key.Space) ? Key.Space : input.WasKeyPressedThisFrame(Key.Enter) ? Key.Enter : null;

    private void PressSpin(Key key, bool blocked)
    {
        if (SpinButton?.SpinButton is not { } button || !button.IsActiveAndEnabled) return;
        // Under a window the key is refused; otherwise it presses as the pointer does, and the button's own
        // look answers a press while it is off (a spin running, autospin to stop).
        if (blocked)
        {
            ShowRefused();
            return;
        }
        spinKey = key;
        button.PointerDown.Invoke();
        // A tap shorter than a frame is a whole press.
        if (!Scene.Input.IsKeyDown(key))
        {
            spinKey = Key.None;
            button.PointerUp.Invoke();
        }
    }

    // Tells of each window that opened since the windows were last asked, on the frame the change is first
    // seen here, as asking every frame would.
    private void WatchWindows()
    {
        var version = Scene.ObjectsVersion;
        if (!windowsChanged && version == watchedVersion) return;
        // Taken before asking: what the listeners change makes the next frame ask again.
        watchedVersion = version;
        windowsChanged = false;
        try
        {
            foreach (var window in windows)
            {
                if (window.IsOpen())
                {
                    if (open.Add(window.Name)) opened.OnNext(window.Name);
                }
                else
                {
                    open.Remove(window.Name);
                }
            }
        }
        catch
        {
            // A window that failed to answer leaves the others unasked: all are asked again next frame.
            windowsChanged = true;
            throw;
        }
    }

    private void WatchPointer(InputState input)
    {
        foreach (var e in input.FrameEvents)
        {
            if (e is not PointerPressed { Button: PointerButton.Left } press) continue;
            var hit = Scene.Events.Raycast(press.Position);
            if (hit?.SceneObject.GetComponentInParent<Button>() is { } button && button.IsInteractable()) buttonPressed.OnNext(Unit.Default);
        }
    }
}
