/*
 * Exercises what happens when the runner takes a coin, a power-up or a collectible, and how the
 * indicator panels then follow each power-up. A test builds a TestRun, runs one frame so that
 * scene start has happened, takes items by tag and then reads the results from static fields,
 * stored preferences, the played sounds and the engine's object list. Taking an item also steps
 * the game by a frame, so results can be checked straight away, and the star's timer has already
 * moved by one step. The indicator tests write the static elapsed counters directly and run a
 * frame to make the panels follow.
 */
using System.Numerics;
using Runner.Platform;
using Runner.Scenes;
using Runner.Tests.Support;

namespace Runner.Tests.Pickups;

/// <summary>
/// The tests read and write static state in Controller, GameControll and itemAbsorb. xUnit runs the
/// classes of one collection one after another, so sharing this name with other classes that use
/// that state keeps them from changing it under each other.
/// </summary>
[Collection("RunState")]
public class ItemAbsorbTests
{
    /// <summary>
    /// Half of the 10 s duration, so a repeat that takes off a full duration gives a clearly
    /// negative counter: 5 - 10 = -5.
    /// </summary>
    const float Elapsed = 5f;

    /// <summary>
    /// The first frame must run before anything is taken, since scene start resets the double coins
    /// and creates the stored counts.
    /// </summary>
    static TestRun StartRun()
    {
        var run = new TestRun();
        run.Host.RunFrame(TestRun.Step); // scene start
        return run;
    }

    /// <summary>
    /// Returns a reference to the static counter itself, so one helper serves for both reading and
    /// assigning. A tag without its own case, such as "Star", gets the double-coin timer.
    /// </summary>
    static ref float ElapsedOf(string tag)
    {
        switch (tag)
        {
            case "Magnet": return ref Controller.cM;
            case "Kover": return ref Controller.cF;
            case "Bots": return ref Controller.cJ;
            default: return ref itemAbsorb.cointimer;
        }
    }

    // Tags taken one after another; before a repeat the power-up's elapsed counter is set to 5 s,
    // so the repeat must leave it one duration (10 s) lower.
    [Theory]
    [InlineData("Coin", 1, "", float.NaN, 0, "Coin", "CoinEffect")]
    [InlineData("Star,Coin", 2, "Star", float.NaN, 1, "Power,Coin", "StarEffect,CoinEffect")]
    [InlineData("Magnet", 0, "Magnet", 0f, 1, "Power", "MagnetEffect")]
    [InlineData("Magnet,Magnet", 0, "Magnet", -5f, 1, "Power,Power", "MagnetEffect,MagnetEffect")]
    [InlineData("Kover", 0, "Kover", 0f, 1, "Power", "")]
    [InlineData("Kover,Kover", 0, "Kover", -5f, 1, "Power,Power", "")]
    [InlineData("Bots", 0, "Bots", 0f, 1, "Power", "BootsEffect")]
    [InlineData("Bots,Bots", 0, "Bots", -5f, 1, "Power,Power", "BootsEffect,BootsEffect")]
    [InlineData("Star", 0, "Star", TestRun.Step, 1, "Power", "StarEffect")]
    // The star's own timer runs on in the frame of the repeat.
    [InlineData("Star,Star", 0, "Star", -5f + TestRun.Step, 1, "Power,Power", "StarEffect,StarEffect")]
    [InlineData("Magnet,Bots,Kover,Star", 0, "Magnet,Bots,Kover,Star", float.NaN, 4, "Power,Power,Power,Power", "MagnetEffect,BootsEffect,StarEffect")]
    public void Coins_and_power_ups(string tags, int coins, string active, float elapsed, int panels, string sounds, string effects)
    {
        var run = StartRun();
        var taken = new List<GameObject>();
        var seen = new HashSet<string>();
        var effectsMade = new List<string>();
        foreach (var tag in tags.Split(','))
        {
            // Add returns false only for a tag already taken in this row, so the counter is set
            // just before the repeat. For "Magnet,Magnet" the first take leaves 0, this line makes
            // it 5, and the second take brings it to -5.
            if (!seen.Add(tag)) ElapsedOf(tag) = Elapsed;
            // A copy of the object set from before the take. Comparing with it finds only the
            // effects this take made, even when an earlier effect of the same name is still alive.
            var before = run.Engine.Objects.Select(o => o).ToHashSet();
            taken.Add(run.Take(tag));
            effectsMade.AddRange(run.Engine.Objects.Where(o => !before.Contains(o) && o.name.EndsWith("Effect", StringComparison.Ordinal)).Select(o => o.name));
        }

        // In the row "Star,Coin" the star comes first, so the single coin counts as 2.
        Assert.Equal(coins, GameControll.coin);
        // Empty entries are dropped so that an empty list gives an empty set, and all four flags
        // are then expected to be off.
        var on = active.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        Assert.Equal(on.Contains("Magnet"), Controller.iMagnet);
        Assert.Equal(on.Contains("Kover"), Controller.iFly);
        Assert.Equal(on.Contains("Bots"), Controller.doubleJump);
        Assert.Equal(on.Contains("Star"), itemAbsorb.doubleCoin);
        // NaN marks rows without a timer check. It is needed where the active list is empty or
        // names several power-ups, because ElapsedOf takes a single tag.
        if (!float.IsNaN(elapsed)) Assert.Equal(elapsed, ElapsedOf(active), 4);
        Assert.Equal(panels, run.Panels().Count);
        Assert.Equal(sounds.Split(','), run.Audio.Played);
        // The carpet makes no effect object, so its expected list is empty. Without dropping empty
        // entries, Split would give one empty string and the comparison would fail.
        Assert.Equal(effects.Split(',', StringSplitOptions.RemoveEmptyEntries), effectsMade);
        Assert.All(taken, o => Assert.True(o.IsDestroyed));
    }

