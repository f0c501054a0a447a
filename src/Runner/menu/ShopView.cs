using System.Globalization;
using System.Numerics;
using Runner.Platform;
using Runner.State;

namespace Runner;

/// <summary>
/// What the shop's panel shows beside the shop's own labels: the coin balance, the coin icon by the
/// price (only when there is a price) and which category tab is open.
/// </summary>
public class ShopView : Behaviour
{
    public Shops shop = null!;
    public UiText balance = null!;
    public GameObject priceIcon = null!;

    /// <summary>Shown over the select button while the item browsed is the one the runner wears.</summary>
    public GameObject wearing = null!;

    /// <summary>The four tabs' backgrounds, in category order, and their colours when open and closed.</summary>
    public List<UiImage> tabs = new();
    public Color openTab;
    public Color closedTab;

    int shownBalance = int.MinValue;

    // After the shop's per-frame step, so this frame's labels are what it looks at.
    protected internal override void OnLateFrame()
    {
        // The text is made only when the balance changes.
        int coins = ProtectedPrefs.GetInt(SaveKeys.Coins);
        if (coins != shownBalance)
        {
            shownBalance = coins;
            balance.text = coins.ToString(CultureInfo.InvariantCulture);
        }

        priceIcon.SetActive(shop.Price.text.Length > 0);

        var open = shop.OpenCategoryNow;
        wearing.SetActive(shop.selectBtn.activeSelf && open switch
        {
            ShopCategory.Characters => ModelPartSet.SelectedCharacter() == shop.charId,
            ShopCategory.Caps => characterCustomization.WornCap() == shop.capId,
            ShopCategory.Knives => characterCustomization.WornKnife() == shop.knifeId,
            // An accessory's own button says it: "Drop" while it is worn.
            _ => false,
        });

        for (int i = 0; i < tabs.Count; i++)
            tabs[i].color = open is { } c && (int)c == i ? openTab : closedTab;
    }
}
