/*
 * Drives the main menu through its real buttons and keys and checks both what is shown and what is
 * saved. It covers upgrade levels and prices, the ad-free option, the sound setting, the share
 * panel, the shop, the back key and the display character. Open seeds a save in which no gift or
 * coin mission can change the balance, and Row and Shown translate an upgrade's save key into its
 * row and its widgets. The two table methods cross every upgrade key with the same cases, so the
 * four upgrades are held to identical rules. State is static, in ProtectedPrefs and Shops, hence
 * the shared collection.
 */
using Runner.Platform;
using Runner.Tests.Support;

namespace Runner.Tests.Menu;

[Collection("RunState")]
public class MenuTests
{
    /// <summary>Each upgrade: its save key, its row in the panel, and how the menu reads its bar and price.</summary>
    public static readonly TheoryData<string> Upgrades = new() { "m_LvL", "b_LvL", "k_LvL", "d_LvL" };

    /// <summary>
    /// The last arm takes every key not named above it, so a new upgrade needs its own arm or it
    /// would be tested against the double coins row. Shown has the same catch-all.
    /// </summary>
    static string Row(string key) => key switch
    {
        "m_LvL" => "MagnetRow",
        "b_LvL" => "BootsRow",
        "k_LvL" => "CarpetRow",
        _ => "DoubleCoinsRow",
    };

    static (UiImage Bar, UiText Price) Shown(Runner.Menu m, string key) => key switch
    {
        "m_LvL" => (m.magnetP!, m.tMagnit!),
        "b_LvL" => (m.ShouseP!, m.tShouses!),
        "k_LvL" => (m.KoverP!, m.tKover!),
        _ => (m.dcP!, m.tdoublecoin!),
    };

    /// <summary>The menu with today's gift taken and the coin mission paid, so only the purchases move the balance.</summary>
    static MenuFixture Open(int? coins = null, (string Key, int Level)? level = null)
    {
        // The fixture comes first because it sets up the protected store that the following lines
        // write to, and f.Open comes last because the menu reads the store as it starts. A null
        // argument leaves its key missing, which the tests treat as a different case from a stored
        // 0.
        var f = new MenuFixture().GiftTakenToday();
        ProtectedPrefs.SetInt(SaveKeys.cc, 1);
        if (coins is { } c) ProtectedPrefs.SetInt(SaveKeys.Coins, c);
        if (level is { } l) ProtectedPrefs.SetInt(l.Key, l.Level);
        return f.Open();
    }

    public static TheoryData<string, int?, float, string> LevelTable()
    {
        // Seven cases for each of four keys give 28 rows. A missing level and a stored 0 must look
        // the same. Each level adds a fifth of the bar, so level 3 shows 0.6 and the price of
        // level 4, and level 5 has no next price.
        var rows = new TheoryData<string, int?, float, string>();
        (int? Level, float Fill, string Price)[] table =
        [
            (null, 0f, "750"), (0, 0f, "750"), (1, 0.2f, "2 500"), (2, 0.4f, "5 000"), (3, 0.6f, "7 500"), (4, 0.8f, "10 000"), (5, 1f, "Full!"),
        ];
        foreach (var key in new[] { "m_LvL", "b_LvL", "k_LvL", "d_LvL" })
            foreach (var (level, fill, price) in table) rows.Add(key, level, fill, price);
        return rows;
    }

    [Theory]
    [MemberData(nameof(LevelTable))]
    public void Each_level_shows_its_bar_and_the_price_of_the_next(string key, int? level, float fill, string price)
    {
        var f = Open(level: level is { } l ? (key, l) : null);
        var (bar, text) = Shown(f.Menu, key);
        Assert.Equal(fill, bar.fillAmount, 3);
        Assert.Equal(price, text.text);
        // Reads the same price by its path in the scene, which proves that the menu's field is
        // wired to this upgrade's own row and not to a neighbour's.
        Assert.Equal(price, f.Object("Upgrades").transform.FindPath(Row(key) + "/Price/Text")!.gameObject.GetComponent<UiText>()!.text);
        // No coin beside "Full!": there is nothing left to pay for.
        Assert.Equal(price != "Full!", f.Object("Upgrades").transform.FindPath(Row(key) + "/Price/Coin")!.gameObject.activeSelf);
    }

