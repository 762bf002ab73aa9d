using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Writers;

/// <summary>Writes a string into a canvas text.</summary>
public sealed class TextWriterUI : Component, IValueWriter<string>
{
    public TextLabel? text;

    public void SetValue(string value)
    {
        if (IsMissing(text)) return;
        text!.Text = value;
    }
}
