namespace Quorvane.QDM.Modules.SlotMachine.Abstract;

public interface ISlotEntitiesManager
{
    int MaxSlotEntityId { get; }

    /// <summary>The first entity with the id; 0 (Empty) stands for a random symbol from 1 to 6.</summary>
    ISlotEntity GetSlotEntityById(int id);
}
