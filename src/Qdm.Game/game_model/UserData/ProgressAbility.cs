using R3;

namespace Quorvane.QDM.Modules.UserData;

/// <summary>A local ability, also authored inside configuration assets.</summary>
public sealed class ProgressAbility : IProgressAbility, IDisposable
{
    /// <summary>The labels offered for <see cref="id"/> when authoring, with their ids.</summary>
    public static readonly IReadOnlyList<(string Name, int Id)> AbilitiesNames =
    [
        ("Attack", 1),
        ("Shield", 2),
        ("Bomb", 3),
        ("Roulette", 4),
        ("Puppy", 5),
        ("Dog", 6),
        ("Hog", 7),
    ];

    public int id;
    public ReactiveProperty<int> currentProgress = new(0);
    public ReactiveProperty<int> targetProgress = new(0);
    public ReactiveProperty<int> currentLevel = new(0);
    public ReactiveProperty<bool> progressFinished = new(false);

    public ProgressAbility()
    {
    }

    public ProgressAbility(int id, int currentProgress, int targetProgress, int currentLevel, bool progressFinished)
    {
        this.id = id;
        this.currentProgress = new ReactiveProperty<int>(currentProgress);
        this.targetProgress = new ReactiveProperty<int>(targetProgress);
        this.currentLevel = new ReactiveProperty<int>(currentLevel);
        this.progressFinished = new ReactiveProperty<bool>(progressFinished);
    }

    /// <summary>
    /// Copies a configured ability for a new player. The finished flag is not copied: a fresh bar starts
    /// unfinished whatever the template holds.
    /// </summary>
    public ProgressAbility(IProgressAbility ability)
        : this(ability.Id, ability.CurrentProgress.Value, ability.TargetProgress.Value, ability.CurrentLevel.Value, false)
    {
    }

    public int Id => id;

    public ReactiveProperty<int> CurrentProgress => currentProgress;

    public ReactiveProperty<int> TargetProgress => targetProgress;

    public ReactiveProperty<int> CurrentLevel => currentLevel;

    public ReactiveProperty<bool> ProgressFinished => progressFinished;

    public void Dispose()
    {
        currentProgress.Dispose();
        targetProgress.Dispose();
        currentLevel.Dispose();
        progressFinished.Dispose();
    }
}
