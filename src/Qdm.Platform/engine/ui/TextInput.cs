using System.Numerics;
using Qdm.Platform.Engine.Input;

namespace Qdm.Platform.Engine.UI;

/// <summary>
/// A one-line text entry. A press on it takes keyboard focus; typed characters go in at the end (up to
/// <see cref="CharacterLimit"/>), Backspace removes the last one. Enter, or a press elsewhere, ends the edit
/// and raises <see cref="OnEndEdit"/> with the text; Escape puts back the text the edit started with and
/// ends it too. While empty it shows its placeholder.
/// </summary>
public sealed class TextInput : Selectable, ISelectHandler
{
    private string text = "";
    private string textAtFocus = "";
    private float blinkStart;

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Shows the entered text.</summary>
    public TextLabel? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The blinking caret shown at the end of the text while focused.</summary>
    public Graphic? Caret { get; set; }

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => text;
        set
        {
            var v = Limit(value ?? "");
            if (v == text) return;
            text = v;
            Refresh();
            OnValueChanged.Invoke(text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        text = Limit(value ?? "");
        Refresh();
    }

    /// <summary>Takes keyboard focus from code.</summary>
    public void Focus() => Scene.Events.SetSelected(this);

    public void OnSelect()
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        textAtFocus = text;
        blinkStart = Scene.Time;
        Refresh();
    }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    public void OnText(string typed)
    {
        if (!IsFocused) return;
        foreach (var c in typed)
        {
            if (c is '\n' or '\r')
            {
                EndEdit();
                return;
            }
            if (char.IsControl(c)) continue;
            Text = text + c;
        }
        blinkStart = Scene.Time;
    }

    public void OnKey(Key key)
    {
        if (!IsFocused) return;
        switch (key)
        {
            case Key.Backspace when text.Length > 0:
                Text = text[..^1];
                blinkStart = Scene.Time;
                break;
            case Key.Enter:
                EndEdit();
                break;
            case Key.Escape:
                Text = textAtFocus;
                EndEdit();
                break;
        }
    }

    protected internal override void Awake() => Refresh();

    protected internal override bool WantsFrames => true;

    protected internal override void Update()
    {
        if (Caret == null) return;
        var on = IsFocused && ((int)((Scene.Time - blinkStart) / 0.5f) % 2 == 0);
        Caret.Enabled = on;
        if (!on || TextComponent == null || Caret.Transform is not RectTransform caret) return;
        var label = TextComponent;
        var runs = label.Runs;
        var rect = label.RectTransform.Rect;
        var end = runs.Count == 0 ? EmptyCaretX(label, rect) : rect.X + runs[^1].Origin.X + runs[^1].Width;
        var world = label.Transform.TransformPoint(new Vector3(end, rect.Center.Y, 0));
        caret.Position = world with { Z = caret.Position.Z };
    }

    private static float EmptyCaretX(TextLabel label, Rect rect) => ((int)label.Alignment % 3) switch
    {
        0 => rect.X,
        1 => rect.Center.X,
        _ => rect.XMax,
    };

    private void EndEdit()
    {
        if (Scene.Events.Selected == this) Scene.Events.SetSelected(null);
        else OnDeselect();
    }

    private string Limit(string value) => CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.Text = text;
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
        if (Caret != null && !IsFocused) Caret.Enabled = false;
    }
}
