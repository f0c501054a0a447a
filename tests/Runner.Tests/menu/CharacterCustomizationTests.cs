/*
 * Checks that the stored player, helmet, knife and accessory values decide what the character
 * model shows, both in the menu and in a run. Dress seeds the values, brings up the chosen scene
 * and returns the model's customization component; Dressed.Of then turns its visible parts into a
 * value that can be compared whole. Stored numbers count from 1 while shown parts are indexes from
 * 0, with -1 for none. The later tests drive the shop by hand to see its previews give way to the
 * stored choices.
 */
using Runner.Platform;
using Runner.Scenes;
using Runner.Tests.Support;

namespace Runner.Tests.Menu;

/// <summary>The stored choices on the real character model, on the menu's display character and on the runner.</summary>
public class CharacterCustomizationTests
{
    /// <summary>
    /// The scene under test: the menu's display character or the runner.
    /// </summary>
    public enum On { Menu, Run }

    /// <summary>Writes the stored values, loads the scene and runs its first frame; the model's dressing as it then shows.</summary>
    static characterCustomization Dress(On scene, params (string Key, int Value)[] stored)
    {
        // Kept as a function because the two scenes need it at different moments: the menu fixture
        // takes it as a callback, while the run calls it once its store is configured.
        void Seed()
        {
            foreach (var (k, v) in stored) ProtectedPrefs.SetInt(k, v);
        }
        if (scene == On.Menu) return new ShopFixture(Seed).Dressing;

        var prefs = new MemoryPreferenceStore();
        // ProtectedPrefs is static and writes to the store configured last, so this has to come
        // before Seed, and the run must be given the same store.
        ProtectedPrefs.Configure(prefs, GameSettings.Shipped);
        Seed();
        var run = new RunFixture(prefs: prefs);
        run.Frames(1);
        return run.Runner.GetComponent<characterCustomization>()!;
    }

    public static TheoryData<On, int, int, int, int, bool> PlayerAndHelmet()
    {
        // Player 1 to 4 shows body 0 to 3 and Helmet 1 to 4 shows cap 0 to 3; the other values
        // tried, such as 0, 5, -1 and 9, fall back to index 0. Player 3 is the exception: where
        // cap 0 would be due, its own variant is shown and the cap is -1, so (3, 5) gives the
        // variant but (3, 2) gives cap 1.
        var rows = new TheoryData<On, int, int, int, int, bool>();
        // "Player", "Helmet" → body shown, cap shown (−1 none), the character-3 variant shown.
        (int, int, int, int, bool)[] table =
        [
            (0, 0, 0, 0, false), (1, 1, 0, 0, false), (2, 0, 1, 0, false), (4, 0, 3, 0, false),
            (3, 0, 2, -1, true), (3, 1, 2, -1, true), (3, 2, 2, 1, false), (3, 4, 2, 3, false),
            (1, 3, 0, 2, false), (2, 4, 1, 3, false), (4, 2, 3, 1, false),
            (5, 2, 0, 1, false), (-1, 9, 0, 0, false), (3, 5, 2, -1, true),
        ];
        // 14 table rows in two scenes make 28 cases with the same expectations.
        foreach (var scene in new[] { On.Menu, On.Run })
            foreach (var (p, h, body, cap, variant) in table) rows.Add(scene, p, h, body, cap, variant);
        return rows;
    }

    [Theory]
    [MemberData(nameof(PlayerAndHelmet))]
    public void The_character_and_cap_follow_player_and_helmet(On scene, int player, int helmet, int body, int cap, bool variant)
    {
        var d = Dress(scene, (SaveKeys.Player, player), (SaveKeys.Helmet, helmet));
        var shown = Dressed.Of(d);
        Assert.Equal((body, cap, variant), (shown.Body, shown.Cap, shown.CapChar3));
        // The outfit hangs on the body index alone, so the cap in the same row must not change it.
        // Body 0 wears no extra pieces.
        string[] outfit = body switch
        {
            1 => ["bear", "jacket1", "belt0"],
            2 => ["belt1"],
            3 => ["jacket0", "belt2", "MaskAnonim"],
            _ => [],
        };
        Assert.Equal(outfit, Dressed.Outfit(d));
    }

    [Theory]
    [InlineData(On.Menu)]
    [InlineData(On.Run)]
    public void A_fresh_store_shows_character_1_in_cap_1_with_no_knife_and_no_accessory(On scene) =>
        Assert.Equal(new Dressed(0, 0, false, -1, false, false, false), Dressed.Of(Dress(scene)));

    /// <summary>
    /// Whinger 1 to 5 shows knife 0 to 4. Unlike the player and helmet, a value past the end (6)
    /// shows none instead of falling back to the first.
    /// </summary>
    [Theory]
    [InlineData(On.Menu, 0, -1)]
    [InlineData(On.Menu, 1, 0)]
    [InlineData(On.Menu, 2, 1)]
    [InlineData(On.Menu, 3, 2)]
    [InlineData(On.Menu, 4, 3)]
    [InlineData(On.Menu, 5, 4)]
    [InlineData(On.Menu, 6, -1)]
    [InlineData(On.Run, 0, -1)]
    [InlineData(On.Run, 3, 2)]
    [InlineData(On.Run, 5, 4)]
    [InlineData(On.Run, 6, -1)]
    public void The_knife_follows_whinger(On scene, int whinger, int knife) =>
        Assert.Equal(knife, Dressed.Of(Dress(scene, (SaveKeys.Whinger, whinger))).Knife);

