namespace Quorvane.QDM.Modules.Gambling.Abstract;

/// <summary>A weighted deck: how many spins it lasts, its composition and its combo budget.</summary>
public interface IWeightGambleConfig : IGambleConfig
{
    int SpinsCount { get; }

    IReadOnlyList<EntityWeight> EntityWeights { get; }

    IReadOnlyList<ComboChance> ComboSettings { get; }

    int ComboCount { get; }
}
