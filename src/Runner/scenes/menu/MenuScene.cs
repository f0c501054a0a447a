using System.Globalization;
using System.Numerics;
using Runner.Platform;
using static Runner.Scenes.UiBuild;

namespace Runner.Scenes;

/// <summary>
/// The "menu" scene: the display character on its stage in the courtyard, and over it the main panel
/// (balance, best score, the upgrades and Quit down the left; sound, share, ranks, the daily gift and
/// the missions down the right; the title, Shop and Play in the middle), the quit panel and the
/// secondary panels. Every text is at least 26 reference pixels high, so it reads at 800 × 600.
/// The bottom 50 reference pixels stay free for the banner and the bottom-left corner for the version label.
/// </summary>
public static class MenuScene
{
    public const string Name = "menu";

    /// <summary>Height kept free at the bottom edge for the banner, in reference pixels.</summary>
    public const float BannerHeight = 50f;

    /// <summary>The side columns (upgrades, missions): their width and their distance from the edge.</summary>
    public const float ColumnWidth = 440f;
    public const float EdgeMargin = 24f;

    public static readonly Color PanelFill = new(0.16f, 0.07f, 0.1f, 0.86f);
    public static readonly Color RowFill = new(0.3f, 0.13f, 0.14f, 0.55f);
    public static readonly Color GoldText = new(1f, 0.84f, 0.32f);
    public static readonly Color SoftText = new(1f, 0.93f, 0.82f);
    public static readonly Color Warm = new(0.9f, 0.45f, 0.12f);
    public static readonly Color Calm = new(0.2f, 0.48f, 0.55f);
    public static readonly Color Deep = new(0.52f, 0.16f, 0.2f);
    public static readonly Color Buy = new(0.22f, 0.55f, 0.26f);

    public static void Build(Engine engine)
    {
        var mats = new MaterialLibrary();
        MenuStage.AddCamera(engine);
        MenuStage.Build(engine, mats);
        var (character, rig) = MenuStage.AddCharacter(engine, mats);

        var music = engine.CreateObject("Menu Music");
        var bAudio = music.AddComponent<AudioSource>();
        bAudio.clip = SoundBank.MenuMusic;
        bAudio.loop = true;
        bAudio.volume = 0.5f;
        bAudio.Play();
        var sounds = AddSounds(engine);

        var root = Canvas(engine, "Menu");
        var menu = root.AddComponent<Menu>();
        menu.bAudio = bAudio;
        menu.sounds = sounds;
        menu.cameraSecond = MenuStage.AddCloseUpCamera(engine);

        var main = Fill(root, "mainPanel");
        main.AddComponent<FocusScope>();
        menu.mainPanel = main;
        BuildTopBar(main, menu);
        var purchases = BuildUpgrades(main, menu);
        MissionsPanel.Build(main).sounds = sounds;
        GiftPanel.Build(engine, main).sounds = sounds;
        Button(main, "QuitMenuButton", "Quit", TopLeft, new Vector2(EdgeMargin, -606f), new Vector2(150f, 56f), () => OpenQuit(menu), Deep, fontSize: 28f);
        BuildPlay(main, menu);
        var settings = SettingsPanel.Build(engine, null);
        ProgressPanel.Build(settings);
        menu.settingsPanel = settings.panel;
        // Beside the coins' "+", in the balance's row.
        SettingsPanel.GearButton(main.transform.Find("Balance")!.gameObject, "SettingsButton", Left, new Vector2(368f, 0f), new Vector2(56f, 56f), settings.Open, Calm);
        // The game's version in small, quiet type in the bottom-left corner.
        Label(main, "VersionLabel", "v" + GameVersion.Current, 26f, new Vector2(0f, 0f), new Vector2(EdgeMargin, 10f), new Vector2(240f, 32f),
            SoftText with { A = 0.7f }, TextAlign.Left);

        MenuPanels.Build(root, menu);
        menu.storeWindow = StorePanel.Build(root, menu, character, rig, purchases);
        menu.quitPanel = BuildQuit(root, menu);
        MenuAds.Build(engine, menu);
        engine.CreateObject("Attract Timer").AddComponent<AttractTimer>();
        // Last, over every button made above: each clicks, but a purchase sounds like what it did.
        sounds.ClickOn(root, except: purchases);
    }

    static MenuSounds AddSounds(Engine engine)
    {
        var sounds = engine.CreateObject("Menu Sounds").AddComponent<MenuSounds>();
        foreach (var (name, clip) in SoundBank.MenuSounds)
            sounds.sounds.Add(new AudiosManager.SoundGroup { soundName = name, audioClip = clip });
        return sounds;
    }

