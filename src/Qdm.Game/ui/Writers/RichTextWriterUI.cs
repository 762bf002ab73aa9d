namespace Quorvane.QDM.Modules.UI.Writers;

/// <summary>Writes a string, markup allowed, into a text shown with the world's objects.</summary>
public sealed class RichTextWriterUI : LabelWriterUI
{
}
