namespace Quorvane.QDM.Modules.UserData.SpinController;

/// <summary>A player's spin energy: spending, adding, the cache above the cap, and regeneration over time.</summary>
public interface ISpinController
{
    /// <summary>Adds spins up to the cap; the excess goes to the cache.</summary>
    void AdjustSpins(int spinDelta);

    void AdjustSpinCache(int spinDelta);

    /// <summary>Takes spins from the cache first, the rest from the spin count.</summary>
    void RemoveSpins(int spinDelta);

    bool CanBeSpinned(int spinDelta);

    /// <summary>Time until the next regeneration step is due; negative once it is due, zero before the first.</summary>
    TimeSpan GetTimeUntilRegen();
}
