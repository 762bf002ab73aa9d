namespace Quorvane.QDM.Modules.Controllers;

/// <summary>How a rewarded video ended: only Ok pays.</summary>
public enum AdsStatus
{
    Fail = 0,
    Ok = 10,
}
