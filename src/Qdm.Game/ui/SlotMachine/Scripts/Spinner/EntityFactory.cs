using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>Makes reel items from their template under a reel's container.</summary>
public sealed class EntityFactory : IFactory<Transform, EntityView>
{
    private readonly Template<EntityView> entityViewPrefab;

    public EntityFactory(Template<EntityView> entityViewPrefab)
    {
        this.entityViewPrefab = entityViewPrefab;
    }

    public EntityView Create(Transform context) => context.Scene.Instantiate(entityViewPrefab, context);
}
