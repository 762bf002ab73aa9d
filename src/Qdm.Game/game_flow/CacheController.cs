using System.Collections.Concurrent;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>Keeps other players' pictures for the whole scene; nothing is ever removed.</summary>
public sealed class CacheController : ICacheController
{
    public ConcurrentDictionary<string, Sprite> PlayersAvatars { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, Sprite> PlayersFacebookAvatars { get; } = new(StringComparer.Ordinal);
}
