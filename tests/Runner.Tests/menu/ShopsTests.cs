/*
 * Exercises buying, selecting, browsing and saving in the shop through a fixture that stands in
 * for the menu. At brings a fresh shop to one item, and the tests then click its buttons and read
 * the labels, the stored integers and the dressed preview. Labels, buttons and preview are
 * refreshed by frames, so most checks of them come after f.Frame(), while coins and ownership are
 * stored by the click itself. DiskCopyPrefs separates what has been written from what has been
 * flushed, which shows what a sudden end of the game would lose.
 */
using Runner.Platform;
using Runner.Tests.Support;
using static Runner.Tests.Support.ShopFixture;

namespace Runner.Tests.Menu;

public class ShopsTests
{
    /// <summary>Opens a category and browses to an index with the panel's next arrow.</summary>
    static ShopFixture At(ShopCategory category, int index, Action? seed = null)
    {
        // The seed goes to the fixture so that the stored values are there before the shop opens.
        // A category in a fresh store starts at its first item, so index clicks lead to that
        // index, and the arrow stops at the end: asking for 6 in a list of 3 lands on 2. The last
        // frame brings the labels and preview up to date.
        var f = new ShopFixture(seed);
        f.Open();
        f.Tab(category);
        for (int i = 0; i < index; i++) f.Click("rArrow");
        f.Frame();
        return f;
    }

    /// <summary>
    /// The stored choice is the index plus one, because 0 means nothing chosen. A knife also brings
    /// lamps, its index plus three: "Whinger 2" at index 1 stores choice 2 and adds 4 lamps.
    /// Characters and caps bring none.
    /// </summary>
    [Theory]
    [InlineData(ShopCategory.Characters, 1, "Vedo", "170 000", 170000, "Character2", "Player", 2, 0)]
    [InlineData(ShopCategory.Characters, 2, "Kesh", "1 250 000", 1250000, "Character3", "Player", 3, 0)]
    [InlineData(ShopCategory.Characters, 3, "Dorvek", "600 000", 600000, "Character4", "Player", 4, 0)]
    [InlineData(ShopCategory.Caps, 1, "Helmet 2", "70 000", 70000, "Cap2", "Helmet", 2, 0)]
    [InlineData(ShopCategory.Caps, 2, "Helmet 3", "105 000", 105000, "Cap3", "Helmet", 3, 0)]
    [InlineData(ShopCategory.Caps, 3, "Helmet 4", "140 000", 140000, "Cap4", "Helmet", 4, 0)]
    [InlineData(ShopCategory.Knives, 0, "Whinger 1", "15 000", 15000, "Knife1", "Whinger", 1, 3)]
    [InlineData(ShopCategory.Knives, 1, "Whinger 2", "30 000", 30000, "Knife2", "Whinger", 2, 4)]
    [InlineData(ShopCategory.Knives, 2, "Whinger 3", "45 000", 45000, "Knife3", "Whinger", 3, 5)]
    [InlineData(ShopCategory.Knives, 3, "Whinger 4", "60 000", 60000, "Knife4", "Whinger", 4, 6)]
    [InlineData(ShopCategory.Knives, 4, "Whinger 5", "75 000", 75000, "Knife5", "Whinger", 5, 7)]
    public void An_item_for_sale_shows_its_labels_is_bought_with_its_price_and_then_selected(
        ShopCategory category, int index, string name, string price, int cost, string ownedKey, string choiceKey, int choice, int lamps)
    {
        // The coins equal the price, so the purchase must leave exactly 0. Two lamps are there
        // beforehand to show that a knife adds to them and does not overwrite them.
        var f = At(category, index, () => { Set(SaveKeys.Coins, cost); Set(SaveKeys.mLamp, 2); });
        Assert.Equal((name, price), (f.Name, f.Price));
        Assert.True(f.BuyShown);
        Assert.False(f.SelectShown);

        f.Click("buyBtn");
        Assert.Equal(1, Int(ownedKey));
        Assert.Equal(0, Int(SaveKeys.Coins));
        Assert.Equal(2 + lamps, Int(SaveKeys.mLamp));
        Assert.Equal(0, Int(choiceKey)); // buying is not choosing
        Assert.True(f.Gesturing);

        // The buy button gives way to the select button on the next frame, not within the click.
        f.Frame();
        Assert.False(f.BuyShown);
        Assert.True(f.SelectShown);
        // Clears the gesture started by the purchase; otherwise the last check would pass even if
        // selecting played none.
        f.ClearGesture();
        f.Click("selectBtn");
        Assert.Equal(choice, Int(choiceKey));
        Assert.True(f.Gesturing);
    }

