namespace Qdm.Platform.Ads;

/// <summary>A rewarded-video placement of the game's account with the mediation service.</summary>
public sealed class AdPlacementConfig
{
    public string Name = "DefaultRewardedVideo";
    public string RewardName = "Reward";
    public int RewardAmount = 1;
}