    /// <summary>Shows a secondary panel over the main panel.</summary>
    public static void Open(GameObject? panel) => panel?.SetActive(true);

    /// <summary>Closes a secondary panel; the main panel is shown again.</summary>
    public static void Close(Menu menu, GameObject? panel)
    {
        panel?.SetActive(false);
        menu.mainPanel?.SetActive(true);
    }

    static void BuildTopBar(GameObject main, Menu menu)
    {
        // Balance and best score, top-left.
        var balance = Node(main, "Balance", TopLeft, new Vector2(EdgeMargin, -18f), new Vector2(ColumnWidth, 60f));
        Image(Node(balance, "CoinIcon", Left, Vector2.Zero, new Vector2(56f, 56f)), Pictures.Coin);
        menu.coins = Label(balance, "Coins", "0", 44f, Left, new Vector2(68f, 0f), new Vector2(224f, 56f), GoldText, TextAlign.Left);
        Button(balance, "CoinsInfoButton", "+", Left, new Vector2(300f, 0f), new Vector2(56f, 56f), () => Open(menu.iapPanel), Calm, fontSize: 40f);

        float best = ProtectedPrefs.GetFloat(SaveKeys.HighScore, 0f);
        Label(main, "BestScore", BestScoreText(best), 30f, TopLeft, new Vector2(EdgeMargin, -84f), new Vector2(ColumnWidth, 40f), SoftText, TextAlign.Left);

        Label(main, "Title", "Bazaar Dash", 56f, Top, new Vector2(0f, -12f), new Vector2(352f, 74f), GoldText);

        // Sound, share and ranks, top-right.
        var bar = Node(main, "Options", TopRight, new Vector2(-EdgeMargin, -18f), new Vector2(ColumnWidth, 56f));
        var soundOn = Button(bar, "uMuteBtn", "Sound on", Left, Vector2.Zero, new Vector2(150f, 56f), () => { }, Calm, fontSize: 26f);
        var soundOff = Button(bar, "muteBtn", "Sound off", Left, Vector2.Zero, new Vector2(150f, 56f), () => { }, Deep, fontSize: 26f);
        menu.uMuteBtn = soundOn.gameObject;
        menu.muteBtn = soundOff.gameObject;
        soundOff.gameObject.SetActive(false);
        // The menu writes the setting; the buttons swap here.
        soundOn.onClick = () => { menu.Mute(); soundOn.gameObject.SetActive(false); soundOff.gameObject.SetActive(true); };
        soundOff.onClick = () => { menu.uMute(); soundOff.gameObject.SetActive(false); soundOn.gameObject.SetActive(true); };
        Button(bar, "ShareButton", "Share", Left, new Vector2(160f, 0f), new Vector2(135f, 56f), () => MenuPanels.OpenShare(menu), Calm, fontSize: 26f);
        Button(bar, "RanksButton", "Ranks", Left, new Vector2(305f, 0f), new Vector2(135f, 56f), () => Open(menu.leaderBoard), Calm, fontSize: 26f);
    }

    /// <summary>The best score as the run shows it: the distance's whole number, ten times.</summary>
    public static string BestScoreText(float best) =>
        "Best Score: " + Maths.RoundToInt(best).ToString(CultureInfo.InvariantCulture) + "0";

    /// <summary>One upgrade row's pictures and names, in the order magnet, boots, flying carpet, double coins.</summary>
    static readonly (string Name, string Caption, Func<Texture> Icon)[] UpgradeRows =
    [
        ("Magnet", "Magnet", () => Pictures.Magnet),
        ("Boots", "Boots", () => Pictures.Boots),
        ("Carpet", "Flying carpet", () => Pictures.Carpet),
        ("DoubleCoins", "Double coins", () => Pictures.Star),
    ];

    const float RowHeight = 86f;

