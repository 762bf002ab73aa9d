/*
 * Pairs a numeric code with a readable reason, with shared instances for the refusals AdMediation
 * reports through its failure events.
 */
namespace Qdm.Platform.Ads;

/// <summary>Why the mediation could not load or show an ad.</summary>
public sealed record AdError(int Code, string Description)
{
    public const int NotInitializedCode = 1;
    public const int NoAdsToShowCode = 2;
    public const int AdShowingCode = 3;

    public static AdError NotInitialized { get; } = new(NotInitializedCode, "The ad mediation is not initialized");

    public static AdError NoAdsToShow { get; } = new(NoAdsToShowCode, "No ads to show");

    public static AdError AdShowing { get; } = new(AdShowingCode, "An ad is already showing");

    /// <summary>
    /// Replaces the record's generated text, giving for example "No ads to show (code 2)".
    /// </summary>
    public override string ToString() => Description + " (code " + Code + ")";
}
