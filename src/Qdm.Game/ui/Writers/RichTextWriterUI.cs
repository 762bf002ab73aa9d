using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Writers;

/// <summary>Writes a string, markup allowed, into a text shown with the world's objects.</summary>
public sealed class RichTextWriterUI : Component, IValueWriter<string>
{
    public TextLabel? text;

    public void SetValue(string value)
    {
        if (IsMissing(text)) return;
        text!.Text = value;
    }
}
