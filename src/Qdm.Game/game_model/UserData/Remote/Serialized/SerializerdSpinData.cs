namespace Quorvane.QDM.Modules.UserData.Remote.Serialized;

/// <summary>The spin-energy part of a stored player record.</summary>
public sealed class SerializerdSpinData
{
    public int SpinCount;
    public int SpinCountMax;
    public int SpinCachedCount;
    public int SpinCachedCountMax;
    public int SpinRestoreCooldown;
    public int RestoreSpinCount;
    public string? LastRegenTime;
}
