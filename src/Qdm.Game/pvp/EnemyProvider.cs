using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UserData;
using SocialAdapter.Core.Declaration;
using TWL.Modules.RemoteData.Pvp;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// The opponent search: a social friend who plays, else a random player of a random PvP pool room, else a
/// bot made on the device. Real candidates are loaded as local copies with the attacks they have not processed
/// yet replayed, and qualify only with more than two slots left to attack. Runs on a worker thread and holds
/// the network blocker meanwhile, which pauses the inbox drain; always ends on the main thread.
/// </summary>
public sealed partial class EnemyProvider : IEnemyProvider
{
    private const string UnreadableUser = "Can't parse user data with id ";

    private readonly string enemyKey;
    private readonly IUserDataConfig enemyConfig;
    private readonly IRemoteApiProvider remoteApiProvider;
    private readonly SocialProvider<SocialAdapter.Facebook.Implementation.FBSocialAdapter> socialProvider;
    private readonly NetworkBlocker blocker;
    private readonly IPvpRegistrationApi pvpRegistrationApi;
    private readonly ICacheController cacheController;
    private readonly IAnalyticsController analyticsController;
    private readonly MutableObjectsBuilder? mutableFactory;
    private readonly IRewardConfig rewardConfig;
    private readonly IComboMasksConfig comboMasksConfig;
    private readonly IRandomSource random;
    private readonly IWorkerScheduler worker;

    /// <param name="enemyKey">A user id tried first, as it is (a debugging aid); normally empty.</param>
    /// <param name="time">The clock of the records it opens (copies, which never commit on it).</param>
    /// <param name="random">Every draw of the search and of the bot.</param>
    /// <param name="worker">Where the search runs off the main thread.</param>
    public EnemyProvider(
        IUserDataConfig enemyConfig,
        IRemoteApiProvider remoteApiProvider,
        SocialProvider<SocialAdapter.Facebook.Implementation.FBSocialAdapter> socialProvider,
        NetworkBlocker blocker,
        IRewardConfig rewardConfig,
        IComboMasksConfig comboMasksConfig,
        IPvpRegistrationApi pvpRegistrationApi,
        ICacheController cacheController,
        IAnalyticsController analyticsController,
        string enemyKey,
        TimeProvider time,
        IRandomSource random,
        IWorkerScheduler worker)
    {
        this.enemyConfig = enemyConfig;
        this.remoteApiProvider = remoteApiProvider;
        this.socialProvider = socialProvider;
        this.blocker = blocker;
        this.rewardConfig = rewardConfig;
        this.comboMasksConfig = comboMasksConfig;
        this.pvpRegistrationApi = pvpRegistrationApi;
        this.cacheController = cacheController;
        this.analyticsController = analyticsController;
        this.enemyKey = enemyKey;
        this.random = random;
        this.worker = worker;
        // The local player plays with no backend: no other player can be found, every opponent is a bot.
        if (remoteApiProvider.RemoteObjectsProvider is { } objects)
        {
            mutableFactory = new MutableObjectsBuilder(objects, time);
            records = new PlayerRecords(objects, () => CurrentUserId);
        }
    }

    public async Task<EnemyInfo> GetEnemy(EnemyType criteria)
    {
        if (mutableFactory == null)
        {
            analyticsController.PushDesignEvent(AnalyticsEvents.PvpAttackBot, true);
            return new EnemyInfo(EnemyType.Fake, GetFakeUser());
        }

        var main = MainThread();
        // Released only once back on the main thread, also when the search fails.
        var hold = blocker.Hold();
        IUserData? enemy = null;
        var kind = EnemyType.Random;
        try
        {
            await ThreadSwitch.ToWorker(worker);
            if (!string.IsNullOrEmpty(enemyKey)) enemy = await LoadDebugCandidate();
            if (criteria == EnemyType.FacebookFriends)
            {
                if (await GetFriend(main) is { } friend)
                {
                    enemy = friend;
                    kind = EnemyType.FacebookFriends;
                }
                else
                {
                    criteria = EnemyType.Random;
                }
            }

            if (criteria == EnemyType.Random && await SearchPool() is { } pooled) enemy = pooled;
        }
        finally
        {
            await ThreadSwitch.ToMainThread(main);
            hold.Dispose();
        }

        if (enemy != null)
        {
            analyticsController.PushDesignEvent(AnalyticsEvents.PvpAttackPlayer, true);
            return new EnemyInfo(kind, enemy);
        }

        EngineLog.Warning("No available users in room detected!");
        analyticsController.PushDesignEvent(AnalyticsEvents.PvpAttackBot, true);
        return new EnemyInfo(EnemyType.Fake, GetFakeUser());
    }

