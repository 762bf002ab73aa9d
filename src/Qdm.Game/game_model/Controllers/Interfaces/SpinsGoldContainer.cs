namespace Quorvane.QDM.Modules.Controllers.Interfaces;

/// <summary>The reward for the time away that was just granted.</summary>
public readonly record struct SpinsGoldContainer
{
    public SpinsGoldContainer(int spinsCount, int goldCount)
    {
        SpinsCount = spinsCount;
        GoldCount = goldCount;
    }

    public int SpinsCount { get; }

    public int GoldCount { get; }
}
