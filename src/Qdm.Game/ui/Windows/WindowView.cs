using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The typed view of one message kind, filled from a <see cref="WindowData"/>.</summary>
public class WindowView : Component
{
    public TextLabel? header;

    public Image? icon;

    public List<TextLabel> body = [];

    public Button? btn;

    /// <summary>Hidden when the button is clicked.</summary>
    public SceneObject? parent;

    public void Initialize(WindowData data)
    {
        Fill(data);
        if (btn == null) return;
        btn.OnClick.RemoveAllListeners();
        if (data.btnClickAction is { } action) btn.OnClick.AddListener(action);
        // Last, so the window closes after the action has run.
        btn.OnClick.AddListener(() => parent?.SetActive(false));
    }

    /// <summary>Puts the data's header, icon and body lines into the view.</summary>
    protected void Fill(WindowData data)
    {
        if (data.Header != null && header != null) header.Text = data.Header;
        if (data.Icon != null && icon != null) icon.Sprite = data.Icon;
        if (data.Body != null)
        {
            // Lines beyond the texts, and texts beyond the lines, are left as they were.
            var count = Math.Min(data.Body.Count, body.Count);
            for (var i = 0; i < count; i++) body[i].Text = data.Body[i];
        }
    }
}
