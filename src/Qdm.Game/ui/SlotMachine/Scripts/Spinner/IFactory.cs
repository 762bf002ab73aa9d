namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>Makes a product in a context.</summary>
public interface IFactory<in TContext, out TProduct>
{
    TProduct Create(TContext context);
}
