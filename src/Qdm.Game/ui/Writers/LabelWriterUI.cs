using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Writers;

/// <summary>Writes a string into a text; without one it does nothing.</summary>
public abstract class LabelWriterUI : Component, IValueWriter<string>
{
    public TextLabel? text;

    public void SetValue(string value)
    {
        if (IsMissing(text)) return;
        text.Text = value;
    }
}
