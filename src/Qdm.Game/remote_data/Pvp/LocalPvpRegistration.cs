using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace TWL.Modules.RemoteData.Pvp;

/// <summary>
/// The PvP pool of the local player, who plays with no backend: he enters no pool, and there is no pool to
/// draw opponents from, so every opponent search ends with a bot.
/// </summary>
public sealed class LocalPvpRegistration : IPvpRegistrationApi
{
    public Task RegisterUserForPvp(string userId) => Task.CompletedTask;

    public Task UnregisterUserForPvp(string userId) => Task.CompletedTask;

    /// <exception cref="InvalidOperationException">Always: there is no pool without a backend.</exception>
    public RemoteObjectHandler<PvpPoolData> GetPoolHandler() => throw NoPool();

    /// <exception cref="InvalidOperationException">Always: there is no pool without a backend.</exception>
    public RemoteObjectHandler<Dictionary<string, bool>> GetRoomHandler(int id) => throw NoPool();

    private static InvalidOperationException NoPool() => new("The local player has no PvP pool.");
}
