using System.Globalization;
using Qdm.Platform.Logging;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Tasks;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers.Interfaces;
using Quorvane.QDM.Modules.Controllers.Messages;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.Remote;
using R3;
using Vaz;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

/// <summary>
/// Fills the combat log: the panel of the latest combat events that reached the player, seeded from the
/// message controller's first pass and kept current from the PvP hub, and the banner that announces each new
/// event, one at a time. Every actor goes into the revenge list. Main thread only.
/// </summary>
public sealed class CombatLogUIBinder : IBinder, IDisposable
{
    private static readonly TimeSpan BannerPoll = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan BannerShown = TimeSpan.FromSeconds(5);

    private readonly CompositeDisposable disposables = new();
    private readonly IPvpController pvpController;
    private readonly IWindowController windowController;
    private readonly IWindowConfig windowConfig;
    private readonly IMessageController messageController;
    private readonly IRemoteApiProvider remoteApiProvider;
    private readonly IUserDataConfig enemyDefaultConfig;
    private readonly ICacheController cacheController;
    private readonly Dictionary<string, RemoteUserData> remoteUserDataByUserIdCash = new(StringComparer.Ordinal);
    private readonly WebRequests? web;
    private readonly Uri graphRoot;
    private readonly TimeProvider time;
    private readonly CancellationTokenSource unbound = new();

    // The event each row model (and the banner) is being filled with. A redraw drops every claim, so a row
    // still loading for an earlier redraw, or a picture arriving late, does not write over what came after.
    private readonly Dictionary<CombatLogUIModel, CombatEvent> claims = [];

    // Banner procedures take turns in arrival order: only the one whose turn it is looks at the banner.
    private long nextBannerTurn;
    private long bannerTurn;

    private int redraws;

    private MutableObjectsBuilder? records;

    /// <param name="slotMachineController">Not used.</param>
    /// <param name="web">Downloads the actors' pictures; without it rows keep the pictures they have.</param>
    /// <param name="time">The main-thread clock of the banner's waits and of the events' ages.</param>
    /// <param name="graphRoot">The social network's graph root for the pictures.</param>
    public CombatLogUIBinder(
        IWindowController windowController,
        IPvpController pvpController,
        IWindowConfig windowConfig,
        IMessageController messageController,
        IRemoteApiProvider remoteApiProvider,
        ISlotMachineController? slotMachineController,
        IUserDataConfig enemyDefaultConfig,
        ICacheController cacheController,
        WebRequests? web,
        TimeProvider time,
        Uri graphRoot)
    {
        _ = slotMachineController;
        this.windowController = windowController;
        this.pvpController = pvpController;
        this.windowConfig = windowConfig;
        this.messageController = messageController;
        this.remoteApiProvider = remoteApiProvider;
        this.enemyDefaultConfig = enemyDefaultConfig;
        this.cacheController = cacheController;
        this.web = web;
        this.time = time;
        this.graphRoot = graphRoot;
    }

    private CombatLogPanelUIModel Panel => windowController.CombatLogPanelUIModel;

    // The token source is only cancelled, never disposed: a banner wait that starts after the release still
    // reads its token and must find it cancelled.
    public void Dispose() => disposables.Dispose();

    public IDisposable Bind()
    {
        Disposable.Create(unbound, static stop => stop.Cancel()).AddTo(disposables);
        // The message controller delivers its passes on the main thread.
        messageController.ProcessAnyCombatMessage.Subscribe(this, static (events, binder) => binder.OnFirstPass(events)).AddTo(disposables);
        // Bound after a scene reload: the first pass is long made, so the log starts from what came since.
        if (messageController.CombatHistory is { } known) OnFirstPass([.. known]);
        return disposables;
    }

