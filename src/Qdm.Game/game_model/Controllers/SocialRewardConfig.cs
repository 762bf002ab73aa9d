namespace Quorvane.QDM.Modules.Controllers;

/// <summary>What a player gets for a friend who registered through his invitation.</summary>
public sealed class SocialRewardConfig
{
    public int spinsForInvite;

    public int SpinsForInvite => spinsForInvite;
}
