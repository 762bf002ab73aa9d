using Quorvane.QDM.Modules.DataAndEnums;

namespace Quorvane.QDM.Modules.Gambling;

/// <summary>One scripted spin: entry i is the symbol of slot index i.</summary>
public struct SpinDisplayResult
{
    public List<EntityType> Result;

    public SpinDisplayResult(List<EntityType> result)
    {
        Result = result;
    }
}
