using System.Numerics;
using Qdm.Platform.Random;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// Makes a reel's items on its first layout and, at every layout, stacks them from the zero line up and
/// labels them: the results in the lowest items, random filler above.
/// </summary>
public sealed class EntitiesGenerator : IEntitiesGenerator
{
    private readonly IFactory<Qdm.Platform.Engine.Transform, EntityView> entityFactory;
    private readonly SpinnerConfig spinnerConfig;
    private readonly IRandomSource random;

    public EntitiesGenerator(IFactory<Qdm.Platform.Engine.Transform, EntityView> entityFactory, SpinnerConfig spinnerConfig, IRandomSource random)
    {
        this.entityFactory = entityFactory;
        this.spinnerConfig = spinnerConfig;
        this.random = random;
    }

    public void GenerateItems(SpinnerData data, List<EntityView> items)
    {
        var height = spinnerConfig.entityHeight;
        var fillers = data.EntitiesToRandom;
        if (items.Count == 0 && fillers.Count > 0)
        {
            for (var i = 0; i < data.ItemsAmount; i++)
            {
                var item = entityFactory.Create(data.ItemsContainer);
                item.Transform.LocalPosition = new Vector3(0, i * height + spinnerConfig.initialOffset, 0);
                item.SetImage(Filler(fillers));
                items.Add(item);
            }
        }
        else
        {
            for (var i = 0; i < items.Count; i++) items[i].Transform.LocalPosition = new Vector3(0, i * height, 0);
        }

        var results = data.EntitiesToShow;
        // A reel without items (nothing to draw filler from) has nowhere to show results.
        for (var i = 0; i < results.Count && i < items.Count; i++) items[i].SetImage(results[i]);
        if (fillers.Count == 0) return;
        for (var i = results.Count; i < data.ItemsAmount && i < items.Count; i++) items[i].SetImage(Filler(fillers));
    }

    private EntityData Filler(IReadOnlyList<Qdm.Platform.Engine.Drawing.Sprite> fillers) =>
        new(fillers[random.Range(0, fillers.Count)], false, null);
}
