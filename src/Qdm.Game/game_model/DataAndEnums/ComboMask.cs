namespace Quorvane.QDM.Modules.DataAndEnums;

/// <summary>
/// One combo line: cell positions 0 to 8 of the machine's layout, which are the slot indices themselves except on
/// the machines whose layout moves a slot (see <c>ComboHelper.MapCombos</c>).
/// </summary>
public struct ComboMask
{
    public List<int> Mask;

    public ComboMask(IEnumerable<int> mask)
    {
        // A copy: lines handed out by the helpers must never reach back into the configuration.
        Mask = [.. mask];
    }
}