    [Theory]
    [InlineData("Blocks")]
    [InlineData("Player")]
    [InlineData("coin")]
    public void An_object_with_another_tag_is_left_alone(string tag)
    {
        // The lower-case "coin" row shows that tags are matched with regard to case. Besides the
        // object surviving, no sound, panel, coin or stored count may result.
        var run = StartRun();
        var o = run.Take(tag);
        Assert.False(o.IsDestroyed);
        Assert.Equal(0, GameControll.coin);
        Assert.Empty(run.Audio.Played);
        Assert.Empty(run.Panels());
        Assert.All(itemAbsorb.CollectibleKeys, k => Assert.Equal(0, ProtectedPrefs.GetInt(k)));
    }

    /// <summary>
    /// Each row holds the tag, the preference key of its count and the name of the picture shown on
    /// the effect.
    /// </summary>
    public static TheoryData<string, string, string> Collectibles => new()
    {
        { "Book", "mBook", "book" },
        { "Pipe", "mPipe", "pipe" },
        { "Emerald", "mEmerald", "emerald" },
        { "Gold", "mGold", "gold" },
        { "Kalyan", "mKalyan", "kalyan" },
        { "Lamp", "mLamp", "lamp" },
        { "Rubin", "mRubin", "rubin" },
        { "Urna", "mUrna", "urna" },
        { "Vaza", "mVaza", "vaza" },
    };

    [Theory]
    [MemberData(nameof(Collectibles))]
    public void A_collectible_is_counted_shown_and_removed(string tag, string key, string picture)
    {
        var run = StartRun();
        // The fallback of -1 tells a missing key from a stored zero: only a key that really exists
        // can give 0 here.
        Assert.Equal(0, ProtectedPrefs.GetInt(key, -1)); // created at scene start
        var runner = run.Runner;
        // Worked out before the take, from the runner's position at that moment. The effect is a
        // child of the runner, but the check compares world positions.
        var expectedAt = runner.transform.Position + new Vector3(0f, 7.5f, -7f);

        var o = run.Take(tag);

        Assert.True(o.IsDestroyed);
        Assert.Equal(1, ProtectedPrefs.GetInt(key));
        Assert.Equal(picture, run.Pickups.itemEffectMaterial!.mainTexture!.Name);
        // Single also fails on a second live effect, so one take must make exactly one.
        var fx = run.Engine.Objects.Single(x => x.name == "ItemEffect" && !x.IsDestroyed);
        Assert.Same(runner.transform, fx.transform.Parent);
        Assert.Equal(expectedAt, fx.transform.Position);
        Assert.Equal(["Power"], run.Audio.Played);
        // A lamp raises the refresh request, which the game flow's step of the same frame answers.
        Assert.Equal(tag == "Lamp" ? "1" : "0", run.Flow.lamlCount!.text);
        Assert.Equal(0, GameControll.coin);
    }

