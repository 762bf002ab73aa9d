namespace Quorvane.QDM.Modules.UI.Writers;

/// <summary>Something a view writes one value into (a text, a bar).</summary>
public interface IValueWriter<in T>
{
    void SetValue(T value);
}
