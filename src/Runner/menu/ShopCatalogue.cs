using System.Globalization;
using Runner.State;

namespace Runner;

/// <summary>One thing the shop sells: its labels, its price, the key that marks it owned and what choosing it writes.</summary>
/// <param name="Price">Whole coins; 0 for an item owned from the first run, which cannot be bought.</param>
/// <param name="ChoiceKey">The selection key written by the select button ("Player", "Helmet", "Whinger"), or the worn key of an accessory.</param>
/// <param name="ChoiceValue">The value a selection writes; accessories toggle their worn key instead.</param>
/// <param name="Lamps">Lamps added to "mLamp" with the purchase (knives only).</param>
public sealed record ShopItem(string Name, string PriceLabel, int Price, string OwnedKey, string ChoiceKey, int ChoiceValue, int Lamps = 0)
{
    public bool ForSale => Price > 0;
}

/// <summary>The outfit parts worn with one character body; the rest of them are hidden whenever it is shown.</summary>
/// <param name="Jacket">Index into the jackets, or −1 for none.</param>
/// <param name="Belt">Index into the belts, or −1 for none.</param>
/// <param name="HidesOcular">The body wears a mask, so the sunglasses never show on it.</param>
public readonly record struct Outfit(bool Bear, int Jacket, int Belt, bool Mask, bool HidesOcular);

public enum ShopCategory { Characters, Caps, Knives, Accessories }

/// <summary>
/// Everything the shop sells and the outfit of each character, in browse order. The shop, the dressing
/// of the character and the shop's panel all read these tables; nothing else spells a price or a key.
/// </summary>
public static class ShopCatalogue
{
    public static readonly ShopItem[] Characters =
    [
        new("Taros", "", 0, SaveKeys.Character1, SaveKeys.Player, 1),
        new("Vedo", "170 000", 170000, SaveKeys.Character2, SaveKeys.Player, 2),
        new("Kesh", "1 250 000", 1250000, SaveKeys.Character3, SaveKeys.Player, 3),
        new("Dorvek", "600 000", 600000, SaveKeys.Character4, SaveKeys.Player, 4),
    ];

    /// <summary>Caps cost 35 000 coins a step; cap 1 is owned from the start, though its label still reads 35 000.</summary>
    public const int CapPriceStep = 35000;

    public static readonly ShopItem[] Caps =
    [
        Cap(0, SaveKeys.Cap1, forSale: false),
        Cap(1, SaveKeys.Cap2),
        Cap(2, SaveKeys.Cap3),
        Cap(3, SaveKeys.Cap4),
    ];

    /// <summary>Knives cost 15 000 coins a step and each adds one lamp more than the last, from 3.</summary>
    public const int KnifePriceStep = 15000;

    public static readonly ShopItem[] Knives =
    [
        Knife(0, SaveKeys.Knife1),
        Knife(1, SaveKeys.Knife2),
        Knife(2, SaveKeys.Knife3),
        Knife(3, SaveKeys.Knife4),
        Knife(4, SaveKeys.Knife5),
    ];

    /// <summary>The gold accessories; the choice key is the worn key, toggled by the select button.</summary>
    public static readonly ShopItem[] Accessories =
    [
        new("Gold clock", "200 000", 200000, SaveKeys.Clock1, SaveKeys.ClockStart, 1),
        new("Premium gold AK-74", "1 500 000", 1500000, SaveKeys.Ak471, SaveKeys.AkStart, 1),
        new("Gold sunglasses", "350 000", 350000, SaveKeys.Oculus1, SaveKeys.SpectatesStart, 1),
    ];

    public const int Clock = 0, Rifle = 1, Sunglasses = 2;

    /// <summary>The character (by "Player") that wears a mask: the sunglasses are not offered to it.</summary>
    public const int MaskedCharacter = 4;

    /// <summary>Outfit per character index 0..3.</summary>
    public static readonly Outfit[] Outfits =
    [
        new(Bear: false, Jacket: -1, Belt: -1, Mask: false, HidesOcular: false),
        new(Bear: true, Jacket: 1, Belt: 0, Mask: false, HidesOcular: false),
        new(Bear: false, Jacket: -1, Belt: 1, Mask: false, HidesOcular: false),
        new(Bear: false, Jacket: 0, Belt: 2, Mask: true, HidesOcular: true),
    ];

    /// <summary>The outfit of a character index; a body past the table wears none.</summary>
    public static Outfit OutfitOf(int index) =>
        index >= 0 && index < Outfits.Length ? Outfits[index] : new Outfit(false, -1, -1, false, false);

    /// <summary>The items of a category in browse order.</summary>
    public static IReadOnlyList<ShopItem> Of(ShopCategory c) => c switch
    {
        ShopCategory.Characters => Characters,
        ShopCategory.Caps => Caps,
        ShopCategory.Knives => Knives,
        _ => Accessories,
    };

    /// <summary>The item at a browse index, or null where the catalogue has none.</summary>
    public static ShopItem? At(ShopCategory c, int index)
    {
        var items = Of(c);
        return index >= 0 && index < items.Count ? items[index] : null;
    }

    /// <summary>"Helmet 1", "Helmet 2" ...: caps are named by their place in the list.</summary>
    public static string CapName(int index) => "Helmet " + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>"35 000", "70 000" ...: the thousands of the price followed by " 000".</summary>
    public static string CapPriceLabel(int index) => ThousandsLabel(CapPriceStep / 1000 * (index + 1));

    public static string KnifeName(int index) => "Whinger " + (index + 1).ToString(CultureInfo.InvariantCulture);

    public static string KnifePriceLabel(int index) => ThousandsLabel(KnifePriceStep / 1000 * (index + 1));

    static string ThousandsLabel(int thousands) => thousands.ToString(CultureInfo.InvariantCulture) + " 000";

    static ShopItem Cap(int index, string ownedKey, bool forSale = true) =>
        new(CapName(index), CapPriceLabel(index), forSale ? CapPriceStep * (index + 1) : 0, ownedKey, SaveKeys.Helmet, index + 1);

    static ShopItem Knife(int index, string ownedKey) =>
        new(KnifeName(index), KnifePriceLabel(index), KnifePriceStep * (index + 1), ownedKey, SaveKeys.Whinger, index + 1, Lamps: 3 + index);
}
