/*
 * Supplies the starting values that UserData's configuration constructor reads: numbers, name and
 * slot states are copied into new properties, while the spin record is handed over as the same
 * object.
 */
namespace Quorvane.QDM.Modules.UserData;

/// <summary>The configuration asset of player defaults, one file per use (new player; opponents and bots).</summary>
public sealed class UserDataConfig : IUserDataConfig, IDisposable
{
    public const string DefaultAssetName = "UserDataConfig";

    public int softCash;
    public int hardCash;
    public int slotMachineLevel;
    public int maxSlotCount;
    public List<ProgressAbility> progressAbilities = [];
    /// <summary>
    /// Copied without padding, so a player gets exactly as many slots as listed here, whatever
    /// maxSlotCount says.
    /// </summary>
    public List<int> slotStates = [];
    public SpinData spinData = new();
    public string defaultName = string.Empty;
    public int minActiveSlotsCount;

    public int SoftCash => softCash;

    public int HardCash => hardCash;

    public ISpinData SpinData => spinData;

    public int SlotMachineLevel => slotMachineLevel;

    public int MaxSlotCount => maxSlotCount;

    public IReadOnlyList<IProgressAbility> ProgressAbilities => progressAbilities;

    public IReadOnlyList<int> SlotStates => slotStates;

    public string DefaultName => defaultName;

    public int MinActiveSlotsCount => minActiveSlotsCount;

    /// <summary>
    /// Ends the spin record for players built from this configuration too, so dispose it after
    /// them.
    /// </summary>
    public void Dispose()
    {
        spinData.Dispose();
        foreach (var ability in progressAbilities) ability.Dispose();
    }
}
