using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.UserData;
using R3;
using static Qdm.Game.Tests.GameModel.Controllers.RewardFixture;

namespace Qdm.Game.Tests.Pvp;

/// <summary>Reward tables and player defaults of the combat tests, with round numbers.</summary>
internal static class PvpFixture
{
    /// <summary>
    /// The themed symbols pay 1000 a landing at level 1 and 2000 at level 2, so the base of a combat row is
    /// 1000 for a player whose themed abilities are at level 1.
    /// </summary>
    public static RewardConfig Rewards(params PvpReward[] rows) => new()
    {
        rewardRecords = [Record(Death, [])],
        rewardLevelConfigs =
        [
            Levels(Everything, 0, 1000, 2000),
            Levels(Animal, 0, 1000, 2000),
            Levels(Fruits, 0, 1000, 2000),
        ],
        pvpRewardConfig = new PvpRewardConfig { pvpRewards = rows.Length > 0 ? [.. rows] : [Row(1, 1)] },
        socialRewardConfig = new SocialRewardConfig { spinsForInvite = 10 },
        sleepRewardConfig = Sleep(),
    };

    /// <summary>A row whose fractions are fixed: an attack pays half the base, 30% of that against a shield.</summary>
    public static PvpReward Row(int level, int slots, float attack = 0.5f, float shielded = 0.2f, float bomb = 0.4f) => new()
    {
        Entities = [Entity(Fruits), Entity(Animal), Entity(Everything)],
        SlotLevel = level,
        SlotCount = slots,
        MinFractionAttack = attack,
        MaxFractionAttack = attack,
        AttackShieldKoef = 0.3f,
        MinFractionBombShielded = shielded,
        MaxFractionBombShielded = shielded,
        MinFractionBomb = bomb,
        MaxFractionBomb = bomb,
        BombRemovedKoef = 0.5f,
    };

    public static SlotEntity Entity(int id) => new() { id = id };

    /// <summary>Coefficients 0.5 from 0 h, 1 from 2 h, 1.5 from 8 h; spins only beyond 4 h.</summary>
    public static SleepRewardConfig Sleep() => new()
    {
        activeSlotsCountKoef = 0.2f,
        destroyedSlotsCountKoef = 0.5f,
        plantedBombsKoef = 0.5f,
        rouletteLevelKoef = 0.5f,
        defaultCoinsReward = 200,
        defaultSpinsReward = 5,
        spinLimitHours = 4,
        timeRanges =
        [
            new TimeRange { HoursFrom = 0, HoursTo = 2, TimeKoef = 0.5f },
            new TimeRange { HoursFrom = 2, HoursTo = 8, TimeKoef = 1f },
            new TimeRange { HoursFrom = 8, HoursTo = 24, TimeKoef = 1.5f },
        ],
    };

    /// <summary>
    /// Player defaults: the slot states as digits (0 Locked, 1 Opened, 2 Damaged, 3 Shielded), abilities 1 to 7
    /// at level 1 (the themed ones at <paramref name="themedLevel"/>), 100 soft cash, 20 of 50 spins.
    /// </summary>
    public static UserDataConfig Player(string slots = "111110000", int level = 1, int themedLevel = 1) => new()
    {
        softCash = 100,
        slotMachineLevel = level,
        maxSlotCount = 9,
        minActiveSlotsCount = 2,
        defaultName = "Player",
        slotStates = slots.Select(c => c - '0').ToList(),
        progressAbilities = Enumerable.Range(1, 7)
            .Select(id => new ProgressAbility(id, 0, 10, id is Everything or Animal or Fruits ? themedLevel : 1, false))
            .ToList(),
        spinData = new SpinData
        {
            spinCount = new ReactiveProperty<int>(20),
            spinCountMax = new ReactiveProperty<int>(50),
            spinCachedCountMax = new ReactiveProperty<int>(200),
            spinRestoreCooldown = new ReactiveProperty<int>(300),
            restoreSpinCount = new ReactiveProperty<int>(1),
        },
    };

    /// <summary>The digits of a player's slot states, as <see cref="Player"/> takes them.</summary>
    public static string Slots(IUserData data) => string.Concat(data.SlotStates.Select(slot => slot.Value));
}