    /// <summary>The upgrade rows and the ad-free row; returns their buy buttons.</summary>
    static List<UiButton> BuildUpgrades(GameObject main, Menu menu)
    {
        var buyButtons = new List<UiButton>();
        var panel = Node(main, "Upgrades", TopLeft, new Vector2(EdgeMargin, -130f), new Vector2(ColumnWidth, 44f + 4 * RowHeight + 78f));
        Image(panel, null, PanelFill, 22f);
        Label(panel, "Header", "Upgrades", 28f, Top, new Vector2(0f, -6f), new Vector2(400f, 36f), GoldText);

        Action[] buys = [menu.MagnetUp, menu.ShousUp, menu.KoverUp, menu.DoubleUp];
        var bars = new UiImage[4];
        var prices = new UiText[4];
        for (int i = 0; i < UpgradeRows.Length; i++)
        {
            var (name, caption, icon) = UpgradeRows[i];
            var row = Node(panel, name + "Row", Top, new Vector2(0f, -44f - i * RowHeight), new Vector2(424f, RowHeight - 6f));
            Image(row, null, RowFill, 14f);
            Image(Node(row, "Icon", Left, new Vector2(8f, 0f), new Vector2(60f, 60f)), icon());
            Label(row, "Name", caption, 26f, Left, new Vector2(78f, 19f), new Vector2(204f, 32f), SoftText, TextAlign.Left);
            bars[i] = LevelBar(row, new Vector2(78f, -19f));
            prices[i] = Price(row, "Price", new Vector2(-10f, 19f));
            buyButtons.Add(Button(row, "BuyButton", "Buy", new Vector2(1f, 0.5f), new Vector2(-10f, -19f), new Vector2(100f, 34f), buys[i], Buy, fontSize: 26f));
        }
        (menu.magnetP, menu.ShouseP, menu.KoverP, menu.dcP) = (bars[0], bars[1], bars[2], bars[3]);
        (menu.tMagnit, menu.tShouses, menu.tKover, menu.tdoublecoin) = (prices[0], prices[1], prices[2], prices[3]);

        var noAds = Node(panel, "NoAdsRow", Top, new Vector2(0f, -44f - 4 * RowHeight), new Vector2(424f, 68f));
        Image(noAds, null, RowFill, 14f);
        Label(noAds, "Name", "No ads", 26f, Left, new Vector2(14f, 0f), new Vector2(150f, 32f), SoftText, TextAlign.Left);
        menu.tnoAds = Price(noAds, "Price", new Vector2(-124f, 0f));
        buyButtons.Add(Button(noAds, "BuyButton", "Buy", new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(100f, 34f), menu.noADS, Buy, fontSize: 26f));
        return buyButtons;
    }

    /// <summary>A five-step bar: a dark track, the fill, and four ticks between the steps.</summary>
    static UiImage LevelBar(GameObject row, Vector2 offset)
    {
        const float w = 196f, h = 16f;
        var track = Node(row, "Bar", Left, offset, new Vector2(w, h));
        Image(track, null, new Color(0f, 0f, 0f, 0.45f), h / 2f).raycastTarget = false;
        var fill = Image(Fill(track, "Fill"), null, GoldText, h / 2f);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        for (int i = 1; i < Menu.MaxLevel; i++)
            Image(Node(track, "Tick", Left, new Vector2(i * w / Menu.MaxLevel - 1.5f, 0f), new Vector2(3f, h)), null, new Color(0.16f, 0.07f, 0.1f, 0.9f)).raycastTarget = false;
        return fill;
    }

    /// <summary>A price followed by its coin, ending at an offset from the row's right edge.</summary>
    static UiText Price(GameObject row, string name, Vector2 offset)
    {
        var price = Node(row, name, new Vector2(1f, 0.5f), offset, new Vector2(128f, 32f));
        var coin = Node(price, "Coin", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(28f, 28f));
        Image(coin, Pictures.Coin).raycastTarget = false;
        var text = Label(price, "Text", "750", 26f, Left, Vector2.Zero, new Vector2(96f, 32f), GoldText, TextAlign.Right);
        price.AddComponent<PriceTag>(t => { t.text = text; t.coin = coin; });
        return text;
    }

    static void BuildPlay(GameObject main, Menu menu)
    {
        // With the shop's button (beside it, on the left) they fill the middle column, 352 wide.
        Button(main, "PlayButton", "Play", Bottom, new Vector2(66f, BannerHeight + 14f), new Vector2(220f, 84f), menu.Play, Warm, Key.Enter, 52f);
    }

    static void OpenQuit(Menu menu)
    {
        menu.mainPanel?.SetActive(false);
        menu.quitPanel?.SetActive(true);
    }

    static GameObject BuildQuit(GameObject root, Menu menu)
    {
        var (panel, box) = MenuPanels.Popup(root, "quitPanel", new Vector2(560f, 300f));
        Label(box, "Question", "Leave the bazaar?", 40f, Top, new Vector2(0f, -36f), new Vector2(500f, 52f), GoldText);
        Label(box, "Note", "Your coins and upgrades are kept.", 26f, Top, new Vector2(0f, -100f), new Vector2(500f, 34f), SoftText);
        Button(box, "QuitButton", "Quit", Bottom, new Vector2(-110f, 36f), new Vector2(190f, 76f), menu.Quit, Deep, fontSize: 34f);
        Button(box, "BackButton", "Back", Bottom, new Vector2(110f, 36f), new Vector2(190f, 76f), () => Close(menu, panel), Calm, fontSize: 34f);
        return panel;
    }
}
