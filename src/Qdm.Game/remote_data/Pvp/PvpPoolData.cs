namespace TWL.Modules.RemoteData.Pvp;

/// <summary>"PvpPool/RoomsMeta": rooms are numbered 0 to Count - 1.</summary>
public sealed class PvpPoolData
{
    public int Count;
}
