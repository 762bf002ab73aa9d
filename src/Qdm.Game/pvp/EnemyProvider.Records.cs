using System.Text.Json.Nodes;
using Qdm.Platform.Logging;
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.Remote.Serialized;
using R3;
using SocialAdapter.Core.Declaration;
using TWL.Modules.RemoteData.RemoteDataAbstracts;
using TWL.Modules.RemoteData.SharedMessages.MessageData;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// Other players' records as the search sees them: local copies brought up to date with the attacks their
/// owners have not processed yet, the player table, friends by the social index, and the generated bot. Nothing here
/// writes another player's record or inbox.
/// </summary>
public sealed partial class EnemyProvider
{
    private const int MIN_ACTIVE_SLOTS_COUNT = 2;
    private const string InboxRoot = "SharedMessages/";
    private const string MessageTypeMember = "MessageType";

    // Loaded once per scene run; two searches at once may both load it, the later replacing the earlier.
    private volatile IReadOnlyList<KeyValuePair<string, SerializedUserData>>? allUsers;
    private volatile List<KeyValuePair<string, SerializedUserData>>? friends;
    private readonly PlayerRecords? records;

    /// <summary>A one-time copy of the player's record; a player without a record fails, and none is made for him.</summary>
    public async Task<IUserData> CreateUserData(string key) =>
        await (mutableFactory ?? throw new InvalidOperationException("The opponent search has no backend.")).CreateUserProfile(key, enemyConfig, false)
        ?? throw new InvalidOperationException("No player record for user " + key);

    /// <summary>Every stored record but the player's own, read once. An unreadable record is left out, alone.</summary>
    public async Task<IReadOnlyList<KeyValuePair<string, SerializedUserData>>> GetUsers()
    {
        if (allUsers is { } loaded) return loaded;
        var table = await Records.ReadTable();
        allUsers = table;
        return table;
    }

    /// <summary>
    /// The records of the social friends who play, found by the social index: each friend's entry and record
    /// read, nobody else's. Until the index is built, or for a friend whose social id can't be indexed, the
    /// player table is searched instead.
    /// </summary>
    private async Task<List<KeyValuePair<string, SerializedUserData>>> FriendRecords(IReadOnlyList<ISocialUserProfile> socialFriends)
    {
        var ids = socialFriends.Select(friend => friend.UserId).OfType<string>().Where(id => id.Length > 0).Distinct(StringComparer.Ordinal).ToList();
        return await Records.IndexCanFind(ids) ? await Records.FromIndex(ids) : PlayerRecords.FromTable(await GetUsers(), ids);
    }

    private PlayerRecords Records => records ?? throw new InvalidOperationException("The opponent search has no backend.");

    /// <summary>
    /// Another player's inbox in the order of sending, read once. A child that cannot be read as a message is
    /// left out, alone; a missing inbox is empty.
    /// </summary>
    public async Task<List<AbstractSharedMessage>> FetchAllMessages(string userId)
    {
        if (!RemoteKeys.IsSingleKey(userId)) throw new ArgumentException("Not a user id: " + userId, nameof(userId));
        var inbox = InboxRoot + userId + "/";
        var handler = remoteApiProvider.RemoteObjectsProvider!.GetRemoteObject<JsonNode>(inbox);
        await handler.LoadData(false);
        var messages = new List<AbstractSharedMessage>();
        foreach (var (key, node) in PlayerRecords.Children(handler.Object))
        {
            try
            {
                var type = node is JsonObject message && message[MessageTypeMember] is JsonValue typeValue && typeValue.TryGetValue<string>(out var text)
                    ? text
                    : throw new InvalidOperationException("no MessageType text");
                var read = AbstractSharedMessage.FromJson(type, node.ToJsonString());
                read.SetPath(inbox + key);
                messages.Add(read);
            }
            catch (Exception e)
            {
                EngineLog.Warning("Skipped unreadable inbox message :: " + inbox + key + " :: " + e.Message);
            }
        }

        return messages;
    }