    /// <summary>
    /// The two first items differ in their labels: the character has an empty price, while the cap
    /// shows one although it cannot be bought.
    /// </summary>
    [Theory]
    [InlineData(ShopCategory.Characters, "Taros", "", "Player", 1)]
    [InlineData(ShopCategory.Caps, "Helmet 1", "35 000", "Helmet", 1)]
    public void The_first_character_and_cap_are_owned_from_the_start_and_never_sold(ShopCategory category, string name, string price, string choiceKey, int choice)
    {
        var f = At(category, 0, () => Set(SaveKeys.Coins, 5_000_000));
        Assert.Equal((name, price), (f.Name, f.Price));
        Assert.True(f.SelectShown);
        Assert.False(f.BuyShown);

        // Called directly because the buy button is hidden here. Five million coins would pay for
        // either item, so the refusal cannot come from a short balance.
        f.Shop.BuyBtn();
        Assert.Equal(5_000_000, Int(SaveKeys.Coins));
        Assert.False(f.Gesturing);
        f.Click("selectBtn");
        Assert.Equal(choice, Int(choiceKey));
    }

    /// <summary>
    /// The two sides of the limit: one coin short is refused, and a balance equal to the price is
    /// enough. After a refusal the coins are untouched and the buy button stays.
    /// </summary>
    [Theory]
    [InlineData(169_999, false)]
    [InlineData(170_000, true)]
    public void A_short_balance_buys_nothing_and_plays_no_gesture(int coins, bool bought)
    {
        var f = At(ShopCategory.Characters, 1, () => Set(SaveKeys.Coins, coins));
        f.Click("buyBtn");
        Assert.Equal(bought ? 1 : 0, Int(SaveKeys.Character2));
        Assert.Equal(bought ? 0 : coins, Int(SaveKeys.Coins));
        Assert.Equal(bought, f.Gesturing);
        f.Frame();
        Assert.Equal(!bought, f.BuyShown);
    }

    [Fact]
    public void The_last_knife_at_80_000_leaves_5_000_coins_and_7_more_lamps()
    {
        var f = At(ShopCategory.Knives, 4, () => { Set(SaveKeys.Coins, 80_000); Set(SaveKeys.mLamp, 1); });
        // Index 4 is Knife5 at 75 000, so 80 000 − 75 000 leaves 5 000, and 1 + 7 lamps make 8.
        f.Click("buyBtn");
        Assert.Equal(5_000, Int(SaveKeys.Coins));
        Assert.Equal(8, Int(SaveKeys.mLamp));
        Assert.Equal(1, Int(SaveKeys.Knife5));
    }

