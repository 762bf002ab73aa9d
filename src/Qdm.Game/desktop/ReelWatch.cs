using System.Numerics;
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using R3;

namespace Quorvane.QDM.Modules.Desktop;

/// <summary>
/// Tells when each reel of the player's machine comes to rest. A reel lands by setting the item of its first
/// result exactly onto the zero line; so a reel that left it after the spin started and is back on it stopped.
/// </summary>
public sealed class ReelWatch : Component
{
    private readonly List<(Spinner Reel, bool Left)> spinning = [];
    private readonly Subject<Unit> reelStopped = new();

    /// <summary>The player's machine on screen; asked at each spin, as a raised slot count replaces it.</summary>
    public Func<SlotMachineUI?> Machine = static () => null;

    public Observable<Unit> ReelStopped => reelStopped;

    /// <summary>Starts watching every reel of the machine for its stop.</summary>
    public void Watch()
    {
        spinning.Clear();
        if (Machine() is not { } machine) return;
        foreach (var reel in machine.spinners)
        {
            if (reel.Entities.Count > 0) spinning.Add((reel, false));
        }
    }

    protected override void FixedUpdate()
    {
        for (var i = spinning.Count - 1; i >= 0; i--)
        {
            var (reel, left) = spinning[i];
            var atRest = reel.Entities[0].Transform.LocalPosition == Vector3.Zero;
            if (!left)
            {
                if (!atRest) spinning[i] = (reel, true);
                continue;
            }
            if (!atRest) continue;
            spinning.RemoveAt(i);
            reelStopped.OnNext(Unit.Default);
        }
    }

    protected override void OnDestroy() => reelStopped.Dispose();
}