    [Fact]
    public void Counts_grow_from_their_stored_value_and_two_items_share_the_last_picture()
    {
        // The seed stores a count before the first frame. Scene start must therefore create only
        // missing counts: resetting this one would end in 1 instead of 4 + 1 = 5.
        var run = new TestRun(seed: _ => ProtectedPrefs.SetInt("mRubin", 4));
        run.Host.RunFrame(TestRun.Step);
        run.Take("Rubin");
        run.Take("Book");
        Assert.Equal(5, ProtectedPrefs.GetInt("mRubin"));
        Assert.Equal(1, ProtectedPrefs.GetInt("mBook"));
        // Both effects are alive together but use one material, so the book taken last replaces
        // the picture for the earlier effect too.
        Assert.Equal(2, run.LiveObjectsNamed("ItemEffect"));
        Assert.Same(Pictures.Book, run.Pickups.itemEffectMaterial!.mainTexture);
    }

    [Fact]
    public void A_lamp_refreshes_the_lamp_counter_on_the_next_frame()
    {
        var run = new TestRun(seed: _ => ProtectedPrefs.SetInt("mLamp", 2));
        run.Host.RunFrame(TestRun.Step);
        Assert.Equal("2", run.Flow.lamlCount!.text);
        run.Take("Lamp");
        // No further frame is run here: the frame inside Take both raises the request and answers
        // it, so the text is already 3 and the flag is down again.
        Assert.Equal("3", run.Flow.lamlCount!.text);
        Assert.False(itemAbsorb.getLamp);
    }

    [Theory]
    [InlineData("Coin", "CoinEffect", 1.5f, 13f, 5f)]
    [InlineData("Magnet", "MagnetEffect", 0f, 2f, 15f)]
    [InlineData("Bots", "BootsEffect", 0f, 2f, 15f)]
    [InlineData("Star", "StarEffect", 0f, 2f, 15f)]
    public void Effects_appear_beside_the_runner_and_remove_themselves(string tag, string effect, float x, float y, float z)
    {
        var run = StartRun();
        // A position away from the origin shows that the x and z offsets count from the runner.
        // For the coin that gives (3.5, 13, 45).
        run.Runner.transform.Position = new Vector3(2f, 0f, 40f);
        run.Take(tag);
        var fx = run.Engine.Objects.Single(o => o.name == effect);
        Assert.Equal(new Vector3(2f + x, y, 40f + z), fx.transform.Position);
        // Without a parent the effect stays where it appeared while the runner moves on, unlike
        // the collectible effect, which is attached to the runner.
        Assert.Null(fx.transform.Parent);

        // The extra 0.1 s lets the frame that passes the effect's lifetime complete before the
        // count.
        run.Host.RunFor(PickupSetup.BurstSeconds + 0.1f, TestRun.Step);
        Assert.Equal(0, run.LiveObjectsNamed(effect));
    }

    [Fact]
    public void The_collectible_effect_removes_itself()
    {
        var run = StartRun();
        run.Take("Emerald");
        run.Host.RunFor(PickupSetup.ItemCardSeconds + 0.1f, TestRun.Step);
        Assert.Equal(0, run.LiveObjectsNamed("ItemEffect"));
        // The effect must also leave the runner's child list, or removed effects would pile up
        // there over a run.
        Assert.DoesNotContain(run.Runner.transform.Children, c => c.gameObject.name == "ItemEffect");
    }

