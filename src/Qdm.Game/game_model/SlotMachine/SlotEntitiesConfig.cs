namespace Quorvane.QDM.Modules.SlotMachine;

/// <summary>The table of every slot entity, loaded by its name.</summary>
public sealed class SlotEntitiesConfig
{
    public const string AssetName = "SlotEntitiesConfig";

    public int maxEntityId;
    public List<SlotEntity> entities = [];

    public int MaxEntityId => maxEntityId;

    public IReadOnlyList<SlotEntity> Entities => entities;
}
