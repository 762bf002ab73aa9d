/*
 * Exposes one stored ability as reactive properties and applies the rules for filling its progress
 * and raising its level. Each property reads the current Object and passes changes to
 * UpdateChildData under the field's name. AdjustCurrentProgress fills progress up to the target,
 * then RaiseLevel spends it, resets it and announces the new level. Wrong calls are logged and
 * change nothing.
 */
using Qdm.Platform.Logging;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.UserData.Remote.Serialized;
using R3;
using TWL.Modules.RemoteData.MutableRemoteObjects;

namespace Quorvane.QDM.Modules.UserData;

/// <summary>A database-backed ability: one element of a stored record's ability list, tracked as a child.</summary>
public sealed class RemoteProgressAbility : MutableChild<SerializedProgressAbility>, IProgressAbility
{
    /// <summary>
    /// Shared by all instances as the fallback for a missing record, so it must never be written
    /// to.
    /// </summary>
    private static readonly SerializedProgressAbility Empty = new();

    private readonly MutableObjectReactiveProperty<int> currentProgress;
    private readonly MutableObjectReactiveProperty<int> targetProgress;
    private readonly MutableObjectReactiveProperty<int> currentLevel;
    private readonly MutableObjectReactiveProperty<bool> progressFinished;

    public RemoteProgressAbility(Func<SerializedProgressAbility?> getter, string fullPath, IRemoteChangesStorage storage)
        : base(getter, fullPath, storage)
    {
        currentProgress = Track(nameof(SerializedProgressAbility.CurrentProgress), a => a.CurrentProgress);
        targetProgress = Track(nameof(SerializedProgressAbility.TargetProgress), a => a.TargetProgress);
        currentLevel = Track(nameof(SerializedProgressAbility.CurrentLevel), a => a.CurrentLevel);
        progressFinished = Track(nameof(SerializedProgressAbility.ProgressFinished), a => a.ProgressFinished);
    }

    public int Id => (Object ?? Empty).Id;

    public ReactiveProperty<int> CurrentProgress => currentProgress;

    public ReactiveProperty<int> TargetProgress => targetProgress;

    public ReactiveProperty<int> CurrentLevel => currentLevel;

    public ReactiveProperty<bool> ProgressFinished => progressFinished;

    /// <summary>The new level, after each raise.</summary>
    public OrderedCommand<int> LevelRaised { get; } = new();

    /// <summary>
    /// Progress stops at the target and the surplus is dropped: at 7 of 10, adding 5 gives 10 and
    /// sets ProgressFinished. Zero or negative amounts are refused.
    /// </summary>
    public void AdjustCurrentProgress(int progress)
    {
        if (progress <= 0)
        {
            EngineLog.Error("Wrong progress format!");
            return;
        }
        var target = TargetProgress.Value;
        var next = Math.Min(CurrentProgress.Value + progress, target);
        CurrentProgress.Value = next;
        if (next >= target)
            ProgressFinished.Value = true;
    }

    /// <summary>
    /// The check compares the numbers and does not consult ProgressFinished, so a target moved by
    /// SetTarget counts at once.
    /// </summary>
    public void RaiseLevel()
    {
        if (CurrentProgress.Value < TargetProgress.Value)
        {
            EngineLog.Error("Dont have enough progress!");
            return;
        }
        var level = CurrentLevel.Value + 1;
        CurrentLevel.Value = level;
        ResetProgress();
        // Runs last, so handlers that read this ability find the new level and progress already
        // back at 0.
        LevelRaised.Execute(level);
    }

    public void ResetProgress()
    {
        CurrentProgress.Value = 0;
        ProgressFinished.Value = false;
    }

    /// <summary>
    /// Leaves CurrentProgress and ProgressFinished as they are.
    /// </summary>
    public void SetTarget(int target) => TargetProgress.Value = target;

    private MutableObjectReactiveProperty<TValue> Track<TValue>(string member, Func<SerializedProgressAbility, TValue> read) =>
        CreateReactiveProperty(() => read(Object ?? Empty), value => UpdateChildData(member, value), member);
}
