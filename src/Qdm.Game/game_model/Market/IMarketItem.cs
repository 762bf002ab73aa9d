/*
 * Describes one catalogue item; the offer type and tab stay writable through it.
 */
namespace Quorvane.QDM.Modules.Market;

public interface IMarketItem
{
    string Id { get; }

    string Title { get; }

    Sprite? Sprite { get; }

    Price Price { get; }

    SpecialOfferType SpecialOfferType { get; set; }

    ItemType ItemType { get; set; }

    IReadOnlyList<ItemEffect> EffectsList { get; }

    string CurrencyPostFix { get; }
}
