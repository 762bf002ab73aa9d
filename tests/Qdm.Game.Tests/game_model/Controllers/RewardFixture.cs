/*
 * Builds the reward tables and players that the reward tests share. Small factory methods assemble
 * records, combos and level cash, Config joins them into a full table, and Player and ThemedPlayer
 * create user data whose ability levels select the cash. Config returns a new object per call, so
 * a test may edit its copy freely. Some tests do so by row position, which makes the order of its
 * records part of the contract.
 */
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Rewards;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.UserData;

namespace Qdm.Game.Tests.GameModel.Controllers;

/// <summary>A small reward table and players to parse spins for.</summary>
internal static class RewardFixture
{
    public const int Attack = 1;
    public const int Everything = 5;
    public const int Animal = 6;
    public const int Fruits = 7;
    public const int Death = 9;

    /// <summary>
    /// Parsed into an AddProgress entry that carries the landed symbol's id. The trailing 0 in the
    /// configured reward does not reach the result.
    /// </summary>
    public static Reward Progress(int value) => new(RewardType.AddCurrentProgress, value, 0);

    /// <summary>
    /// The value is a factor, not an amount: 5 at a level worth 100 pays 500.
    /// </summary>
    public static Reward Multiply(int value) => new(RewardType.MultiplyLevelRewardCash, value, 0);

    public static RewardComboRecord Combo(int cells, RewardRarity rarity, params Reward[] rewards) => new(cells, rarity, [.. rewards]);

    public static RewardRecord Record(int id, Reward[] rewards, params RewardComboRecord[] combos) => new()
    {
        slotEntity = new SlotEntity { id = id },
        rewards = [.. rewards],
        rewardComboRecords = [.. combos],
    };

    /// <summary>
    /// The position in the list is the level, so the first number belongs to level 0. With 0, 100,
    /// 150, 200 a level 3 ability earns 200, and level 4 has no entry.
    /// </summary>
    public static RewardLevelConfig Levels(int id, params int[] cashByLevel) => new()
    {
        slotEntity = new SlotEntity { id = id },
        levelRewards = [.. cashByLevel],
    };

    /// <summary>Attack fills its bar; the themed symbols fill theirs and pay by level; Death pays nothing.</summary>
    public static RewardConfig Config() => new()
    {
        rewardRecords =
        [
            Record(Attack, [Progress(1)], Combo(3, RewardRarity.Rare, Progress(3))),
            Record(Everything, [Progress(1)], Combo(3, RewardRarity.Common, Multiply(2))),
            Record(Animal, [Progress(1)], Combo(3, RewardRarity.Common, Multiply(2))),
            Record(Fruits, [Progress(1)], Combo(3, RewardRarity.Common, Multiply(5)), Combo(5, RewardRarity.Exclusive, Multiply(20))),
            Record(Death, []),
        ],
        rewardLevelConfigs =
        [
            Levels(Everything, 0, 100, 150, 200),
            Levels(Animal, 0, 100, 150, 200),
            Levels(Fruits, 0, 100, 150, 200),
        ],
    };

    /// <summary>A player with the given slot-state digits and ability levels (id, level).</summary>
    public static IUserData Player(string slots = "111111111", params (int Id, int Level)[] levels)
    {
        // One digit per slot, turned into its number by subtracting '0', so "111100000" gives four
        // ones and five zeros. The string should hold nine digits to match maxSlotCount.
        var config = new UserDataConfig
        {
            maxSlotCount = 9,
            minActiveSlotsCount = 2,
            slotMachineLevel = 1,
            slotStates = slots.Select(c => c - '0').ToList(),
            progressAbilities = levels.Select(l => new ProgressAbility(l.Id, 0, 10, l.Level, false)).ToList(),
        };
        return new Quorvane.QDM.Modules.UserData.UserData(config);
    }

    /// <summary>
    /// Attack stays at level 1 whatever is passed, since it has no level cash. The level argument
    /// moves the three themed symbols together.
    /// </summary>
    public static IUserData ThemedPlayer(string slots = "111111111", int level = 1) =>
        Player(slots, (Attack, 1), (Everything, level), (Animal, level), (Fruits, level));
}
