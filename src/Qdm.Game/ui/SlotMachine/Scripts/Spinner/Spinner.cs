namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>One reel: a generator that makes and labels its items and a scroller that turns them.</summary>
public sealed class Spinner
{
    private readonly IEntitiesGenerator entitiesGenerator;
    private readonly IEntitiesSpinner entitiesSpinner;
    private readonly List<EntityView> entities = [];

    public Spinner(IEntitiesGenerator entitiesGenerator, IEntitiesSpinner entitiesSpinner)
    {
        this.entitiesGenerator = entitiesGenerator;
        this.entitiesSpinner = entitiesSpinner;
    }

    /// <summary>The reel's items, made by its first layout.</summary>
    public IReadOnlyList<EntityView> Entities => entities;

    public void SetStartSprites(SpinnerData data) => entitiesGenerator.GenerateItems(data, entities);

    public void Spin(SpinnerData data)
    {
        entitiesGenerator.GenerateItems(data, entities);
        entitiesSpinner.Spin(data, entities);
    }
}