    [Fact]
    public void Scene_start_clears_the_double_coins_and_creates_the_collectible_counts()
    {
        var run = new TestRun();
        // Set after the run is built but before its first frame, so it is the scene start in that
        // frame that has to clear both values.
        itemAbsorb.doubleCoin = true; // left by the previous run
        itemAbsorb.cointimer = 3f;
        run.Host.RunFrame(TestRun.Step);
        Assert.False(itemAbsorb.doubleCoin);
        Assert.Equal(0f, itemAbsorb.cointimer);
        foreach (var key in itemAbsorb.CollectibleKeys) Assert.True(ProtectedPrefs.HasKey(key));
    }

    // ---- indicators ------------------------------------------------------------------------------

    static UiImage FillOf(GameObject panel) => panel.transform.Find("Icon")!.gameObject.GetComponent<UiImage>()!;
    /// <summary>
    /// A panel keeps its shrinking fill in the child "Icon" and its fixed picture in "Icon2".
    /// Renaming either child makes these lookups fail with a null reference.
    /// </summary>
    static UiImage PictureOf(GameObject panel) => panel.transform.Find("Icon2")!.gameObject.GetComponent<UiImage>()!;

    // Durations are 10 s: the fill reaches 0 at 9.7 s (carpet: at 12.7 s, before the descent at 13 s).
    [Theory]
    [InlineData("Magnet", 0f, 1f)]
    [InlineData("Magnet", 4.85f, 0.5f)]
    [InlineData("Magnet", 9.7f, 0f)]
    [InlineData("Magnet", -5f, 1f)]
    [InlineData("Magnet", 9.9f, 0f)]
    [InlineData("Bots", 4.85f, 0.5f)]
    [InlineData("Bots", 9.7f, 0f)]
    [InlineData("Bots", -3f, 1f)]
    [InlineData("Kover", 6.35f, 0.5f)]
    [InlineData("Kover", 12.7f, 0f)]
    [InlineData("Kover", 9.7f, 0.23622f)]
    [InlineData("Kover", 13f, 0f)]
    [InlineData("Star", 4.85f, 0.5f)]
    [InlineData("Star", 9.7f, 0f)]
    [InlineData("Star", -4f, 1f)]
    public void Indicator_fill_shows_the_time_left(string tag, float elapsed, float fill)
    {
        var run = StartRun();
        run.Take(tag);
        var panel = Assert.Single(run.Panels());
        // The star's timer moves on by the frame time in the frame itself; the others are timed by the runner.
        ElapsedOf(tag) = tag == "Star" ? elapsed - TestRun.Step : elapsed;
        run.Host.RunFrame(TestRun.Step);
        // The expected values follow 1 - elapsed / end, held between 0 and 1, where the end is 9.7
        // s, or 12.7 s for the carpet. The carpet at 9.7 s gives 1 - 9.7 / 12.7 = 0.23622, and a
        // negative counter after a repeat shows a full 1.
        Assert.Equal(fill, FillOf(panel).fillAmount, 4);
    }

    [Theory]
    [InlineData("Magnet", "magnet", "magnet fill", 128f)]
    [InlineData("Kover", "carpet", "carpet fill", 100f)]
    [InlineData("Bots", "boots", "boots fill", 100f)]
    [InlineData("Star", "star", "star fill", 100f)]
    public void A_panel_shows_the_power_up_and_its_fill_picture(string tag, string picture, string fillPicture, float pixelsPerUnit)
    {
        var run = StartRun();
        run.Take(tag);
        var panel = Assert.Single(run.Panels());
        Assert.Equal(picture, PictureOf(panel).sprite!.Texture.Name);
        Assert.Equal(fillPicture, FillOf(panel).sprite!.Texture.Name);
        // The magnet's fill picture has a different scale, 128 pixels per unit against 100 for the
        // others, so the value is part of each row.
        Assert.Equal(pixelsPerUnit, FillOf(panel).sprite!.PixelsPerUnit);
        Assert.Equal(Vector2.Zero, FillOf(panel).sprite!.Pivot);
    }

