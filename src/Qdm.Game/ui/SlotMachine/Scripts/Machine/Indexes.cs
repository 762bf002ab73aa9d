namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>For one reel, the slot index each of its cells shows, from the lowest cell up.</summary>
public sealed class Indexes
{
    public Indexes()
    {
    }

    public Indexes(params int[] indexes)
    {
        this.indexes = [.. indexes];
    }

    public List<int> indexes = [];
}
