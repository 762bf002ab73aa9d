namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>Creates a reel's items and labels them for a layout.</summary>
public interface IEntitiesGenerator
{
    void GenerateItems(SpinnerData data, List<EntityView> items);
}
