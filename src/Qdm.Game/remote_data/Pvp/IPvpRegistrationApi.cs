using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace TWL.Modules.RemoteData.Pvp;

/// <summary>The server-kept directory of players who can be raided, and the calls that put a player in or out.</summary>
public interface IPvpRegistrationApi
{
    Task RegisterUserForPvp(string userId);

    Task UnregisterUserForPvp(string userId);

    /// <summary>A handler of "PvpPool/RoomsMeta"; nothing is read yet.</summary>
    RemoteObjectHandler<PvpPoolData> GetPoolHandler();

    /// <summary>A handler of "PvpPool/Rooms/" + id; its members are user ids. Nothing is read yet.</summary>
    RemoteObjectHandler<Dictionary<string, bool>> GetRoomHandler(int id);
}
