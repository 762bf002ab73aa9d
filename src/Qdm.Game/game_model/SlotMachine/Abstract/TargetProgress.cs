namespace Quorvane.QDM.Modules.SlotMachine.Abstract;

/// <summary>One level of a level-progressable ability: the progress that fills its bar and the machine level it needs.</summary>
public struct TargetProgress
{
    public int TargetValue;
    public int RequiredLevel;

    public TargetProgress(int targetValue, int requiredLevel)
    {
        TargetValue = targetValue;
        RequiredLevel = requiredLevel;
    }
}
