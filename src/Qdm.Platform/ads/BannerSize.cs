namespace Qdm.Platform.Ads;

public enum BannerSize
{
    /// <summary>The standard banner, 320 by 50.</summary>
    Banner,

    /// <summary>320 by 90.</summary>
    Large,

    /// <summary>300 by 250.</summary>
    Rectangle,
}
