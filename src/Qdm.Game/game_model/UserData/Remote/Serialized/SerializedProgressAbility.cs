namespace Quorvane.QDM.Modules.UserData.Remote.Serialized;

/// <summary>One upgradeable ability of a stored player record.</summary>
public sealed class SerializedProgressAbility
{
    public int Id;
    public int CurrentProgress;
    public int TargetProgress;
    public int CurrentLevel;
    public bool ProgressFinished;
}
