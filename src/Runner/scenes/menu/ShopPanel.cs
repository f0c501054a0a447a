using System.Numerics;
using Runner.Platform;
using static Runner.Scenes.UiBuild;

namespace Runner.Scenes;

/// <summary>
/// The cosmetics shop of the menu: the shop, the dressing and the turntable on the display character, and
/// the shop's panel. The panel leaves the middle free for the character: the balance and the close button
/// along the top, the four category tabs under them, the arrows at the sides, and the item's name, price
/// and buy or select button in the bottom corners, clear of the banner strip.
/// </summary>
public static class ShopPanel
{
    public static readonly string[] TabCaptions = ["Characters", "Caps", "Knives", "Accessories"];

    static readonly Color Strip = new(0.16f, 0.07f, 0.1f, 0.82f);
    static readonly Color TabClosed = new(0.36f, 0.16f, 0.14f, 0.95f);
    static readonly Color TabOpen = new(0.88f, 0.42f, 0.12f, 1f);
    static readonly Color Arrow = new(0.52f, 0.16f, 0.2f, 0.95f);
    static readonly Color Buy = new(0.2f, 0.55f, 0.25f, 1f);
    static readonly Color Choose = new(0.2f, 0.48f, 0.55f, 1f);
    static readonly Color Close = new(0.5f, 0.14f, 0.18f, 1f);
    static readonly Color GoldText = new(1f, 0.86f, 0.35f, 1f);

    /// <summary>Height kept free at the bottom for the banner.</summary>
    public const float BannerStrip = 50f;

    /// <summary>
    /// Puts the shop, the dressing and the turntable on <paramref name="character"/> (which carries the
    /// model and its animation manager) and fills <paramref name="storeWindow"/> with the shop's controls.
    /// Closing the shop puts the stored choices back on the character, hides the panel and then runs
    /// <paramref name="closed"/>.
    /// </summary>
    public static Shops Install(GameObject character, CharacterRig rig, GameObject storeWindow, Action? closed = null)
    {
        var dressing = rig.AddDresser<characterCustomization>(character);
        var shop = rig.AddDresser<Shops>(character);
        character.AddComponent<CharRotate>(r => r.Player = character);
        Build(storeWindow, shop, () =>
        {
            shop.CloseStore();
            dressing.Customize();
            storeWindow.SetActive(false);
            closed?.Invoke();
        });
        return shop;
    }

    static void Build(GameObject window, Shops shop, Action close)
    {
        var view = window.AddComponent<ShopView>();
        view.shop = shop;
        view.openTab = TabOpen;
        view.closedTab = TabClosed;

        // Top strip: balance at the left, close at the right, the tabs in the middle.
        var top = Node(window, "ShopTop", Top, new Vector2(0f, -12f), new Vector2(1256f, 150f));
        var balance = Node(top, "Balance", TopLeft, new Vector2(16f, -10f), new Vector2(320f, 60f));
        Image(balance, null, Strip, 22f);
        Image(Node(balance, "CoinIcon", Left, new Vector2(10f, 0f), new Vector2(48f, 48f)), Pictures.Coin);
        view.balance = Label(balance, "ShopCoins", "0", 40f, Left, new Vector2(68f, 0f), new Vector2(244f, 56f), GoldText, TextAlign.Left);

        Button(top, "CloseStore", "Close", TopRight, new Vector2(-16f, -10f), new Vector2(170f, 60f), close, Close, fontSize: 32f);

        Action[] tabActions = [shop.charButton, shop.capButton, shop.knifButton, shop.otherButton];
        const float tabWidth = 232f, tabGap = 14f;
        float firstX = -1.5f * (tabWidth + tabGap);
        for (int i = 0; i < TabCaptions.Length; i++)
        {
            var tab = Button(top, TabCaptions[i] + "Tab", TabCaptions[i], Bottom, new Vector2(firstX + i * (tabWidth + tabGap), 6f),
                new Vector2(tabWidth, 62f), tabActions[i], TabClosed, fontSize: 30f);
            view.tabs.Add(tab.GetComponent<UiImage>()!);
        }

        // The arrows either side of the character.
        Button(window, "lArrow", "<", Left, new Vector2(60f, 20f), new Vector2(96f, 124f), shop.lArrow, Arrow, Key.Left, 72f);
        Button(window, "rArrow", ">", new Vector2(1f, 0.5f), new Vector2(-60f, 20f), new Vector2(96f, 124f), shop.rArrow, Arrow, Key.Right, 72f);

        // Along the bottom, either side of the character's feet: the name and price with its coin at the
        // left, the buy or select button at the right.
        // The name on top, the price under it with a gap between: wide enough for the longest name
        // ("Premium gold AK-74") at its full size.
        var info = Node(window, "ItemInfo", new Vector2(0f, 0f), new Vector2(40f, BannerStrip + 14f), new Vector2(470f, 140f));
        Image(info, null, Strip, 26f);
        shop.clothName = Label(info, "clothName", "", 42f, Top, new Vector2(0f, -10f), new Vector2(450f, 56f), Color.White);
        var price = Node(info, "PriceRow", Bottom, new Vector2(0f, 12f), new Vector2(450f, 56f));
        view.priceIcon = Node(price, "PriceCoin", Left, new Vector2(90f, 0f), new Vector2(46f, 46f));
        Image(view.priceIcon, Pictures.Coin);
        shop.Price = Label(price, "Price", "", 40f, Left, new Vector2(146f, 0f), new Vector2(294f, 52f), GoldText, TextAlign.Left);

        var corner = new Vector2(1f, 0f);
        var at = new Vector2(-40f, BannerStrip + 30f);
        var buy = Button(window, "buyBtn", "Buy", corner, at, new Vector2(280f, 100f), shop.BuyBtn, Buy, Key.Enter, 46f);
        shop.buyBtn = buy.gameObject;
        var select = Button(window, "selectBtn", Shops.SelectCaption, corner, at, new Vector2(280f, 100f), shop.SelectBtn, Choose, Key.Enter, 46f);
        shop.selectBtn = select.gameObject;
        shop.SelectButtonText = select.transform.Find("Caption")!.gameObject.GetComponent<UiText>()!;
        // Over the select button, clear of its key badge: the item browsed is the one worn.
        view.wearing = Node(window, "Wearing", corner, at + new Vector2(-40f, 110f), new Vector2(200f, 44f));
        Image(view.wearing, null, Strip, 18f);
        Label(view.wearing, "Caption", "Wearing", 30f, Centre, Vector2.Zero, new Vector2(190f, 40f), GoldText);
        view.wearing.SetActive(false);
        shop.buyBtn.SetActive(false);
        shop.selectBtn.SetActive(false);
    }
}
