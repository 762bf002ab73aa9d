namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>Scrolls a reel's items until they stop on the result.</summary>
public interface IEntitiesSpinner
{
    void Spin(SpinnerData data, List<EntityView> items);
}
