/*
 * Numbers the special markings of an offer, 0 being none.
 */
namespace Quorvane.QDM.Modules.Market;

public enum SpecialOfferType
{
    None = 0,
    BestValue = 1,
    MostPopular = 2,
}
