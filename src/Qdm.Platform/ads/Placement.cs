namespace Qdm.Platform.Ads;

/// <summary>Where a rewarded video was shown and what the mediation says it is worth.</summary>
public sealed record Placement(string PlacementName, string RewardName, int RewardAmount)
{
    public override string ToString() => PlacementName + " " + RewardName + " " + RewardAmount;
}
