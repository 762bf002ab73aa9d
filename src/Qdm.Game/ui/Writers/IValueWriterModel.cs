namespace Quorvane.QDM.Modules.UI.Writers;

/// <summary>A holder of the value a writer shows.</summary>
public interface IValueWriterModel<T>
{
    T Value { get; set; }
}
