namespace Quorvane.QDM.Modules.UI.Writers;

/// <summary>Holds one string for a text writer.</summary>
public sealed class TextWriterModel : IValueWriterModel<string>
{
    public string Value { get; set; } = "";
}
