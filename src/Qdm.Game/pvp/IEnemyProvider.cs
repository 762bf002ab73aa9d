using Quorvane.QDM.Modules.UserData;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>Finds an opponent whose machine the player can hit.</summary>
public interface IEnemyProvider
{
    /// <summary>A friend, a pool player or, when nobody qualifies, a bot; never empty. Ends on the main thread.</summary>
    Task<EnemyInfo> GetEnemy(EnemyType criteria);

    /// <summary>The record of the social friend with that social-network id, with his picture.</summary>
    Task<IUserData> GetFacebookFriend(string id);
}
