using System.Globalization;
using System.Text;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>Every event id the game sends. Formats fill {0} with a number; see the helpers below.</summary>
public static class AnalyticsEvents
{
    public const string SpinEnd = "qdm:core:spin_end";

    /// <summary>{0}: the machine level; the slot count that are not Locked is appended after the last ":".</summary>
    public const string SlotMachineUpgraded = "qdm:core:slotmachine_upgraded:{0}:";

    /// <summary>{0}: the ability's symbol id.</summary>
    public const string ProgressableUpgraded = "qdm:core:progressable_upgraded:{0}";

    public const string SleepRewardApplied = "qdm:core:sleep_reward_applied";
    public const string PvpAttackPlayer = "qdm:pvp:attack:player";
    public const string PvpAttackBot = "qdm:pvp:attack:bot";
    public const string PvpAttack = "qdm:pvp:attack";
    public const string PvpBomb = "qdm:pvp:bomb";
    public const string PvpShield = "qdm:pvp:shield";
    public const string PvpPlayerAttacked = "qdm:pvp:player_attacked";
    public const string PvpPlayerBombed = "qdm:pvp:player_bombed";
    public const string PvpMySlotDestroyed = "qdm:pvp:my_slot_destroyed";
    public const string PvpMyShieldBroken = "qdm:pvp:my_shield_broken";
    public const string PvpMySlotRepaired = "qdm:pvp:my_slot_repaired";
    public const string SocialFbTryToLogin = "qdm:social:fb:try_to_login";
    public const string SocialFbSuccess = "qdm:social:fb:success";
    public const string MonetizationAdsRewarded = "qdm:monetization:ads:rewarded";

    /// <summary>Not a design event: the business event's id in the second service.</summary>
    public const string MonetizationInappPurchased = "qdm:monetization:inapp:purchased";

    public const string TimeInitFirebase = "qdm:performance:time:init_firebase:{0}";
    public const string TimeInitSocialProvider = "qdm:performance:time:init_social_provider:{0}";
    public const string TimeLoginFb = "qdm:performance:time:login_fb:{0}";
    public const string TimeGetFbFriends = "qdm:performance:time:get_fb_friends:{0}";
    public const string TimeBuildUserdata = "qdm:performance:time:build_userdata:{0}";
    public const string TimeSecondSetup = "qdm:performance:time:second_setup:{0}";

    private static readonly CompositeFormat SlotMachineUpgradedFormat = CompositeFormat.Parse(SlotMachineUpgraded);
    private static readonly CompositeFormat ProgressableUpgradedFormat = CompositeFormat.Parse(ProgressableUpgraded);

    public static string SlotMachineUpgradedId(int slotMachineLevel, int notLockedSlots) =>
        string.Format(CultureInfo.InvariantCulture, SlotMachineUpgradedFormat, slotMachineLevel) + notLockedSlots.ToString(CultureInfo.InvariantCulture);

    public static string ProgressableUpgradedId(int abilityId) =>
        string.Format(CultureInfo.InvariantCulture, ProgressableUpgradedFormat, abilityId);

    /// <summary>
    /// A timing id: the elapsed seconds times 100, truncated towards zero. The product is taken in single
    /// precision, as the engine's clock is: in double, 0.29 s would come out as 28.
    /// </summary>
    public static string TimingId(string format, float elapsedSeconds)
    {
        var hundredths = elapsedSeconds * 100f;
        return string.Format(CultureInfo.InvariantCulture, format, (long)hundredths);
    }
}
