/*
 * Groups what a PvP screen and its binder share: a command and a view model each for attack,
 * shield and bomb, plus preloader, list, enemy and result models.
 */
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Abstract;

/// <summary>The PvP screen's commands and view models, driven by the PvP binder.</summary>
public interface IPvpUIController
{
    /// <summary>
    /// Like the other members it is get-only, so callers work with the exposed object and can't
    /// replace it.
    /// </summary>
    OrderedCommand Attack { get; }

    OrderedCommand Shield { get; }

    OrderedCommand Bomb { get; }

    PVPUIModel ShieldUIModel { get; }

    PVPUIModel AttackUIModel { get; }

    PVPUIModel BombUIModel { get; }

    PVPUIModel AttackPreloaderUIModel { get; }

    PVPUIModel BombPreloaderUIModel { get; }

    PlayersListUIModel PlayersListUIModel { get; }

    PlayersListUIModel RevengeListUIModel { get; }

    EnemyProviderUIModel EnemyProviderUIModel { get; }

    PvpResultInfoUIModel PvpResultInfoUIModel { get; }
}