    public static TheoryData<string, int, int?, int?, int> PurchaseTable()
    {
        // The price is that of the level after the stored one: at level 2 with 6000 coins, 5000 is
        // paid and 1000 stays. Balances one coin short (749, 2499) and exactly enough (750, 2500)
        // mark the edge. Stored levels of 5, 7 and -1 have nothing to buy, so even 1000000 coins
        // must remain untouched and the stored level must not be corrected.
        var rows = new TheoryData<string, int, int?, int?, int>();
        // balance, level before (null: never bought), level after (null: nothing happens), balance after
        (int Balance, int? Before, int? After, int BalanceAfter)[] table =
        [
            (0, null, null, 0),
            (749, null, null, 749),
            (750, null, 1, 0),
            (800, null, 1, 50),
            (800, 0, 1, 50),
            (2499, 1, null, 2499),
            (2500, 1, 2, 0),
            (6000, 2, 3, 1000),
            (7500, 3, 4, 0),
            (10000, 4, 5, 0),
            (1000000, 5, null, 1000000),
            (1000000, 7, null, 1000000),
            (1000000, -1, null, 1000000),
        ];
        foreach (var key in new[] { "m_LvL", "b_LvL", "k_LvL", "d_LvL" })
            foreach (var (balance, before, after, left) in table) rows.Add(key, balance, before, after, left);
        return rows;
    }

    [Theory]
    [MemberData(nameof(PurchaseTable))]
    public void The_buy_button_buys_the_next_level_when_the_balance_covers_it(string key, int balance, int? before, int? after, int balanceAfter)
    {
        var f = Open(balance, before is { } b ? (key, b) : null);
        var (bar, price) = Shown(f.Menu, key);
        // Taken before the press, because a refused purchase is judged by the bar and price
        // staying as they were.
        float fillBefore = bar.fillAmount;
        string priceBefore = price.text;

        f.Click(f.ButtonAt("Upgrades", Row(key) + "/BuyButton"));
        // Gives the menu a frame to bring its texts in line with the save before they are
        // compared.
        f.Host.RunFrame(MenuFixture.Dt);

        Assert.Equal(balanceAfter, ProtectedPrefs.GetInt(SaveKeys.Coins));
        Assert.Equal(balanceAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Text("Coins").text);
        if (after is { } level)
        {
            Assert.Equal(level, ProtectedPrefs.GetInt(key));
            // The expected look comes from the menu's own level table here; the literal figures
            // are pinned separately by LevelTable.
            Assert.Equal(Runner.Menu.Levels[level].Fill, bar.fillAmount, 3);
            Assert.Equal(Runner.Menu.Levels[level].PriceText, price.text);
        }
        else
        {
            // A refusal must not create the key: if no level was stored before, none may be stored
            // now, not even 0.
            Assert.Equal(before is { } was, ProtectedPrefs.HasKey(key));
            if (before is { } stored) Assert.Equal(stored, ProtectedPrefs.GetInt(key));
            Assert.Equal(fillBefore, bar.fillAmount, 3);
            Assert.Equal(priceBefore, price.text);
        }
    }

    [Fact]
    public void Buying_two_levels_in_a_row_reads_the_level_shown_each_time()
    {
        // 3250 is exactly 750 + 2500. If the second press still used the first level's price, 750
        // would be charged twice and 1750 coins would be left over.
        var f = Open(3250);
        var buy = f.ButtonAt("Upgrades", "MagnetRow/BuyButton");
        f.Click(buy);
        f.Click(buy);
        f.Host.RunFrame(MenuFixture.Dt);
        Assert.Equal(2, ProtectedPrefs.GetInt(SaveKeys.m_LvL));
        Assert.Equal(0, ProtectedPrefs.GetInt(SaveKeys.Coins));
        Assert.Equal("5 000", f.Menu.tMagnit!.text);
        Assert.Equal(0.4f, f.Menu.magnetP!.fillAmount, 3);
    }

    [Theory]
    [InlineData(998999, 0, 998999, "999000")]
    [InlineData(999000, 1, 0, "Full!")]
    [InlineData(2000000, 1, 1001000, "Full!")]
    public void The_ad_free_option_is_bought_once(int balance, int bunner, int balanceAfter, string label)
    {
        var f = Open(balance);
        Assert.Equal("999000", f.Menu.tnoAds!.text);
        var buy = f.ButtonAt("Upgrades", "NoAdsRow/BuyButton");
        // Pressed twice on purpose. With 2000000 coins, 1001000 remain after the first purchase,
        // enough to pay 999000 again, so only the rule that it is bought once stops the second
        // charge.
        f.Click(buy);
        f.Click(buy);
        f.Host.RunFrame(MenuFixture.Dt);
        Assert.Equal(bunner, ProtectedPrefs.GetInt(SaveKeys.bunner));
        Assert.Equal(balanceAfter, ProtectedPrefs.GetInt(SaveKeys.Coins));
        Assert.Equal(label, f.Menu.tnoAds.text);
        Assert.Equal(label != "Full!", f.Object("Upgrades").transform.FindPath("NoAdsRow/Price/Coin")!.gameObject.activeSelf);
    }

