/*
 * Pool reads return handlers from the shared remote objects provider, while joining and leaving
 * are cloud function calls that carry the user id as their one argument.
 */
using System.Globalization;
using Qdm.Platform.CloudFunctions;
using TWL.Modules.RemoteData.Pvp;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace TWL.Modules.RemoteData.FirebaseImplementation;

/// <summary>The PvP pool read through remote objects; entering and leaving it through two cloud functions.</summary>
public sealed class FirebasePvpQueries(RemoteObjectsProvider provider, ICloudFunctionsClient functions) : IPvpRegistrationApi
{
    private const string UserIdArgument = "UserId";

    private readonly RemoteObjectsProvider _provider = provider;

    /// <summary>
    /// The function's reply is dropped; a failed call reaches the caller through the task.
    /// </summary>
    public async Task RegisterUserForPvp(string userId) =>
        await functions.CallAsync("registerUserForPvp", new Dictionary<string, object?> { [UserIdArgument] = userId });

    public async Task UnregisterUserForPvp(string userId) =>
        await functions.CallAsync("unregisterUserForPvp", new Dictionary<string, object?> { [UserIdArgument] = userId });

    public RemoteObjectHandler<PvpPoolData> GetPoolHandler() =>
        _provider.GetRemoteObject<PvpPoolData>("PvpPool/RoomsMeta");

    /// <summary>
    /// The invariant culture keeps the path the same on every device: room 12 is read at
    /// "PvpPool/Rooms/12".
    /// </summary>
    public RemoteObjectHandler<Dictionary<string, bool>> GetRoomHandler(int id) =>
        _provider.GetRemoteObject<Dictionary<string, bool>>("PvpPool/Rooms/" + id.ToString(CultureInfo.InvariantCulture));
}