    /// <summary>
    /// An accessory has two stored flags, owned and worn. Buying sets both, unlike the other
    /// categories where buying does not choose; the select button then flips only the worn flag.
    /// </summary>
    [Theory]
    [InlineData(0, "Gold clock", "200 000", 200000, "Clock1", "ClockStart")]
    [InlineData(1, "Premium gold AK-74", "1 500 000", 1500000, "Ak471", "AkStart")]
    [InlineData(2, "Gold sunglasses", "350 000", 350000, "Oculus1", "SpectatesStart")]
    public void An_accessory_is_put_on_when_bought_and_the_select_button_drops_and_wears_it(
        int index, string name, string price, int cost, string ownedKey, string wornKey)
    {
        // Ten coins more than the price, so that subtracting the cost can be told from setting the
        // balance to 0.
        var f = At(ShopCategory.Accessories, index, () => Set(SaveKeys.Coins, cost + 10));
        GameObject item = index switch { 0 => f.Rig.clock, 1 => f.Rig.ak47, _ => f.Rig.ocular };
        Assert.Equal((name, price), (f.Name, f.Price));
        Assert.True(f.BuyShown);
        Assert.True(item.activeInHierarchy); // previewed while not owned

        f.Click("buyBtn");
        Assert.Equal((1, 1, 10), (Int(ownedKey), Int(wornKey), Int(SaveKeys.Coins)));
        f.Frame();
        Assert.True(f.SelectShown);
        Assert.Equal("Drop", f.Shop.SelectButtonText.text);
        Assert.True(item.activeInHierarchy);

        // Taking it off hides the item and changes the caption, but the item stays owned: the next
        // click puts it on again without a purchase.
        f.Click("selectBtn");
        f.Frame();
        Assert.Equal(0, Int(wornKey));
        Assert.Equal("Select", f.Shop.SelectButtonText.text);
        Assert.False(item.activeInHierarchy);

        f.Click("selectBtn");
        f.Frame();
        Assert.Equal(1, Int(wornKey));
        Assert.Equal("Drop", f.Shop.SelectButtonText.text);

        // Another tab takes the accessories off the preview and the caption back to "Select".
        f.Tab(ShopCategory.Caps);
        // The stored flag still says worn at this point; only the preview leaves accessories out
        // on other tabs. The select button is shared by all tabs, so its caption has to be put
        // back as well.
        Assert.False(item.activeInHierarchy);
        Assert.Equal("Select", f.Shop.SelectButtonText.text);
    }

    [Theory]
    [InlineData(4, 1, "Premium gold AK-74")]
    [InlineData(3, 2, "Gold sunglasses")]
    [InlineData(0, 2, "Gold sunglasses")]
    public void The_sunglasses_are_not_offered_to_the_masked_character(int player, int last, string lastName)
    {
        // Six steps overshoot the list on purpose, so the place reached is its last item: index 2
        // in general, but 1 for player 4, whose list ends before the sunglasses.
        var f = At(ShopCategory.Accessories, 6, () => Set(SaveKeys.Player, player));
        Assert.Equal(last, f.Shop.curObjectNumber);
        Assert.Equal(lastName, f.Name);
        // For player 4 the sunglasses must be off the character too, not just missing from the
        // list; for the others they are the item browsed and so are previewed.
        Assert.Equal(player == 4, !f.Rig.ocular.activeInHierarchy);
    }

    [Theory]
    [InlineData(ShopCategory.Characters, 4)]
    [InlineData(ShopCategory.Caps, 4)]
    [InlineData(ShopCategory.Knives, 5)]
    [InlineData(ShopCategory.Accessories, 3)]
    public void The_arrows_stop_at_both_ends_and_the_place_survives_closing_the_shop(ShopCategory category, int count)
    {
        var f = At(category, 0);
        var first = f.Name;
        f.Click("lArrow");
        f.Click("lArrow");
        f.Frame();
        Assert.Equal((0, first), (f.Shop.curObjectNumber, f.Name));

        // Three more clicks than there are items: for the four caps, seven clicks must end at
        // index 3.
        for (int i = 0; i < count + 3; i++) f.Click("rArrow");
        f.Frame();
        Assert.Equal(count - 1, f.Shop.curObjectNumber);
        var last = f.Name;
        Assert.Equal(ShopCatalogue.Of(category)[count - 1].Name, last);
        // Compares the preview with the place as well as the label, since the two could drift
        // apart.
        Assert.Equal(count - 1, ShownIndex(f, category));

        // Closed, the shop keeps its category and place; arrows pressed meanwhile are clamped on opening.
        f.Click("CloseStore");
        Assert.False(Shops.store);
        Assert.False(f.Window.activeSelf);
        // Called directly, because the window with the arrows is closed.
        f.Shop.rArrow();
        f.Shop.rArrow();
        f.Open();
        Assert.Equal(category, f.Shop.OpenCategoryNow);
        Assert.Equal((count - 1, last), (f.Shop.curObjectNumber, f.Name));

        // One step back must move at once. If the extra presses had been counted beyond the end,
        // this click would only use one of them up and the item would stay the last.
        f.Click("lArrow");
        f.Frame();
        Assert.Equal(count - 2, f.Shop.curObjectNumber);
    }