    /// <summary>
    /// Ends a power-up without waiting out its duration. Three of them need flag and counter
    /// cleared together, while the star is put 0.01 s before its end and needs frames to run before
    /// it is over.
    /// </summary>
    static void EndPowerUp(string tag)
    {
        switch (tag)
        {
            case "Magnet": Controller.iMagnet = false; Controller.cM = 0f; break;
            case "Kover": Controller.iFly = false; Controller.cF = 0f; break;
            case "Bots": Controller.doubleJump = false; Controller.cJ = 0f; break;
            // The double coins run out by themselves, also while paused.
            default: itemAbsorb.cointimer = Controller.doubleCoinTime - 0.01f; break;
        }
    }

    [Theory]
    [InlineData("Magnet")]
    [InlineData("Kover")]
    [InlineData("Bots")]
    [InlineData("Star")]
    public void A_panel_goes_on_the_first_unpaused_frame_after_its_power_up_ended(string tag)
    {
        var run = StartRun();
        run.Take(tag);
        var panel = Assert.Single(run.Panels());

        // The pause comes before the end of the power-up, so that the panel outlives it and its
        // removal can be tied to the first unpaused frame.
        GameControll.pause = true;
        EndPowerUp(tag);
        run.Host.RunFrames(5, TestRun.Step);
        // Only the star row is really tested here: its timer must have run out during the five
        // paused frames. For the other tags the condition is false anyway.
        Assert.False(itemAbsorb.doubleCoin && tag == "Star");
        Assert.False(panel.IsDestroyed);

        GameControll.pause = false;
        run.Host.RunFrame(TestRun.Step);
        Assert.True(panel.IsDestroyed);
        Assert.Empty(run.Panels());
    }

    [Fact]
    public void Indicators_freeze_while_paused()
    {
        var run = StartRun();
        run.Take("Magnet");
        var fill = FillOf(Assert.Single(run.Panels()));
        Controller.cM = 4.85f;
        run.Host.RunFrame(TestRun.Step);
        Assert.Equal(0.5f, fill.fillAmount, 4);

        GameControll.pause = true;
        // Unpaused, 9 s would bring the fill down to about 0.07, so a fill still at 0.5 proves
        // that the panel was not updated.
        Controller.cM = 9f;
        run.Host.RunFrames(3, TestRun.Step);
        Assert.Equal(0.5f, fill.fillAmount, 4);
    }

    [Fact]
    public void A_power_up_taken_again_before_its_old_panel_went_leaves_one_panel()
    {
        var run = StartRun();
        run.Take("Bots");
        // The pause keeps the old panel alive after its power-up ended, so the second take happens
        // while that panel is still there.
        GameControll.pause = true;
        EndPowerUp("Bots");
        run.Host.RunFrame(TestRun.Step);
        run.Take("Bots");
        GameControll.pause = false;
        run.Host.RunFrame(TestRun.Step);
        Assert.Single(run.Panels());
        Assert.True(Controller.doubleJump);
    }

    [Fact]
    public void Panels_stack_down_the_list_and_close_up_when_one_goes()
    {
        var run = StartRun();
        run.Take("Magnet");
        run.Take("Star");
        run.Take("Bots");
        var panels = run.Panels();
        // ToList stores the numbers now. The offsets change when the panels move up, and the old
        // second place is needed for the last check.
        var tops = panels.Select(p => p.GetComponent<Widget>()!.offset.Y).ToList();
        Assert.Equal(0f, tops[0]);
        // Offsets fall going down the list, so each panel has to sit at least one entry height
        // below the one before, with 0.001 allowed for rounding.
        Assert.True(tops[1] < tops[0] - Hud.EntrySize.Y + 1e-3f);
        Assert.True(tops[2] < tops[1] - Hud.EntrySize.Y + 1e-3f);

        EndPowerUp("Magnet");
        run.Host.RunFrames(2, TestRun.Step);
        var left = run.Panels();
        Assert.Equal(2, left.Count);
        Assert.Equal(0f, left[0].GetComponent<Widget>()!.offset.Y);
        // After the magnet's panel goes, the star moves to the top and the boots take exactly the
        // place the star had.
        Assert.Equal(tops[1], left[1].GetComponent<Widget>()!.offset.Y);
    }
}