    [Fact]
    public void First_launch_shows_empty_bars_and_keeps_the_coin_text_while_no_balance_is_stored()
    {
        var f = Open();
        foreach (var key in new[] { "m_LvL", "b_LvL", "k_LvL", "d_LvL" })
        {
            var (bar, price) = Shown(f.Menu, key);
            Assert.Equal(0f, bar.fillAmount);
            Assert.Equal("750", price.text);
        }
        // Opening the menu must not write a balance by itself; the text shows 0 while the key is
        // still missing.
        Assert.False(ProtectedPrefs.HasKey(SaveKeys.Coins));
        Assert.Equal("0", f.Text("Coins").text);
        // With no stored balance the press must be refused without leaving a level behind.
        f.Click(f.ButtonAt("Upgrades", "MagnetRow/BuyButton"));
        Assert.False(ProtectedPrefs.HasKey(SaveKeys.m_LvL));
    }

    [Fact]
    public void The_pacing_counters_are_created_as_3_once()
    {
        var f = Open();
        // These counters are in the plain f.Prefs store, not in ProtectedPrefs.
        foreach (var key in new[] { "rewardshowcount", "interpauseshowcount", "intermenushowcount" })
            Assert.Equal(3, f.Prefs.GetInt(key));

        // The 0 matters: on the second opening a stored 0 must count as present, not as missing,
        // or the counter would jump back to 3.
        f.Prefs.SetInt("intermenushowcount", 1);
        f.Prefs.SetInt("rewardshowcount", 0);
        f.Open();
        Assert.Equal(1, f.Prefs.GetInt("intermenushowcount"));
        Assert.Equal(0, f.Prefs.GetInt("rewardshowcount"));
        Assert.Equal(3, f.Prefs.GetInt("interpauseshowcount"));
    }

    [Fact]
    public void Holding_the_back_key_keeps_the_quit_panel_open_and_every_other_panel_closed()
    {
        var f = Open();
        var m = f.Menu;
        f.Click("RanksButton");
        Assert.True(m.leaderBoard!.activeSelf);

        // The key goes down once and is not released until after the loop, so every frame below
        // sees it held.
        f.Host.KeyDown(Key.Escape);
        for (int frame = 0; frame < 6; frame++)
        {
            f.Host.RunFrame(MenuFixture.Dt);
            Assert.True(m.quitPanel!.activeSelf);
            Assert.False(m.mainPanel!.activeSelf);
            // A panel switched on by anything while the key is held is closed again in the same frame.
            m.iapPanel!.SetActive(true);
            // Switches the shop on in even frames and off in odd ones, while the coin panel is
            // switched on each time. The checks at the top of the next pass then show that neither
            // brings the main panel back or hides the quit panel.
            m.storeWindow!.SetActive(frame % 2 == 0);
        }
        // The loop ends by switching a panel on, so one more frame is needed to let the held key
        // close it before all secondary panels are checked.
        f.Host.RunFrame(MenuFixture.Dt);
        foreach (var panel in m.SecondaryPanels) Assert.False(panel!.activeSelf, panel.name);
        f.Host.KeyUp(Key.Escape);
        // Releasing the key must not close the quit panel; only its back button returns to the
        // main panel.
        f.Host.RunFrame(MenuFixture.Dt);
        Assert.True(m.quitPanel!.activeSelf);

        f.Click("BackButton");
        Assert.True(m.mainPanel!.activeSelf);
        Assert.False(m.quitPanel.activeSelf);
    }

    [Theory]
    [InlineData(null, true, false, false)]
    [InlineData(1, true, false, false)]
    [InlineData(0, false, true, true)]
    public void The_sound_buttons_start_from_the_stored_setting(int? mute, bool onShown, bool offShown, bool muted)
    {
        // With no stored setting the sound is on, the same as with 1; only 0 mutes. uMuteBtn is
        // the button visible while sound is on and muteBtn the one visible while it is off.
        var f = new MenuFixture().GiftTakenToday();
        if (mute is { } v) ProtectedPrefs.SetInt(SaveKeys.Mute, v);
        f.Open();
        Assert.Equal(onShown, f.Menu.uMuteBtn!.activeSelf);
        Assert.Equal(offShown, f.Menu.muteBtn!.activeSelf);
        Assert.Equal(muted, f.Menu.bAudio!.mute);
    }

    [Fact]
    public void Sound_off_and_on_write_the_setting_mute_the_music_and_swap_the_buttons()
    {
        var f = Open();
        // Pressing uMuteBtn turns sound off and stores 0, while muteBtn turns it on and stores 1,
        // so the names read the other way round from the effect.
        f.Click("uMuteBtn");
        Assert.Equal(0, ProtectedPrefs.GetInt(SaveKeys.Mute));
        Assert.True(f.Menu.bAudio!.mute);
        Assert.False(f.Menu.uMuteBtn!.activeSelf);

        f.Click("muteBtn");
        Assert.Equal(1, ProtectedPrefs.GetInt(SaveKeys.Mute));
        Assert.False(f.Menu.bAudio.mute);
        Assert.True(f.Menu.uMuteBtn.activeSelf);
        Assert.False(f.Menu.muteBtn!.activeSelf);
    }

