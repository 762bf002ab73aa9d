namespace Quorvane.QDM.Modules.UI.Writers;

/// <summary>Writes a string into a canvas text.</summary>
public sealed class TextWriterUI : LabelWriterUI
{
}
