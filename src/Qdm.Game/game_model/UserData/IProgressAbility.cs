using R3;

namespace Quorvane.QDM.Modules.UserData;

/// <summary>One upgradeable ability, identified by the <c>EntityType</c> number of its symbol.</summary>
public interface IProgressAbility
{
    int Id { get; }

    /// <summary>Points collected at the current level.</summary>
    ReactiveProperty<int> CurrentProgress { get; }

    /// <summary>Points needed for the level.</summary>
    ReactiveProperty<int> TargetProgress { get; }

    ReactiveProperty<int> CurrentLevel { get; }

    /// <summary>True once CurrentProgress reached TargetProgress.</summary>
    ReactiveProperty<bool> ProgressFinished { get; }
}