    /// <summary>The browsed item as the preview shows it.</summary>
    static int ShownIndex(ShopFixture f, ShopCategory category)
    {
        // The accessories are tested in list order and the first one worn decides, so the answer
        // is right only while no more than the browsed one is on. −1 means that none is.
        var d = Dressed.Of(f.Dressing);
        return category switch
        {
            ShopCategory.Characters => d.Body,
            ShopCategory.Caps => d.Cap,
            ShopCategory.Knives => d.Knife,
            _ => d.Clock ? 0 : d.Rifle ? 1 : d.Sunglasses ? 2 : -1,
        };
    }

    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(1, new[] { "bear", "jacket1", "belt0" })]
    [InlineData(2, new[] { "belt1" })]
    [InlineData(3, new[] { "jacket0", "belt2", "MaskAnonim" })]
    public void Browsing_a_character_shows_its_body_and_outfit_and_the_variant_cap_on_the_third(int index, string[] outfit)
    {
        var f = At(ShopCategory.Characters, index);
        var d = Dressed.Of(f.Dressing);
        Assert.Equal(index, d.Body);
        Assert.Equal(outfit, Dressed.Outfit(f.Dressing));
        // The third character has its own variant of the cap. The ordinary cap is then off, shown
        // as −1, so the two are not worn at once.
        Assert.Equal(index == 2, d.CapChar3);
        Assert.Equal(index == 2 ? -1 : 0, d.Cap);
        Assert.Equal(index, f.Shop.charId);
    }

    [Fact]
    public void Outside_the_characters_tab_the_selected_character_wears_the_browsed_cap_and_knife()
    {
        var f = At(ShopCategory.Caps, 3, () => Set(SaveKeys.Player, 2));
        // Player 2 is body 1, as the stored choice counts from 1. The browsed cap 3 is on, and −1
        // says that no knife is worn.
        Assert.Equal(new Dressed(1, 3, false, -1, false, false, false), Dressed.Of(f.Dressing));
        f.Tab(ShopCategory.Knives);
        f.Click("rArrow");
        f.Click("rArrow");
        f.Frame();
        // Leaving the caps puts the worn cap, index 0, back on: only the open tab's browsed item
        // replaces what the character really wears.
        Assert.Equal(new Dressed(1, 0, false, 2, false, false, false), Dressed.Of(f.Dressing));
        Assert.Equal(new[] { "bear", "jacket1", "belt0" }, Dressed.Outfit(f.Dressing));
    }

    /// <summary>
    /// The choice counts from 1 and the index from 0, so choice 2 marks index 1. A null choice
    /// leaves the key unwritten, which tests the defaults: the first character and cap are worn,
    /// but no knife.
    /// </summary>
    [Theory]
    [InlineData(ShopCategory.Characters, null, 0, true)] // never chosen: the first character is the one worn
    [InlineData(ShopCategory.Characters, 2, 0, false)]
    [InlineData(ShopCategory.Characters, 2, 1, true)]
    [InlineData(ShopCategory.Characters, 3, 2, false)] // chosen but not owned (damaged data): no select button, no mark
    [InlineData(ShopCategory.Caps, null, 0, true)]
    [InlineData(ShopCategory.Caps, 3, 2, true)]
    [InlineData(ShopCategory.Caps, 3, 0, false)]
    [InlineData(ShopCategory.Knives, null, 0, false)] // no knife until one is chosen
    [InlineData(ShopCategory.Knives, 2, 1, true)]
    [InlineData(ShopCategory.Knives, 2, 0, false)]
    [InlineData(ShopCategory.Accessories, null, 0, false)] // an accessory's button says it instead: "Drop"
    public void The_item_the_runner_wears_is_marked_over_its_select_button(ShopCategory category, int? choice, int index, bool marked)
    {
        var f = At(category, index, () =>
        {
            // The same items are owned in all rows. Character3 is left out, which makes the row
            // with choice 3 one that is chosen but not owned. ClockStart is set so that the
            // accessory row meets a clock that is being worn and still gets no mark.
            foreach (var key in new[] { SaveKeys.Character2, SaveKeys.Cap3, SaveKeys.Knife1, SaveKeys.Knife2, SaveKeys.Clock1, SaveKeys.ClockStart })
                Set(key, 1);
            if (choice is int c)
                Set(category switch { ShopCategory.Characters => SaveKeys.Player, ShopCategory.Caps => SaveKeys.Helmet, _ => SaveKeys.Whinger }, c);
        });
        Assert.Equal(marked, f.Host.Find("Wearing") != null);

        // Choosing the item browsed marks it at once.
        if (f.SelectShown && category != ShopCategory.Accessories)
        {
            f.Click("selectBtn");
            // No frame is run by the test between the click and this check. Accessories are left
            // out above because their button toggles and carries the state in its caption.
            Assert.NotNull(f.Host.Find("Wearing"));
        }
    }

    [Fact]
    public void The_first_launch_writes_the_four_keys_once_and_a_second_launch_leaves_them()
    {
        var prefs = new CountingPrefs();
        // Building the fixture is the launch, so its result need not be kept. Handing the same
        // store to the next one makes that a second launch on existing data.
        new ShopFixture(prefs: prefs);
        Assert.Equal((0, 0, 1, 1), (Int(SaveKeys.Characters), Int(SaveKeys.Cap), Int(SaveKeys.Character1), Int(SaveKeys.Cap1)));

        new ShopFixture(prefs: prefs);
        foreach (var key in new[] { SaveKeys.Characters, SaveKeys.Cap, SaveKeys.Character1, SaveKeys.Cap1 })
            Assert.Equal(1, prefs.WritesOf(ProtectedPrefs.md5(key)));
    }

    [Fact]
    public void Holding_the_back_key_closes_the_shop_and_flushes_the_store_every_frame()
    {
        var prefs = new CountingPrefs();
        var f = new ShopFixture(prefs: prefs);
        f.Open();
        int before = prefs.Flushes;
        f.Host.KeyDown(Key.Escape);
        f.Frame(3);
        Assert.False(Shops.store);
        // At least one flush per frame is asked for, not exactly three, as closing may flush
        // besides.
        Assert.True(prefs.Flushes >= before + 3, $"{prefs.Flushes - before} flushes in 3 frames");
        f.Host.KeyUp(Key.Escape);
        f.Frame();
        int after = prefs.Flushes;
        f.Frame(3);
        // With the key up, three more frames must add no flush, so the flushing depends on the
        // held key and not merely on the shop being closed.
        Assert.Equal(after, prefs.Flushes);
    }

    [Fact]
    public void A_purchase_is_on_disk_as_soon_as_it_is_made_and_again_when_the_shop_closes()
    {
        var disk = new DiskCopyPrefs();
        var f = new ShopFixture(() => Set(SaveKeys.Coins, 300_000), disk);
        f.Open();
        f.Tab(ShopCategory.Characters);
        f.Click("rArrow");
        f.Click("buyBtn");
        // The window may close now: what reached the disk is what the next launch finds.
        Assert.Equal(1, disk.OnDisk(ProtectedPrefs.md5(SaveKeys.Character2)));
        // Ownership and payment have to reach the disk together; with only one of them saved, the
        // next launch would find a free item or a lost price.
        Assert.Equal(disk.Live(ProtectedPrefs.md5(SaveKeys.Coins)), disk.OnDisk(ProtectedPrefs.md5(SaveKeys.Coins)));

        // A purchase made and closed within one frame is written by the close itself.
        f.Tab(ShopCategory.Caps);
        f.Click("rArrow");
        // A direct call runs no frame, so the purchase exists only in the live values and the disk
        // still gives −1. The close that follows has to write it.
        f.Shop.BuyBtn();
        Assert.Equal(-1, disk.OnDisk(ProtectedPrefs.md5(SaveKeys.Cap2)));
        f.Shop.CloseStore();
        Assert.Equal(1, disk.OnDisk(ProtectedPrefs.md5(SaveKeys.Cap2)));
        // Both purchases are paid for: 300 000 − 170 000 − 70 000 = 60 000.
        Assert.Equal(60_000, disk.OnDisk(ProtectedPrefs.md5(SaveKeys.Coins)));
    }
}