    /// <summary>
    /// An accessory shows when its value is exactly 1: the row with clock 2 shows no clock. Player
    /// 4, whose outfit includes the mask, hides the sunglasses even with 1 stored, but keeps the
    /// clock and rifle.
    /// </summary>
    [Theory]
    [InlineData(On.Menu, 1, 1, 1, 1, true, true, true)]
    [InlineData(On.Menu, 4, 0, 0, 1, false, false, false)]
    [InlineData(On.Menu, 4, 1, 1, 1, true, true, false)]
    [InlineData(On.Menu, 3, 0, 0, 1, false, false, true)]
    [InlineData(On.Menu, 0, 1, 0, 0, true, false, false)]
    [InlineData(On.Menu, 2, 2, 1, 0, false, true, false)]
    [InlineData(On.Run, 1, 1, 1, 1, true, true, true)]
    [InlineData(On.Run, 4, 1, 1, 1, true, true, false)]
    [InlineData(On.Run, 2, 0, 1, 1, false, true, true)]
    public void The_accessories_are_worn_each_on_its_own_and_the_masked_character_never_shows_the_sunglasses(
        On scene, int player, int clock, int rifle, int glasses, bool clockShown, bool rifleShown, bool glassesShown)
    {
        var d = Dressed.Of(Dress(scene, (SaveKeys.Player, player), (SaveKeys.ClockStart, clock), (SaveKeys.AkStart, rifle), (SaveKeys.SpectatesStart, glasses)));
        Assert.Equal((clockShown, rifleShown, glassesShown), (d.Clock, d.Rifle, d.Sunglasses));
    }

    [Fact]
    public void The_sunglasses_come_back_as_soon_as_another_character_is_selected()
    {
        var f = new ShopFixture(() => { ShopFixture.Set(SaveKeys.Player, 4); ShopFixture.Set(SaveKeys.SpectatesStart, 1); });
        Assert.False(f.Rig.ocular.activeInHierarchy);
        ShopFixture.Set(SaveKeys.Player, 2);
        // Customize reads the store again. The sunglasses value stayed 1 while they were hidden,
        // so changing the player is enough to bring them back.
        f.Dressing.Customize();
        Assert.True(f.Rig.ocular.activeInHierarchy);
    }

    [Fact]
    public void The_back_key_puts_the_stored_choices_back_after_the_shop_preview_on_every_frame_it_is_held()
    {
        var f = new ShopFixture(() => ShopFixture.Set(SaveKeys.Whinger, 2));
        f.Open();
        f.Tab(ShopCategory.Caps);
        f.Click("rArrow");
        f.Frame();
        var preview = Dressed.Of(f.Dressing);
        Assert.Equal((1, -1), (preview.Cap, preview.Knife)); // the preview: cap 2 and, outside the knives tab, no knife

        f.Host.KeyDown(Key.Escape);
        f.Frame();
        Assert.Equal(new Dressed(0, 0, false, 1, false, false, false), Dressed.Of(f.Dressing));
        // Hiding the knife by hand shows that the choices are put back on each frame the key is
        // down, not just on the one where it was pressed.
        f.Rig.knifes[1].SetActive(false);
        f.Frame();
        Assert.True(f.Rig.knifes[1].activeInHierarchy);
        f.Host.KeyUp(Key.Escape);
    }

    [Fact]
    public void Closing_the_shop_with_its_button_puts_the_stored_choices_back()
    {
        var f = new ShopFixture();
        f.Open();
        f.Tab(ShopCategory.Knives);
        f.Click("rArrow");
        f.Frame();
        Assert.Equal(1, Dressed.Of(f.Dressing).Knife);
        f.Click("CloseStore");
        // Browsing stored nothing, so closing returns to the fresh-store look, with no knife.
        Assert.Equal(new Dressed(0, 0, false, -1, false, false, false), Dressed.Of(f.Dressing));
    }

    [Fact]
    public void The_real_run_wears_the_stored_outfit_from_its_first_frame()
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create() });
        // The values must be stored before LoadScene, since the first frame already shows them.
        // Player 2, Helmet 3 and Whinger 4 become body 1, cap 2 and knife 3.
        foreach (var (k, v) in new[] { (SaveKeys.Player, 2), (SaveKeys.Helmet, 3), (SaveKeys.Whinger, 4), (SaveKeys.AkStart, 1) })
            ProtectedPrefs.SetInt(k, v);
        host.LoadScene("main");
        host.RunFrame(1f / 60f);
        var runner = host.FindWithTag("Player")!.GetComponent<characterCustomization>()!;
        Assert.Equal(new Dressed(1, 2, false, 3, false, true, false), Dressed.Of(runner));
        Assert.Equal(new[] { "bear", "jacket1", "belt0" }, Dressed.Outfit(runner));
    }
}
