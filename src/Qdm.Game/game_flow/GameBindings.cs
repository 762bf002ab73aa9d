using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using Quorvane.QDM.Modules.PVP;
using R3;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// The binders of a <see cref="GameComposition"/>, each built and bound at once, in this order; their
/// subscriptions go to the disposables they were bound into.
/// </summary>
public sealed class GameBindings
{
    internal GameBindings(GameComposition graph, CompositeDisposable disposables, string connectivityProbeAddress)
    {
        RepairBinder = graph.NewRepairBinder();
        disposables.Add(RepairBinder.Bind());

        SlotMachineControllerBinder = graph.NewSlotMachineControllerBinder();
        disposables.Add(SlotMachineControllerBinder.Bind());

        UserDataBinder = graph.NewUserDataBinder();
        disposables.Add(UserDataBinder.Bind());

        UIElementsBinder = graph.NewUIElementsBinder();
        disposables.Add(UIElementsBinder.Bind());
        // The end of the head-up display's binding: the watch covers the rest of the run, beyond the
        // binders' release.
        ConnectivityWatch = graph.NewConnectivityWatch(connectivityProbeAddress);
        Unawaited.Start(ConnectivityWatch.CheckInternetConnection, "the connectivity watch");

        EffectsBinder = graph.NewEffectsBinder();
        disposables.Add(EffectsBinder.Bind());

        PvpBinder = graph.NewPvpBinder();
        disposables.Add(PvpBinder.Bind());

        MarketBinder = graph.NewMarketBinder();
        disposables.Add(MarketBinder.Bind());

        SleepBinder = graph.NewSleepBinder();
        disposables.Add(SleepBinder.Bind());

        CombatLogUIBinder = graph.NewCombatLogUIBinder();
        disposables.Add(CombatLogUIBinder.Bind());

        MainMenuBinder = graph.NewMainMenuBinder();
        disposables.Add(MainMenuBinder.Bind());

        // Lives as long as the window controller that owns the command, not with the binders.
        graph.Windows.WatchAds.Subscribe(reward => Unawaited.Start(() => graph.WatchAds(reward), "the rewarded ad"));

        SocialInteractionsBinder = graph.NewSocialInteractionsBinder();
        disposables.Add(SocialInteractionsBinder.Bind());
    }

    public RepairBinder RepairBinder { get; }

    public SlotMachineControllerBinder SlotMachineControllerBinder { get; }

    public UserDataBinder UserDataBinder { get; }

    public UIElementsBinder UIElementsBinder { get; }

    public ConnectivityWatch ConnectivityWatch { get; }

    public EffectsBinder EffectsBinder { get; }

    public PvpBinder PvpBinder { get; }

    public MarketBinder MarketBinder { get; }

    public SleepBinder SleepBinder { get; }

    public CombatLogUIBinder CombatLogUIBinder { get; }

    public MainMenuBinder MainMenuBinder { get; }

    public SocialInteractionsBinder SocialInteractionsBinder { get; }
}