    private static MainThreadSynchronizationContext MainThread() =>
        SynchronizationContext.Current as MainThreadSynchronizationContext
        ?? throw new InvalidOperationException("The opponent search starts on the main thread.");

    private async Task<IUserData?> LoadDebugCandidate()
    {
        try
        {
            return await CreateUserData(enemyKey);
        }
        catch (Exception e)
        {
            // An unreadable or missing record leaves the search to the pool and, last, the bot.
            EngineLog.Error(UnreadableUser + enemyKey);
            EngineLog.Exception(e);
            return null;
        }
    }

    private async Task<IUserData?> SearchPool()
    {
        var ownId = CurrentUserId;
        var excluded = new List<string>();
        IUserData? found = null;
        try
        {
            var pool = await pvpRegistrationApi.GetPoolHandler().LoadData(false);
            var rooms = Enumerable.Range(0, Math.Max(0, pool.Object?.Count ?? 0)).ToList();
            while (found == null && rooms.Count > 0)
            {
                var drawn = random.Range(0, rooms.Count);
                Dictionary<string, bool>? members;
                try
                {
                    members = (await pvpRegistrationApi.GetRoomHandler(rooms[drawn]).LoadData(false)).Object;
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                    rooms.RemoveAt(drawn);
                    continue;
                }

                var candidates = (members?.Keys ?? Enumerable.Empty<string>())
                    .Where(id => !string.Equals(id, ownId, StringComparison.Ordinal) && !excluded.Contains(id))
                    .ToList();
                if (candidates.Count == 0)
                {
                    rooms.RemoveAt(drawn);
                    continue;
                }

                // A room that gave a candidate stays in the draw and is read again when drawn again.
                var candidate = candidates[random.Range(0, candidates.Count)];
                if (await LoadAttackable(candidate) is { } copy) found = copy;
                else excluded.Add(candidate);
            }

            // Players nobody can attack leave the pool, so later searches do not draw them again.
            foreach (var id in excluded) await pvpRegistrationApi.UnregisterUserForPvp(id);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }

        return found;
    }

    /// <summary>The player's copy with his pending attacks replayed when he can be attacked; null otherwise.</summary>
    private async Task<IUserData?> LoadAttackable(string userId)
    {
        IUserData copy;
        try
        {
            copy = await CreateUserData(userId);
            await ApplyPvpMessages(copy);
        }
        catch (Exception e)
        {
            EngineLog.Error(UnreadableUser + userId);
            EngineLog.Exception(e);
            return null;
        }

        return HaveSlotsToAttack(copy.SlotStates) ? copy : null;
    }

    private async Task<IUserData?> GetFriend(MainThreadSynchronizationContext main)
    {
        var socialFriends = socialProvider.Friends
            ?? throw new InvalidOperationException("The social provider has no friend list.");
        // Made once from the friends of the first search; not recomputed for later ones.
        var playing = friends ??= await FriendRecords(socialFriends);
        if (playing.Count == 0) return null;

        var shuffled = socialFriends.Select(friend => (Friend: friend, Order: random.Value)).OrderBy(pair => pair.Order).Select(pair => pair.Friend).ToList();
        foreach (var friend in shuffled)
        {
            if (string.IsNullOrEmpty(friend.UserId)) continue;
            var index = playing.FindIndex(user => string.Equals(user.Value.FacebookId, friend.UserId, StringComparison.Ordinal));
            if (index < 0) continue;
            // Rejected friends stay in the pool: the pool is not where they came from.
            if (await LoadAttackable(playing[index].Key) is not { } copy) continue;
            copy.Avatar.Value = await FriendAvatar(friend, main);
            return copy;
        }

        return null;
    }

    private async Task<Sprite?> FriendAvatar(ISocialUserProfile friend, MainThreadSynchronizationContext main)
    {
        var socialId = friend.UserId!;
        if (cacheController.PlayersFacebookAvatars.TryGetValue(socialId, out var cached)) return cached;
        if (friend.UserAvatar is not { } avatar) return null;
        await ThreadSwitch.ToMainThread(main);
        var picture = await avatar.GetAvatar();
        await ThreadSwitch.ToWorker(worker);
        cacheController.PlayersFacebookAvatars.TryAdd(socialId, picture);
        return picture;
    }

    private string CurrentUserId =>
        (remoteApiProvider.AuthModule ?? throw new InvalidOperationException("The opponent search needs an initialised backend.")).CurrentUserId;
}
