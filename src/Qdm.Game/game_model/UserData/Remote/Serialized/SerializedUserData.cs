/*
 * Holds one player's record in plain fields; their names, taken with nameof, key the changes
 * passed to UpdateChildData, so renaming one alters its key.
 */
namespace Quorvane.QDM.Modules.UserData.Remote.Serialized;

/// <summary>A player's stored record at "Users/" + user id.</summary>
public sealed class SerializedUserData
{
    public string? FacebookId;
    public int SoftCash;
    public int HardCash;
    public int SlotMachineLevel;
    public string? UserName;
    public SerializerdSpinData? SpinData;
    public List<SerializedProgressAbility>? ProgressAbilities;
    public List<int>? SlotStates;
    public List<string>? PlantedBombs;
    public string? LastSessionTime;
}
