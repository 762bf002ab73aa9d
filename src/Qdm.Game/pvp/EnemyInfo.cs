/*
 * Pairs an opponent's data with the source it came from, both set once at construction.
 */
using Quorvane.QDM.Modules.UserData;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>The opponent an opponent search found.</summary>
public sealed class EnemyInfo
{
    public EnemyInfo(EnemyType enemyType, IUserData userData)
    {
        EnemyType = enemyType;
        UserData = userData;
    }

    public EnemyType EnemyType { get; }

    /// <summary>
    /// A generated bot when the type is Fake, otherwise a player's copy.
    /// </summary>
    public IUserData UserData { get; }
}
