/*
 * Chooses the screen edge that AdMediation anchors a banner to.
 */
namespace Qdm.Platform.Ads;

public enum BannerPosition
{
    Top,
    Bottom,
}
