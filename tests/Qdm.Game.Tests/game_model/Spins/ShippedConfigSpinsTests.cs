using Qdm.Bench.Spins;

namespace Qdm.Game.Tests.game_model.Spins;

/// <summary>
/// A new player spinning over the shipped configuration: the session checks the invariants of the player's
/// data after every step and throws on the first one broken.
/// </summary>
public sealed class ShippedConfigSpinsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void Many_spins_keep_the_player_s_data_whole_and_log_no_error(int seed)
    {
        using var session = new SpinSession(seed);

        var summary = session.Run(2000);

        Assert.Empty(summary.Errors);
        Assert.Equal(2000, summary.Spins);
        Assert.True(summary.MachineLevel >= 2, $"machine level {summary.MachineLevel}");
        Assert.InRange(summary.Combos, 100, 1000);
        Assert.All(["Attack", "Bomb", "Shield", "Roulette", "Everything", "Animal", "Fruits"], name => Assert.True(summary.BarsFilled.GetValueOrDefault(name) > 0, name));
        Assert.True(summary.BombsLanded > 0);
        Assert.True(summary.AttacksTaken > 0);
        Assert.True(summary.SoftCashEarned > summary.SoftCashSpent / 2);
    }
}
