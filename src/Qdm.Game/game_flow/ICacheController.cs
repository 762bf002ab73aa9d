using System.Collections.Concurrent;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>Other players' pictures for the scene; downloads finishing on worker threads add to them.</summary>
public interface ICacheController
{
    /// <summary>By game user id.</summary>
    ConcurrentDictionary<string, Sprite> PlayersAvatars { get; }

    /// <summary>By social-network user id.</summary>
    ConcurrentDictionary<string, Sprite> PlayersFacebookAvatars { get; }
}