    /// <summary>
    /// Replays on the copy the attacks its owner has not processed yet, as his own client will when it drains
    /// his inbox. Nothing is sent or marked; planted bombs are not replayed.
    /// </summary>
    public async Task ApplyPvpMessages(IUserData enemy)
    {
        var messages = await FetchAllMessages(enemy.Id);
        var replayRewards = new RewardController(rewardConfig, enemy, comboMasksConfig, null);
        var replayUserData = new UserDataController(enemy);
        using var applying = replayRewards.Rewards.Subscribe(rewards =>
        {
            if (rewards != null) replayUserData.ApplyRewards(rewards);
        });
        foreach (var message in messages)
        {
            if (message is not CombatEvent { Proceeded: false, CombatType: CombatType.Attack } attack) continue;
            // His own client applies only the attacks that name him; one naming another player would leave his
            // machine as it is, so the copy must not show it damaged.
            var problem = attack.Validate(enemy.SlotStates.Count)
                ?? (string.Equals(attack.ReceiverId, enemy.Id, StringComparison.Ordinal) ? null : "ReceiverId names another player");
            if (problem != null)
            {
                EngineLog.Warning("Ignored combat event :: " + attack.FullPath + " :: " + problem);
                continue;
            }

            replayRewards.ApplyPvpPenalties(attack);
        }
    }

    /// <summary>More than two slots are left to attack: not Locked and not Damaged.</summary>
    public static bool HaveSlotsToAttack(IList<ReactiveProperty<int>> slotStates)
    {
        var notLocked = SlotCounts.NotLocked(slotStates);
        var damaged = slotStates.Count(slot => slot.Value == (int)SlotState.Damaged);
        return notLocked - damaged > MIN_ACTIVE_SLOTS_COUNT;
    }

    /// <summary>A bot from the opponents' defaults: 5 to 8 unlocked slots, at least three of them Opened, level 1 to 3.</summary>
    public IUserData GetFakeUser()
    {
        var bot = new UserData.UserData(enemyConfig);
        var unlocked = random.RangeInclusive(5, 8);
        var damages = random.RangeInclusive(0, unlocked - 3);
        bot.SlotMachineLevel.Value = random.RangeInclusive(1, 3);
        var slots = bot.SlotStates;
        for (var i = 0; i < slots.Count; i++)
            slots[i].Value = i < unlocked ? (int)SlotState.Opened : (int)SlotState.Locked;
        // The same slot may be drawn twice, so fewer slots may end Damaged.
        for (var i = 0; i < damages; i++)
            slots[random.RangeInclusive(0, unlocked - 1)].Value = (int)SlotState.Damaged;
        return bot;
    }

    /// <summary>
    /// The record of the friend with that social id, with his picture; a bot when the player table cannot be
    /// read. Delivered on the main thread on every path.
    /// </summary>
    public async Task<IUserData> GetFacebookFriend(string id)
    {
        var main = MainThread();
        if (string.IsNullOrEmpty(id)) throw new ArgumentException("No social id", nameof(id));
        var bot = GetFakeUser();
        await ThreadSwitch.ToWorker(worker);
        try
        {
            KeyValuePair<string, SerializedUserData> found;
            try
            {
                var matches = await Records.IndexCanFind([id]) ? await Records.FromIndex([id]) : PlayerRecords.FromTable(await GetUsers(), [id]);
                found = matches.FirstOrDefault();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                return bot;
            }

            var record = found.Key != null ? found : throw new InvalidOperationException("No player record with the social id " + id);
            var profile = (socialProvider.Friends ?? []).FirstOrDefault(friend => string.Equals(friend.UserId, id, StringComparison.Ordinal))
                ?? throw new InvalidOperationException("The social id " + id + " is not among the friends");

            // The same cache as the search's: a friend picked again keeps the picture he came with.
            var picture = await FriendAvatar(profile, main);
            var copy = await CreateUserData(record.Key);
            copy.Avatar.Value = picture;
            return copy;
        }
        finally
        {
            await ThreadSwitch.ToMainThread(main);
        }
    }
}
