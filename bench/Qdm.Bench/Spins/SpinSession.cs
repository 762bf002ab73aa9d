using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Assets;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.Settings;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.Interfaces;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.Gambling.API;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.SlotMachine.Abstract;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.SpinController;
using R3;
using Analytics = Qdm.Platform.Analytics;

namespace Qdm.Bench.Spins;

/// <summary>
/// One new player spinning headless over the shipped configuration: the gamble engine, the reward controller,
/// the user-data controller and spin energy on a fake clock, wired as the binders wire them, with a simple
/// player who buys every upgrade he can afford, repairs what he can, and is attacked and bombed now and then.
/// Every step is checked against the invariants of a player's data.
/// </summary>
public sealed class SpinSession : IDisposable
{
    /// <summary>Reels, effects and a tap: the time one spin takes to play.</summary>
    private static readonly TimeSpan SpinDuration = TimeSpan.FromSeconds(3);

    private const double AttackChance = 0.04;
    private const double BombChance = 0.03;

    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 1, 5, 9, 0, 0, TimeSpan.Zero));
    private readonly SeededRandomSource random;
    private readonly System.Random opponents;
    private readonly string analyticsFolder = Directory.CreateTempSubdirectory("qdm-spins-").FullName;
    private readonly CompositeDisposable subscriptions = new();
    private readonly UserData player;
    private readonly SpinController spinController;
    private readonly UserDataController userDataController;
    private readonly FakeGambleManager gambleManager;
    private readonly ISlotMachineController slotMachine;
    private readonly RewardController rewardController;
    private readonly SlotEntitiesManager entities;
    private readonly RepairPriceConfig repairPrices;
    private readonly SlotStatesConverter converter = new();
    private readonly List<int> bombsExploding = [];
    private int bombsNamed;
    private readonly List<Exception> faults = [];
    private readonly SpinSummary summary = new();
    private readonly DateTimeOffset start;

    // Spins that come back with time are not winnings.
    private bool regenerating;

    public SpinSession(int seed, string? configFolder = null)
    {
        random = new SeededRandomSource(seed);

        // The opponents' moves are the run's own dice, apart from the game's random source.
        opponents = new System.Random(seed + 1);
        start = clock.GetUtcNow();

        // Nothing is drawn here: a sprite is only its name.
        var blank = new Texture2D("blank", 1, 1);
        var loader = new ConfigAssetLoader(configFolder, [new NamedAssetConverter<Sprite>(name => new Sprite(name, blank), sprite => sprite.Name)]);
        var entitiesConfig = loader.Load<SlotEntitiesConfig>(SlotEntitiesConfig.AssetName);
        var assets = new ModelConfigAssets(entitiesConfig, configFolder);
        var combos = assets.LoadComboMaskConfig();
        repairPrices = loader.Load<RepairPriceConfig>(RepairPriceConfig.DefaultAssetName);
        entities = new SlotEntitiesManager(entitiesConfig, random);

        // A fresh copy of the defaults: the configured spin record is shared by every player built from it.
        player = new UserData(loader.Read<UserDataConfig>(UserDataConfig.DefaultAssetName));
        var analytics = new AnalyticsController(
            new Analytics.DesignAnalyticsService(clock, analyticsFolder),
            new Analytics.EventAnalyticsService(clock, analyticsFolder),
            new InMemorySettingsStore());
        analytics.Initialize();

        spinController = new SpinController(player.SpinData, clock);
        userDataController = new UserDataController(player, spinController, analytics);
        gambleManager = new FakeGambleManager(assets.LoadGambleConfigContainer(), combos, player.ActiveSlotsCount, player.SlotMachineLevel.Value, random);
        slotMachine = new SlotMachineController(gambleManager);
        rewardController = new RewardController(assets.LoadRewardConfig(), player, combos, analytics);
        Wire();
        RefreshTargets();
    }

    public IUserData Player => player;

    public SpinSummary Summary => summary;

    /// <summary>Plays <paramref name="spins"/> spins, waiting for spin energy when it runs out.</summary>
    /// <exception cref="InvalidOperationException">A step broke an invariant of the player's data.</exception>
    public SpinSummary Run(int spins)
    {
        using var _ = EngineLog.Capture(out var log);
        try
        {
            for (var i = 0; i < spins; i++) PlayOneSpin();
        }
        finally
        {
            summary.Errors.AddRange(log.Messages(LogLevel.Error));
            summary.Errors.AddRange(log.Entries.Where(entry => entry.Level == LogLevel.Exception).Select(entry => entry.Message));
            Finish();
        }

        return summary;
    }

    public void Dispose()
    {
        subscriptions.Dispose();
        spinController.Dispose();
        rewardController.Dispose();
        Directory.Delete(analyticsFolder, recursive: true);
    }

    private void Wire()
    {
        // As the binders do: slot changes reach the gamble engine, bombs landing in a spin reach the
        // user-data controller. A fault inside a handler is kept and thrown by the next check, since the
        // streams would only report it to their unhandled-error handler.
        userDataController.ActiveSlotsCountChanged.Subscribe(count => Guarded(() => slotMachine.ActiveSlotCountChanged(count))).AddTo(subscriptions);
        userDataController.SlotsAmountRaised.Subscribe(_ => Guarded(OnSlotsRaised)).AddTo(subscriptions);
        gambleManager.BombExploded.Subscribe(slot =>
        {
            bombsExploding.Add(slot);
            userDataController.ExplodeBomb(slot);
        }).AddTo(subscriptions);
        player.PlantedBombs.ObserveCountChanged().Subscribe(count => Guarded(() => gambleManager.SetBombCount(count))).AddTo(subscriptions);
        gambleManager.ComboInjected.Subscribe(count => summary.CombosInjected += count).AddTo(subscriptions);
        rewardController.BigReward.Subscribe(combo =>
        {
            summary.Combos++;
            summary.CombosByLength[combo.ComboSlots.Count] = summary.CombosByLength.GetValueOrDefault(combo.ComboSlots.Count) + 1;
        }).AddTo(subscriptions);
        userDataController.BombExploded.Subscribe(_ =>
        {
            summary.BombsLanded++;
            bombsNamed++;
        }).AddTo(subscriptions);
        player.SoftCash.Pairwise().Subscribe(pair =>
        {
            if (pair.Current > pair.Previous) summary.SoftCashEarned += pair.Current - pair.Previous;
            else summary.SoftCashSpent += pair.Previous - pair.Current;
        }).AddTo(subscriptions);
        player.SpinData.SpinCount.Pairwise().Subscribe(pair =>
        {
            if (pair.Current > pair.Previous && !regenerating) summary.SpinsWon += pair.Current - pair.Previous;
        }).AddTo(subscriptions);
    }

    private void Guarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            faults.Add(e);
        }
    }

    private void PlayOneSpin()
    {
        WaitForSpin();
        spinController.RemoveSpins(1);
        Check("spending a spin");

        bombsExploding.Clear();
        bombsNamed = 0;
        var plantedBefore = player.PlantedBombs.Count;
        slotMachine.Spin.Execute(converter.Convert(player.SlotStates));
        var result = slotMachine.SpinResult.Value;
        CheckResult(result, plantedBefore);

        // Showing the result, each Death symbol takes its bomb off the machine before the reels have stopped.
        var deaths = result.EntityTypes!.Count(id => id == (int)EntityType.Death);
        if (bombsExploding.Count != deaths) throw Broken("every Death symbol is reported");
        summary.InertDeaths += deaths - bombsNamed;
        for (var i = 0; i < deaths; i++) userDataController.RemoveBomb();
        Check("removing the landed bombs");

        rewardController.GetRewards.Execute(result);
        userDataController.ApplyRewards(rewardController.Rewards.CurrentValue!);
        Check("applying the spin's rewards");
        foreach (var slot in bombsExploding)
        {
            if (player.SlotStates[slot].Value != (int)SlotState.Damaged) throw Broken($"the Death that landed on slot {slot} left it undamaged");
        }

        UseFullBars();
        Repair();
        BeAttacked();
        summary.Spins++;
        clock.Advance(SpinDuration);
    }

    private void WaitForSpin()
    {
        regenerating = true;
        while (!spinController.CanBeSpinned(1)) clock.Advance(TimeSpan.FromSeconds(1));
        regenerating = false;
    }

    private void UseFullBars()
    {
        foreach (var ability in player.ProgressAbilities.ToList())
        {
            if (!ability.ProgressFinished.Value) continue;
            var entity = entities.GetSlotEntityById(ability.Id);
            var name = ((EntityType)ability.Id).ToString();
            switch ((EntityType)ability.Id)
            {
                case EntityType.Attack:
                case EntityType.Bomb:
                    // A raid on another player; its flow raises the ability's level.
                    Filled(name);
                    RaiseLevel(ability, entity);
                    if (ability.Id == (int)EntityType.Bomb) summary.BombRaids++;
                    break;
                case EntityType.Shield:
                    var opened = IndexOf(SlotState.Opened);
                    if (opened < 0) break;
                    Filled(name);
                    userDataController.SetSlotState(opened, SlotState.Shielded);
                    RaiseLevel(ability, entity);
                    break;
                case EntityType.Roulette:
                    var unlocked = Unlocked();
                    var raiseRow = unlocked + (9 * player.SlotMachineLevel.Value) - 10;
                    if (raiseRow >= entity.UpgradePrice.Count || !userDataController.SpendCash(MoneyType.SoftCash, entity.UpgradePrice[raiseRow].price)) break;
                    Filled(name);
                    summary.Raises.Add((summary.Spins, player.SlotMachineLevel.Value, unlocked));
                    userDataController.RaiseProgressableLevel(ability.Id);
                    userDataController.RaiseSlotsAmount();
                    summary.SlotRaises++;
                    break;
                default:
                    var level = ability.CurrentLevel.Value;
                    var row = level - 1;
                    if (row >= entity.UpgradePrice.Count || row >= entity.ProgressableTargetValue.Count) break;
                    if (player.SlotMachineLevel.Value < entity.ProgressableTargetValue[row].RequiredLevel) break;
                    if (!userDataController.SpendCash(MoneyType.SoftCash, entity.UpgradePrice[row].price)) break;
                    Filled(name);
                    RaiseLevel(ability, entity);
                    break;
            }

            Check("using the full bar of " + name);
        }
    }

    private void Filled(string name) => summary.BarsFilled[name] = summary.BarsFilled.GetValueOrDefault(name) + 1;

    private void RaiseLevel(IProgressAbility ability, ISlotEntity entity)
    {
        userDataController.RaiseProgressableLevel(ability.Id);
        userDataController.SetProgressableTarget(ability.Id, TargetOf(entity, ability.CurrentLevel.Value - 1));
    }

    private void OnSlotsRaised()
    {
        slotMachine.SlotMachineChanged(Unlocked(), player.SlotMachineLevel.Value);
        RefreshTargets();
    }

    private void RefreshTargets()
    {
        foreach (var ability in player.ProgressAbilities)
            userDataController.SetProgressableTarget(ability.Id, TargetOf(entities.GetSlotEntityById(ability.Id), ability.CurrentLevel.Value - 1));
    }

    /// <summary>An ability's bar target: its level's row, or for abilities without levels the machine's row.</summary>
    private int TargetOf(ISlotEntity entity, int levelRow)
    {
        if (entity.LevelProgressable)
            return entity.ProgressableTargetValue[Math.Min(levelRow, entity.ProgressableTargetValue.Count - 1)].TargetValue;
        var level = player.SlotMachineLevel.Value;
        var unlocked = Unlocked();
        var rows = entity.UnprogressableTargetValue.Where(row => row.SlotMachineLevel == level).ToList();
        if (rows.Count > 0) return (rows.LastOrDefault(row => row.SlotsCount <= unlocked) is { SlotsCount: > 0 } fit ? fit : rows[0]).Value;
        return entity.UnprogressableTargetValue.LastOrDefault(row => row.SlotMachineLevel < level).Value;
    }

    private void Repair()
    {
        for (var slot = 0; slot < player.SlotStates.Count; slot++)
        {
            if (player.SlotStates[slot].Value != (int)SlotState.Damaged) continue;
            if (!userDataController.SpendCash(MoneyType.SoftCash, RepairPrice())) return;
            userDataController.SetSlotState(slot, SlotState.Opened);
            summary.Repairs++;
            Check("repairing a slot");
        }
    }

    private int RepairPrice()
    {
        var levelled = player.ProgressAbilities.Select(a => a.Id).Where(id => entities.GetSlotEntityById(id).LevelProgressable).ToList();
        var average = rewardController.CalculateAverageReward(levelled);
        var level = player.SlotMachineLevel.Value;
        var unlocked = Unlocked();
        var rows = repairPrices.RepairPriceKoefs.Where(row => row.SlotLevel == level).ToList();
        if (rows.Count == 0) rows = repairPrices.RepairPriceKoefs.Where(row => row.SlotLevel < level).TakeLast(1).ToList();
        var koef = rows.LastOrDefault(row => row.SlotCount <= unlocked).Koef;
        return (int)Math.Floor(average * koef);
    }

    private void BeAttacked()
    {
        if (opponents.NextDouble() < AttackChance)
        {
            var targets = Enumerable.Range(0, player.SlotStates.Count).Where(i => player.SlotStates[i].Value != (int)SlotState.Locked).ToList();
            var slot = targets[opponents.Next(targets.Count)];
            summary.AttacksTaken++;
            userDataController.ApplyRewards([new UserReward(RewardType.AttackSlotState, 0, slot)]);
            Check("taking an attack");
        }

        if (opponents.NextDouble() < BombChance)
        {
            var before = player.PlantedBombs.Count;
            userDataController.AddBomb("opponent-" + opponents.Next(5));
            summary.BombsReceived += player.PlantedBombs.Count - before;
            Check("having a bomb planted");
        }
    }

    private void CheckResult(SpinResult result, int plantedBefore)
    {
        var symbols = result.EntityTypes ?? throw new InvalidOperationException("A spin produced no result");
        if (symbols.Count != player.SlotStates.Count) throw Broken("a result has one symbol per slot");
        for (var i = 0; i < symbols.Count; i++)
        {
            var state = (SlotState)player.SlotStates[i].Value;
            if (!Enum.IsDefined((EntityType)symbols[i])) throw Broken($"slot {i} shows a symbol that does not exist ({symbols[i]})");
            if (state is SlotState.Locked or SlotState.Damaged && symbols[i] != 0) throw Broken($"{state} slot {i} shows a symbol");
            if (state is SlotState.Opened or SlotState.Shielded && symbols[i] == 0) throw Broken($"active slot {i} shows nothing");
        }

        if (bombsNamed > plantedBefore) throw Broken("more bombs landed than were planted");
    }

    private void Check(string step)
    {
        if (faults.Count > 0) throw new InvalidOperationException($"Spin {summary.Spins + 1}: {step} failed in a handler", faults[0]);
        var unlocked = Unlocked();

        // A level raise restarts the machine with one open slot, where a minimum of two cannot hold.
        if (player.ActiveSlotsCount < Math.Min(player.MinActiveSlotsCount, unlocked))
            throw Broken($"{step} left {player.ActiveSlotsCount} active slots, below the minimum of {player.MinActiveSlotsCount}");
        if (player.SpinData.SpinCount.Value < 0 || player.SpinData.SpinCachedCount.Value < 0)
            throw Broken($"{step} left {player.SpinData.SpinCount.Value} spins and {player.SpinData.SpinCachedCount.Value} cached");
        if (player.SoftCash.Value < 0) throw Broken($"{step} left {player.SoftCash.Value} soft cash");
        if (player.PlantedBombs.Count > Math.Max(0, player.ActiveSlotsCount - player.MinActiveSlotsCount))
            throw Broken($"{step} left {player.PlantedBombs.Count} bombs on {player.ActiveSlotsCount} active slots");
    }

    private InvalidOperationException Broken(string what) => new($"Spin {summary.Spins + 1}: {what}");

    private int Unlocked() => player.SlotStates.Count(slot => slot.Value != (int)SlotState.Locked);

    private int IndexOf(SlotState state)
    {
        for (var i = 0; i < player.SlotStates.Count; i++)
        {
            if (player.SlotStates[i].Value == (int)state) return i;
        }

        return -1;
    }

    private void Finish()
    {
        summary.PlayTime = clock.GetUtcNow() - start;
        summary.SoftCashLeft = player.SoftCash.Value;
        summary.MachineLevel = player.SlotMachineLevel.Value;
        summary.UnlockedSlots = Unlocked();
        summary.AbilityLevels.Clear();
        foreach (var ability in player.ProgressAbilities) summary.AbilityLevels[((EntityType)ability.Id).ToString()] = ability.CurrentLevel.Value;
    }
}
