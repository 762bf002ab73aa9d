namespace Quorvane.QDM.Modules.Gambling;

/// <summary>The running weight of one symbol in a weighted deck.</summary>
public sealed class EntityPair
{
    public EntityPair(int entityID, float weight)
    {
        EntityID = entityID;
        Weight = weight;
    }

    /// <summary>An <c>EntityType</c> number.</summary>
    public int EntityID { get; }

    public float Weight { get; set; }
}