/// <summary>A store whose permanent copy changes only when it is flushed, as a file on disk does.</summary>
sealed class DiskCopyPrefs : IPreferenceStore
{
    /// <summary>
    /// The values the game reads and writes now. They run ahead of the disk copy between flushes.
    /// </summary>
    readonly MemoryPreferenceStore live = new();
    /// <summary>
    /// What a new launch would find. Only Flush changes it.
    /// </summary>
    readonly Dictionary<string, string> disk = new(StringComparer.Ordinal);
    /// <summary>
    /// Names written through this store and not deleted since. Flush and Unsaved walk this set to
    /// know which live values to look at.
    /// </summary>
    readonly HashSet<string> keys = new(StringComparer.Ordinal);

    /// <summary>The decrypted integer on disk under a hashed name, or −1 when it is not there.</summary>
    public int OnDisk(string hashed) => disk.TryGetValue(hashed, out var v) ? int.Parse(ProtectedPrefs.decrypt(v)) : -1;

    /// <summary>
    /// Has no answer for a missing key, unlike OnDisk, so ask only for a name that has been
    /// written.
    /// </summary>
    public int Live(string hashed) => int.Parse(ProtectedPrefs.decrypt(live.GetString(hashed)));

    /// <summary>The hashed names whose value now differs from the disk's copy: what closing the window now would lose.</summary>
    public IEnumerable<string> Unsaved() =>
        keys.Where(k => !disk.TryGetValue(k, out var v) || v != live.GetString(k)).Concat(disk.Keys.Where(k => !live.HasKey(k)));

    public void SetString(string key, string value) { keys.Add(key); live.SetString(key, value); }
    public string GetString(string key) => live.GetString(key);
    public void SetInt(string key, int value) { keys.Add(key); live.SetInt(key, value); }
    public int GetInt(string key) => live.GetInt(key);
    public bool HasKey(string key) => live.HasKey(key);
    /// <summary>
    /// The disk copy keeps the value until the next flush, so until then Unsaved reports the name
    /// as deleted but still on disk.
    /// </summary>
    public void DeleteKey(string key) { keys.Remove(key); live.DeleteKey(key); }
    public void DeleteAll() { keys.Clear(); live.DeleteAll(); }
    public bool IsDirty => live.IsDirty;

    public void Flush()
    {
        // The copy is emptied and rebuilt, not merged, so that keys deleted since the last flush
        // disappear from it too.
        disk.Clear();
        foreach (var k in keys)
            if (live.HasKey(k)) disk[k] = live.GetString(k);
        // IsDirty is answered by the inner store, so that store has to be told of the flush as
        // well.
        live.Flush();
    }
}
