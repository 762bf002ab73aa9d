using Qdm.Platform.Random;
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UI.Effects;
using Quorvane.QDM.Modules.UI.Progressable;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;

namespace Qdm.Game.Tests.GameFlow.MessageBinders;

/// <summary>The head-up display binder bound over a <see cref="BinderFixture"/>'s player, display and windows.</summary>
internal sealed class HudBinding : IDisposable
{
    /// <param name="player">Changes the shipped new-player defaults.</param>
    /// <param name="effects">Changes the shipped effects configuration (every symbol group flies by default).</param>
    /// <param name="data">Changes the player's data before binding, as a stored record may hold it.</param>
    public HudBinding(Action<UserDataConfig>? player = null, Action<EffectsConfig>? effects = null, Action<IUserData>? data = null)
    {
        F = new BinderFixture(player);
        data?.Invoke(F.Player);
        _ = F.Windows;
        Binder = new UIElementsBinder(
            F.Player, F.Hud, F.Windows, F.UserDataController, F.Pvp, F.RewardController, F.Machines, F.Effects(effects),
            F.EntitiesManager, F.Actions, F.NetworkBlocker, F.Hud.Config, F.Analytics, new SeededRandomSource(9), F.Host.Loop.Time);
        Binding = Binder.Bind();
    }

    public BinderFixture F { get; }

    public UIElementsBinder Binder { get; }

    public IDisposable Binding { get; }

    /// <summary>No symbol group flies: every bar shows its ability's progress as it changes.</summary>
    public static void NoFlights(EffectsConfig config)
    {
        config.useMoveObjectForAttack = false;
        config.useMoveObjectForBomb = false;
        config.useMoveObjectForSomething = false;
        config.useMoveObjectForAnimal = false;
        config.useMoveObjectForFruit = false;
        config.useMoveObjectForShield = false;
        config.useMoveObjectForRoulette = false;
    }

    /// <summary>Sets one ability of a player's data.</summary>
    public static void SetAbility(IUserData data, EntityType id, int level = 1, int? progress = null, int? target = null, bool? finished = null)
    {
        var ability = data.ProgressAbilities.First(a => a.Id == (int)id);
        ability.CurrentLevel.Value = level;
        if (target is { } t) ability.TargetProgress.Value = t;
        if (progress is { } p) ability.CurrentProgress.Value = p;
        if (finished is { } done) ability.ProgressFinished.Value = done;
    }

    public IProgressableUIModel Widget(UserProgressableType widget) => F.Hud.ProgressableUIModels[(int)widget];

    public IProgressAbility Ability(EntityType id) => F.Player.ProgressAbilities.First(a => a.Id == (int)id);

    public InformationWindow Information => F.Window<InformationWindow>();

    public void Dispose()
    {
        Binding.Dispose();
        F.Dispose();
    }
}
