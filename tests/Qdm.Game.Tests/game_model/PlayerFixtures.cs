/*
 * Describes one new player twice, as a UserDataConfig and as the JSON text stored for it. The text
 * is written by hand, so a changed value has to be changed in both. It leaves out maxSlotCount,
 * minActiveSlotsCount and lastRegenTime, and it stores defaultName as UserName.
 */
using Quorvane.QDM.Modules.UserData;
using R3;

namespace Qdm.Game.Tests.GameModel;

/// <summary>New-player defaults shared by the record tests.</summary>
public static class PlayerFixtures
{
    /// <summary>
    /// Each call builds new lists and reactive properties, so one test's changes do not reach
    /// another. The ability arguments are id, progress, target, level and finished: (3, 4, 15, 2,
    /// true) is stored as Id 3, CurrentProgress 4, TargetProgress 15, CurrentLevel 2 and
    /// ProgressFinished true.
    /// </summary>
    public static UserDataConfig NewPlayerConfig() => new()
    {
        softCash = 100,
        hardCash = 5,
        slotMachineLevel = 1,
        maxSlotCount = 9,
        minActiveSlotsCount = 3,
        defaultName = "Rookie",
        slotStates = [1, 1, 1, 0, 0, 0, 0, 0, 0],
        progressAbilities =
        [
            new ProgressAbility(1, 0, 10, 1, false),
            new ProgressAbility(2, 0, 12, 1, false),
            new ProgressAbility(3, 4, 15, 2, true),
        ],
        spinData = new SpinData
        {
            spinCount = new ReactiveProperty<int>(50),
            spinCountMax = new ReactiveProperty<int>(50),
            spinCachedCount = new ReactiveProperty<int>(0),
            spinCachedCountMax = new ReactiveProperty<int>(200),
            spinRestoreCooldown = new ReactiveProperty<int>(300),
            restoreSpinCount = new ReactiveProperty<int>(5),
            lastRegenTime = new ReactiveProperty<string>("ignored"),
        },
    };

    /// <summary>The stored form of <see cref="NewPlayerConfig"/>, members in the store's key order.</summary>
    public const string NewPlayerJson =
        "{\"HardCash\":5,"
        + "\"ProgressAbilities\":["
        + "{\"CurrentLevel\":1,\"CurrentProgress\":0,\"Id\":1,\"ProgressFinished\":false,\"TargetProgress\":10},"
        + "{\"CurrentLevel\":1,\"CurrentProgress\":0,\"Id\":2,\"ProgressFinished\":false,\"TargetProgress\":12},"
        + "{\"CurrentLevel\":2,\"CurrentProgress\":4,\"Id\":3,\"ProgressFinished\":true,\"TargetProgress\":15}],"
        + "\"SlotMachineLevel\":1,"
        + "\"SlotStates\":[1,1,1,0,0,0,0,0,0],"
        + "\"SoftCash\":100,"
        + "\"SpinData\":{\"RestoreSpinCount\":5,\"SpinCachedCount\":0,\"SpinCachedCountMax\":200,\"SpinCount\":50,\"SpinCountMax\":50,\"SpinRestoreCooldown\":300},"
        + "\"UserName\":\"Rookie\"}";
}