    [Fact]
    public void The_share_panel_copies_one_line_with_the_best_score()
    {
        var f = new MenuFixture().GiftTakenToday();
        // The shared figure is ten times the whole part of the stored score: 412.3 gives 4120 and
        // not 4123.
        ProtectedPrefs.SetFloat(SaveKeys.HighScore, 412.3f);
        f.Open();
        f.Click("ShareButton");
        Assert.True(f.Menu.fb);
        Assert.True(f.Menu.fbWindow!.activeSelf);
        f.Click("CopyButton");
        var copied = ((MemoryClipboard)f.Clipboard).Text;
        Assert.Equal("I ran 4120 points in Bazaar Dash. Can you beat it?", copied);
        Assert.DoesNotContain('\n', copied!);

        // Closed by its button the toggle goes off; closed by the back key the next press still opens it.
        f.Click(f.ButtonAt("fbWindow", "Box/CloseButton"));
        Assert.False(f.Menu.fb);
        Assert.False(f.Menu.fbWindow.activeSelf);
        f.Click("ShareButton");
        // The back key closes the share window without its own close button. The press after that
        // must open the window again, where a toggle that merely flipped its flag could close it
        // instead.
        f.Host.TapKey(Key.Escape);
        f.Host.KeyDown(Key.Escape);
        f.Host.RunFrame(MenuFixture.Dt);
        f.Host.KeyUp(Key.Escape);
        f.Click("BackButton");
        f.Click("ShareButton");
        Assert.True(f.Menu.fbWindow.activeSelf);
    }

    /// <summary>
    /// Answers false to each copy, which makes the menu fall back to the panel that shows the line.
    /// </summary>
    sealed class NoClipboard : IClipboard
    {
        public bool SetText(string text) => false;
    }

    [Fact]
    public void Without_a_clipboard_the_line_is_shown_to_copy_by_hand()
    {
        var f = new MenuFixture(clipboard: new NoClipboard()).GiftTakenToday().Open();
        f.Click("ShareButton");
        f.Click("CopyButton");
        Assert.True(f.Menu.fbNotLog!.activeSelf);
        // No best score is stored here, so the line must read 0 points.
        Assert.StartsWith("I ran 0 points", f.Object("fbNotLog").transform.FindPath("Box/Line")!.gameObject.GetComponent<UiText>()!.text);
    }

    [Theory]
    [InlineData("RanksButton", "leaderBoard")]
    [InlineData("CoinsInfoButton", "iapPanel")]
    public void Secondary_panels_open_and_close_with_their_own_button(string button, string panel)
    {
        var f = Open();
        f.Click(button);
        Assert.True(f.Object(panel).activeSelf);
        f.Click(f.ButtonAt(panel, "Box/CloseButton"));
        // A closed panel is expected to be out of reach of Host.Find, so null stands for closed
        // here.
        Assert.Null(f.Host.Find(panel));
        Assert.True(f.Menu.mainPanel!.activeSelf);
    }

    [Fact]
    public void The_shop_opens_over_the_hidden_main_panel_and_closes_back_to_it()
    {
        var f = Open(1234);
        f.Click("ShopButton");
        Assert.True(f.Menu.storeWindow!.activeSelf);
        Assert.False(f.Menu.mainPanel!.activeSelf);
        // The flag is static and outlives the menu, so closing the shop has to reset it, as
        // checked below.
        Assert.True(Shops.store);
        Assert.Equal("1234", f.Menu.coins!.text);
        f.Click("CloseStore");
        Assert.False(f.Menu.storeWindow.activeSelf);
        Assert.True(f.Menu.mainPanel.activeSelf);
        Assert.False(Shops.store);
    }

    [Fact]
    public void The_display_character_idles_on_the_stage_with_its_menu_animation()
    {
        var f = Open();
        var character = f.Object(Runner.Scenes.MenuStage.CharacterName);
        var anim = character.GetComponent<AnimationManager>()!;
        Assert.True(anim.isMenu);
        Assert.NotNull(character.GetComponent<Shops>());
        Assert.NotNull(character.GetComponent<characterCustomization>());
        Assert.NotNull(character.GetComponent<CharRotate>());
        // A long run lets any drift show: the animation must still be the idle one and the
        // character must still stand at stage height, having neither sunk nor risen.
        f.Host.RunFrames(400, MenuFixture.Dt);
        Assert.Equal(anim.Idle, anim.animationState);
        Assert.Equal(Runner.Scenes.MenuStage.StageHeight, character.transform.Position.Y, 3);
        Assert.False(f.Menu.cameraSecond!.activeSelf);
    }
}
