using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.Input;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Logging;

namespace Qdm.Platform.DebugConsole;

/// <summary>
/// The in-game debug console: a small overlay listing named actions as buttons, hidden at start and opened
/// and closed with F1. Several actions may share a name; each keeps its own button, in the order they were
/// added. An action that fails is logged and the console stays usable. It survives scene reloads, so a
/// game that starts again adds its actions again after <see cref="ClearActions"/>. Used from the main thread.
/// </summary>
public sealed class DebugConsoleOverlay : Component
{
    public const int DefaultSortingOrder = 2000;
    public const Key OpenKey = Key.F1;

    private static readonly Vector2 WindowSize = new(420, 520);

    private readonly List<DebugAction> actions = [];
    private readonly List<Button> buttons = [];
    private SceneObject? window;
    private RectTransform? list;

    public bool IsVisible => window is { ActiveSelf: true };

    public IReadOnlyList<DebugAction> Actions => actions;

    /// <summary>The actions' buttons, in the actions' order; empty while the console is hidden.</summary>
    public IReadOnlyList<Button> Buttons => buttons;

    public Button? CloseButton { get; private set; }

    public static DebugConsoleOverlay Create(Scene scene, int sortingOrder = DefaultSortingOrder)
    {
        var canvas = Widgets.Canvas(scene, "DebugConsole", sortingOrder: sortingOrder);
        scene.KeepOnLoad(canvas.SceneObject);
        return canvas.SceneObject.AddComponent<DebugConsoleOverlay>();
    }

    public void AddAction(string name, Action run)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(run);
        actions.Add(new DebugAction(name, run));
        if (IsVisible) BuildButtons();
    }

    public void ClearActions()
    {
        actions.Clear();
        if (IsVisible) BuildButtons();
    }

    public void Show()
    {
        window!.SetActive(true);
        BuildButtons();
    }

    public void Hide()
    {
        window!.SetActive(false);
        ClearButtons();
    }

    public void Toggle()
    {
        if (IsVisible) Hide();
        else Show();
    }

    /// <summary>Runs the action at this position, as its button does.</summary>
    public void Run(int index)
    {
        var action = actions[index];
        try
        {
            action.Run();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Debug action \"" + action.Name + "\" failed: " + e.Message);
        }
    }

    protected internal override void Awake()
    {
        var frame = Widgets.Panel(Transform, "Window", Vector2.Zero, WindowSize, color: Color.FromBytes(20, 22, 30, 240));
        var rect = frame.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(16, -16);
        window = frame.SceneObject;
        Widgets.Label(frame.Transform, "Title", "Debug console (F1)", new Vector2(-40, 230), new Vector2(320, 40), 22, TextAlignment.MiddleLeft);
        CloseButton = Widgets.Button(frame.Transform, "Close", "X", new Vector2(178, 230), new Vector2(44, 40), color: Color.FromBytes(120, 60, 60));
        CloseButton.OnClick.AddListener(Hide);
        list = Widgets.ScrollList(frame.Transform, "Actions", new Vector2(0, -24), new Vector2(396, 440)).Content;
        window.SetActive(false);
    }

    protected internal override void Update()
    {
        if (Scene.Input.WasKeyPressedThisFrame(OpenKey)) Toggle();
    }

    private void BuildButtons()
    {
        ClearButtons();
        for (var i = 0; i < actions.Count; i++)
        {
            var index = i;
            var button = Widgets.Button(list!, "Action " + i, actions[i].Name, Vector2.Zero, new Vector2(370, 52));
            button.OnClick.AddListener(() => Run(index));
            buttons.Add(button);
        }
    }

    private void ClearButtons()
    {
        foreach (var button in buttons) Scene.Destroy(button.SceneObject);
        buttons.Clear();
    }
}