    /// <summary>Fills one row model with the event; an actor without a usable name leaves it untouched.</summary>
    public async Task ProcessCombatEvent(CombatEvent combatEvent, CombatLogUIModel uiModel)
    {
        claims[uiModel] = combatEvent;
        var icon = windowConfig.BombCombatLogIcon;
        var text = string.Empty;
        var actorId = combatEvent.ActorId ?? string.Empty;
        if (!pvpController.RevengeList.Contains(actorId)) pvpController.RevengeList.Add(actorId);

        switch (combatEvent.CombatType)
        {
            case CombatType.Attack when combatEvent.ActionSuccess:
                (icon, text) = (windowConfig.SuccessAttackCombatLogIcon, windowConfig.SuccessAttackCombatLogMessage);
                break;
            case CombatType.Attack:
                (icon, text) = (windowConfig.ShildedAttackCombatLogIcon, windowConfig.ShildedAttackCombatLogMessage);
                break;
            case CombatType.BombPlant:
                (icon, text) = (windowConfig.BombCombatLogIcon, windowConfig.BombCombatLogMessage);
                break;
            case CombatType.BombExplode:
                (icon, text) = (windowConfig.BombCombatLogIcon, windowConfig.EnemyBombExplodedMessage);
                break;
            case CombatType.RegisteredByInvite:
                (icon, text) = (windowConfig.InviteCombatLogIcon, windowConfig.InviteCombatLogMessage);
                break;
            default:
                break;
        }

        var actor = await Actor(actorId);
        if (!IsClaimedBy(uiModel, combatEvent)) return;
        var name = actor?.UserName.Value;
        if (string.IsNullOrEmpty(name) || name == enemyDefaultConfig.DefaultName) return;

        var socialId = actor!.FacebookId.Value;
        if (!string.IsNullOrEmpty(socialId))
        {
            if (cacheController.PlayersAvatars.TryGetValue(actorId, out var cached)) uiModel.ActorIcon.Value = cached;
            else Unawaited.Start(() => DownloadPicture(actorId, socialId, combatEvent, uiModel), "the combat log's picture download");
        }

        uiModel.IsActive.Value = true;
        uiModel.ActionIcon.Value = icon;
        // The name goes in last, so placeholders inside another player's name stay as he wrote them.
        uiModel.ActionInfo.Value = text
            .Replace(windowConfig.CoinsPattern, string.Empty, StringComparison.Ordinal)
            .Replace(windowConfig.SlotIdPattern, (combatEvent.AffectSlotId + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace(windowConfig.EnemyNamePattern, name, StringComparison.Ordinal);
        uiModel.ActionTime.Value = windowConfig.TimeCombatLogMessage
            .Replace(windowConfig.TimePattern, TimeDeltaFromNow(combatEvent.TimeStamp), StringComparison.Ordinal);
    }

    /// <summary>How long ago the event happened: whole minutes (at least one), under a day whole hours, else whole days.</summary>
    public string TimeDeltaFromNow(DateTime eventTime)
    {
        // Both sides in universal time: the stamp is read back in the device's zone, the clock may keep another.
        var age = time.GetUtcNow().UtcDateTime - eventTime.ToUniversalTime();
        var minutes = (long)Math.Truncate(age.TotalMinutes);
        if (minutes <= 59) return Count(Math.Max(minutes, 1), "minute");
        var hours = (long)Math.Truncate(age.TotalHours);
        if (hours <= 23) return Count(hours, "hour");
        return Count((long)Math.Truncate(age.TotalDays), "day");
    }

    // "1 minute", "2 minutes": the row reads as a sentence.
    private static string Count(long count, string unit) =>
        count.ToString(CultureInfo.InvariantCulture) + " " + unit + (count == 1 ? string.Empty : "s");

    private void OnFirstPass(List<CombatEvent> events)
    {
        foreach (var combatEvent in events) pvpController.AddAnyCombatLog(combatEvent);
        StartRedraw(events);

        pvpController.AnyCombatLog.ObserveAdd()
            .Subscribe(this, static (_, binder) => binder.StartRedraw([.. binder.pvpController.AnyCombatLog]))
            .AddTo(disposables);
        pvpController.CombatLog.ObserveAdd()
            .Subscribe(this, static (added, binder) => binder.pvpController.AddAnyCombatLog(added.Value))
            .AddTo(disposables);
        // Made only now: the events of the first pass are not announced.
        pvpController.CombatLog.ObserveAdd()
            .Subscribe(this, static (added, binder) => Unawaited.Start(() => binder.ShowBanner(added.Value), "the combat banner"))
            .AddTo(disposables);

        if (events.Count > 0) Panel.IsActive.Value = true;
    }

    private void StartRedraw(List<CombatEvent> events) => Unawaited.Start(() => Redraw(events), "the combat log's redraw");

    /// <summary>Shows the latest events of the list, latest first, one per row.</summary>
    private async Task Redraw(List<CombatEvent> events)
    {
        if (events.Count == 0) return;
        var redraw = ++redraws;
        var rows = Panel.CombatLogUIModels;
        var rowCount = Math.Min(rows.Count, windowConfig.MaxCombatLogItemsInPanel);
        foreach (var row in rows)
        {
            row.IsActive.Value = false;
            claims.Remove(row);
        }

        var taken = events.Take(rowCount).ToList();
        // A list oldest first still shows its newest event.
        if (taken.Count > 0 && events[0].TimeStamp <= events[^1].TimeStamp) taken[^1] = events[^1];
        var ordered = taken.OrderByDescending(e => e.TimeStamp).ToList();

        for (var k = 0; k < ordered.Count && k < rowCount; k++)
        {
            // A later redraw has taken the rows over.
            if (redraw != redraws) return;
            await ProcessCombatEvent(ordered[k], rows[k]);
        }
    }

    /// <summary>Announces one event once the banner is free and every event before it has had its turn.</summary>
    private async Task ShowBanner(CombatEvent combatEvent)
    {
        var banner = windowController.CombatLogPushUIModel;
        var turn = nextBannerTurn++;
        try
        {
            while (turn != bannerTurn || banner.IsActive.Value) await BannerPoll.On(time, unbound.Token);
            await ProcessCombatEvent(combatEvent, banner);
            // An actor who is not shown leaves the banner hidden; the next event need not wait for it.
            if (!banner.IsActive.Value) return;
            await BannerShown.On(time, unbound.Token);
            banner.IsActive.Value = false;
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            if (turn == bannerTurn) bannerTurn++;
        }
    }

    /// <summary>
    /// The actor's record, loaded once per binder. Another player's record is outside input: a missing or
    /// unreadable one is logged and the row is not shown.
    /// </summary>
    private async Task<RemoteUserData?> Actor(string actorId)
    {
        if (remoteUserDataByUserIdCash.TryGetValue(actorId, out var known)) return known;
        RemoteUserData? loaded;
        try
        {
            records ??= new MutableObjectsBuilder(remoteApiProvider.RemoteObjectsProvider
                ?? throw new InvalidOperationException("The combat log needs an initialised backend."), time);
            loaded = await records.CreateUserProfile(actorId, enemyDefaultConfig, false);
        }
        catch (Exception e)
        {
            EngineLog.Warning("Combat log entry not shown, the actor's record is unreadable :: " + actorId + " :: " + e.Message);
            return null;
        }

        if (loaded == null)
        {
            EngineLog.Warning("Combat log entry not shown, the actor has no record :: " + actorId);
            return null;
        }

        // Loaded twice at once: the first stays in the map, this row uses its own copy.
        remoteUserDataByUserIdCash.TryAdd(actorId, loaded);
        return loaded;
    }

    private async Task DownloadPicture(string actorId, string socialId, CombatEvent combatEvent, CombatLogUIModel uiModel)
    {
        if (web == null) return;
        Sprite picture;
        try
        {
            picture = await FacebookModuleHelper.GetAvatar(FacebookModuleHelper.PictureAddress(graphRoot, socialId), web);
        }
        catch (Exception e)
        {
            EngineLog.Warning("Combat log picture not downloaded :: " + actorId + " :: " + e.Message);
            return;
        }

        cacheController.PlayersAvatars.TryAdd(actorId, picture);
        if (IsClaimedBy(uiModel, combatEvent)) uiModel.ActorIcon.Value = picture;
    }

    private bool IsClaimedBy(CombatLogUIModel uiModel, CombatEvent combatEvent) =>
        claims.TryGetValue(uiModel, out var claim) && ReferenceEquals(claim, combatEvent);
}
