using Qdm.Platform.Assets;
using Qdm.Platform.Random;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.SlotMachine.Abstract;

namespace Quorvane.QDM.Modules.SlotMachine;

/// <summary>Looks slot entities up by id in the loaded table.</summary>
public sealed class SlotEntitiesManager : ISlotEntitiesManager
{
    private readonly SlotEntitiesConfig entitiesConfig;
    private readonly IRandomSource random;

    /// <summary>Loads the table by its name; every manager of one loader reads the same loaded table.</summary>
    public SlotEntitiesManager(ConfigAssetLoader loader, IRandomSource random)
        : this(loader.Load<SlotEntitiesConfig>(SlotEntitiesConfig.AssetName), random)
    {
    }

    public SlotEntitiesManager(SlotEntitiesConfig entitiesConfig, IRandomSource random)
    {
        this.entitiesConfig = entitiesConfig;
        this.random = random;
    }

    public int MaxSlotEntityId => entitiesConfig.MaxEntityId;

    public ISlotEntity GetSlotEntityById(int id)
    {
        // Empty stands for any symbol of the first six; the third themed group and Death are never drawn.
        if (id == (int)EntityType.Empty)
            id = random.RangeInclusive((int)EntityType.Attack, (int)EntityType.Animal);
        foreach (var entity in entitiesConfig.Entities)
        {
            if (entity.Id == id)
                return entity;
        }

        throw new KeyNotFoundException("No slot entity with id " + id + " in " + SlotEntitiesConfig.AssetName);
    }
}
