namespace Quorvane.QDM.Modules.Controllers;

/// <summary>The ad-mediation service as the game uses it: one rewarded video at a time.</summary>
public interface IAdsController : IDisposable
{
    /// <summary>Plays a rewarded video; Ok only when it was watched to the end.</summary>
    Task<AdsStatus> ShowRewarded();
}
