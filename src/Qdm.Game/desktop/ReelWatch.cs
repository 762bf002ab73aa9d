using System.Numerics;
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using R3;

namespace Quorvane.QDM.Modules.Desktop;

/// <summary>
/// Tells when each reel of the player's machine comes to rest: its items moved at some physics step since the
/// spin started and have not moved in the last one.
/// </summary>
public sealed class ReelWatch : Component, IDisposable
{
    private readonly List<(Spinner Reel, Vector3 Last, bool Moved)> spinning = [];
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
            if (reel.Entities.Count > 0) spinning.Add((reel, reel.Entities[0].Transform.LocalPosition, false));
        }
    }

    protected override void FixedUpdate()
    {
        for (var i = spinning.Count - 1; i >= 0; i--)
        {
            var (reel, last, moved) = spinning[i];
            var now = reel.Entities[0].Transform.LocalPosition;
            if (now != last)
            {
                spinning[i] = (reel, now, true);
                continue;
            }
            if (!moved) continue;
            spinning.RemoveAt(i);
            reelStopped.OnNext(Unit.Default);
        }
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose() => reelStopped.Dispose();
}
