namespace Quorvane.QDM.Modules.Controllers.Interfaces;

/// <summary>Turns one form of a value into another.</summary>
public interface IConverter<in TSource, out TResult>
{
    TResult Convert(TSource source);
}
