/*
 * Checks the flow of a run around the runner: crash, offer to spend a lamp, game over, pause,
 * leaving, and what of it reaches the store. TestRun builds the scene with its HUD, and a test
 * then plays the runner's part by setting static fields of Controller and GameControll, advances
 * frames of fixed length, and reads panels, texts and the store. CountingPrefs counts writes and
 * flushes, so the tests can require that a result is stored once and not merely that it is right.
 * The last test goes through a real database file instead.
 */
using Runner.Platform;
using Runner.Tests.Support;

namespace Runner.Tests.Flow;

/// <summary>
/// The tests write static fields that the whole process shares. xUnit runs the classes of one
/// collection one after another, so they cannot change each other's run.
/// </summary>
[Collection("RunState")]
public class GameControllTests
{
    /// <summary>
    /// Ten of these frames make the half second between a crash and the game over.
    /// </summary>
    const float Dt = 0.05f;

    static readonly Color White = new(1f, 1f, 1f, 1f);
    static readonly Color Red = new(1f, 0f, 0f, 1f);
    static readonly Color Gold = new(1f, 0.92f, 0.016f, 1f);

    /// <summary>
    /// The seed fills the store as the run is built, before the first frame. Coins and distance are
    /// set after this returns, because the scene's start puts the coin count back to 0.
    /// </summary>
    static TestRun StartRun(Action<CountingPrefs>? seed = null)
    {
        var run = new TestRun(seed: seed);
        run.Host.RunFrame(Dt); // scene start
        return run;
    }

    /// <summary>
    /// A null leaves the entry absent, which is not the same as a stored 0: a first run has no best
    /// score at all.
    /// </summary>
    static void Seed(CountingPrefs p, int? coins = null, float? best = null, int? lamps = null)
    {
        if (coins is { } c) ProtectedPrefsOn(p, () => ProtectedPrefs.SetInt("Coins", c));
        if (best is { } b) ProtectedPrefsOn(p, () => ProtectedPrefs.SetFloat("HighScore", b));
        if (lamps is { } l) ProtectedPrefsOn(p, () => ProtectedPrefs.SetInt("mLamp", l));
    }

    // Seeds through the game's own store API, so the stored form is what the game writes.
    static void ProtectedPrefsOn(IPreferenceStore store, Action write)
    {
        // Points the static store access at this store, and it stays pointed there after the
        // write.
        ProtectedPrefs.Configure(store, GameSettings.Shipped);
        write();
    }

    /// <summary>
    /// Only raises the flag; the flow notices it in the next frame, so a test must run one before
    /// looking at the panels.
    /// </summary>
    static void Crash() => Controller.iDie = true;

    [Fact]
    public void A_crash_without_a_lamp_ends_the_run_half_a_second_later_and_stores_it_once()
    {
        var run = StartRun(p => Seed(p, coins: 100, best: 50f));
        GameControll.coin = 7;
        Controller.Distance = 80.4f;
        // Writes are counted under the name the store sees, which is the md5 of the entry's name.
        // The count is taken after the seed, so only the game over's write is left in the
        // difference.
        int coinWritesBefore = run.Prefs.WritesOf(ProtectedPrefs.md5("Coins"));

        Crash();
        run.Host.RunFrame(Dt);
        var gc = run.Flow;
        Assert.False(gc.MainMenuPanel!.activeSelf);
        // The frame that notices the crash starts the wait. Nine more make 0.45 s, and the tenth
        // reaches the half second.
        run.Host.RunFrames(9, Dt);
        Assert.False(gc.GameOverPanel!.activeSelf); // 0.45 s after the crash
        run.Host.RunFrame(Dt);
        Assert.True(gc.GameOverPanel!.activeSelf);
        Assert.False(gc.powerPanel!.activeSelf);

        run.Host.RunFor(3f, Dt); // the game over keeps running every frame
        Assert.False(gc.SaveLifePanel!.activeSelf);
        Assert.Equal(107, ProtectedPrefs.GetInt("Coins"));
        // The store keeps the distance as it was run, 80.4; only the texts round it, to 80 with a
        // zero after it.
        Assert.Equal(80.4f, ProtectedPrefs.GetFloat("HighScore"));
        Assert.Equal(1, run.Prefs.WritesOf(ProtectedPrefs.md5("Coins")) - coinWritesBefore);
        // The one taken off is the seed's own write.
        Assert.Equal(1, run.Prefs.WritesOf(ProtectedPrefs.md5("HighScore")) - 1);
        Assert.Equal("Coins: 7", gc.goCoin!.text);
        Assert.Equal("Score: 800", gc.goScore!.text);
        Assert.Equal("Best Score: 800", gc.goBScore!.text);
        Assert.False(run.Prefs.IsDirty);
    }

    [Fact]
    public void The_game_over_flushes_the_store_in_its_own_frame()
    {
        var run = StartRun();
        GameControll.coin = 3;
        Controller.Distance = 5f;
        Crash();
        // Stops half a frame short of the half second, so float rounding does not decide how many
        // frames are run. The panel must then open in exactly the next frame, and the flush count
        // is taken in between.
        run.Host.RunFor(0.5f - Dt / 2f, Dt);
        Assert.False(run.Flow.GameOverPanel!.activeSelf);
        int flushes = run.Prefs.Flushes;
        run.Host.RunFrame(Dt);
        Assert.True(run.Flow.GameOverPanel!.activeSelf);
        Assert.True(run.Prefs.Flushes > flushes);
        Assert.False(run.Prefs.IsDirty);
        // Later game overs that change nothing neither write nor flush.
        flushes = run.Prefs.Flushes;
        run.Host.RunFor(1f, Dt);
        Assert.Equal(flushes, run.Prefs.Flushes);
    }

    [Fact]
    public void A_coin_that_reaches_the_runner_after_the_game_over_is_added_once()
    {
        // A magnet still pulling when the runner dies can deliver a coin to the body on the ground.
        var run = StartRun(p => Seed(p, coins: 40));
        GameControll.coin = 2;
        Crash();
        run.Host.RunFor(1f, Dt);
        Assert.Equal(42, ProtectedPrefs.GetInt("Coins"));

        // The first 2 coins are banked by now, so only the new one may be added: 42 + 1 = 43.
        // Adding the run's count again would give 45.
        run.Take("Coin");
        run.Host.RunFor(1f, Dt);
        Assert.Equal(43, ProtectedPrefs.GetInt("Coins"));
        Assert.Equal("Coins: 3", run.Flow.goCoin!.text);
        Assert.Equal("3", run.Flow.coine!.text);
    }

    [Theory]
    [InlineData(-1f, 12.4f, "Best Score: 120")]   // first run ever: this run is the best
    [InlineData(200f, 12.4f, "Best Score: 2000")] // not a record: the store keeps its best
    [InlineData(200f, 250.5f, "Best Score: 2510")]
    [InlineData(-1f, 0f, "Best Score: 00")]       // nothing run, nothing stored: the distance itself
    public void The_best_score_is_kept_or_raised(float stored, float distance, string shown)
    {
        // A stored value of -1 means no entry is written at all.
        var run = StartRun(p => { if (stored >= 0f) Seed(p, best: stored); });
        Controller.Distance = distance;
        Crash();
        run.Host.RunFor(1f, Dt);
        Assert.Equal(shown, run.Flow.goBScore!.text);
        // Without an entry the -1 loses to any distance, so the run itself is expected as the
        // best.
        float expect = MathF.Max(stored, distance);
        // A run of no distance must not create an entry, or the next run would find a best score
        // of 0 where there was none.
        if (stored < 0f && distance <= 0f) Assert.False(ProtectedPrefs.HasKey("HighScore"));
        else Assert.Equal(expect, ProtectedPrefs.GetFloat("HighScore"));
    }

    [Theory]
    [InlineData(1, false)] // the last lamp is spent: the second crash ends the run
    [InlineData(2, true)]  // a lamp left: a new offer
    public void Save_me_spends_a_lamp_and_a_second_crash_after_the_shield_offers_again_only_with_a_lamp_left(int lamps, bool secondOffer)
    {
        var run = StartRun(p => Seed(p, coins: 10, lamps: lamps));
        var gc = run.Flow;
        Assert.Equal(lamps.ToString(), gc.lamlCount!.text);

        Crash();
        run.Host.RunFrame(Dt);
        Assert.True(gc.lifesave);
        Assert.False(gc.MainMenuPanel!.activeSelf);
        Assert.False(gc.SaveLifePanel!.activeSelf); // the countdown starts next frame
        run.Host.RunFrame(Dt);
        Assert.True(gc.SaveLifePanel!.activeSelf);
        // The ring has already begun to empty in the frame that opens the panel.
        Assert.True(gc.sl!.fillAmount < 1f);

        run.Host.Click(gc.saveButton!.GetComponent<UiButton>()!);
        // The lamp is taken when the offer is accepted; one that lapses costs nothing, as the next
        // test shows.
        Assert.Equal(lamps - 1, ProtectedPrefs.GetInt("mLamp"));
        Assert.Equal((lamps - 1).ToString(), gc.lamlCount!.text);
        Assert.False(Controller.iDie);
        Assert.True(GameControll.SaveMe);
        Assert.False(gc.SaveLifePanel!.activeSelf);
        Assert.True(gc.MainMenuPanel!.activeSelf);
        Assert.Equal(1f, gc.sl!.fillAmount);
        // One second is twice the wait for a game over, so none is left pending from the crash
        // that was forgiven.
        run.Host.RunFor(1f, Dt);
        Assert.False(gc.GameOverPanel!.activeSelf);

        GameControll.SaveMe = false; // the runner lowers the shield after 4 s
        Crash();
        // At 0.3 s only an offer can be up. At 0.6 s the half second has passed, so without a lamp
        // the game over is there, while an open offer still has most of its 1.8 s left and holds
        // it back.
        run.Host.RunFor(0.3f, Dt);
        Assert.Equal(secondOffer, gc.SaveLifePanel!.activeSelf);
        run.Host.RunFor(0.3f, Dt);
        Assert.Equal(!secondOffer, gc.GameOverPanel!.activeSelf);
    }

    [Fact]
    public void An_unanswered_offer_empties_the_ring_over_1_8_s_then_ends_the_run_once_keeping_the_lamps()
    {
        const float dt = 0.0625f; // exact in binary: the countdown ends on its 29th frame (1.8125 s)
        var run = new TestRun(seed: p => Seed(p, coins: 5, lamps: 3));
        run.Host.RunFrame(dt);
        var gc = run.Flow;
        GameControll.coin = 4;
        Crash();
        run.Host.RunFrame(dt); // the offer opens

        run.Host.RunFrames(14, dt);
        Assert.True(gc.SaveLifePanel!.activeSelf);
        // 14 frames are 0.875 s, so the ring stands at 1 - 0.875 / 1.8, about 0.5139; the 4 is the
        // number of decimals compared.
        Assert.Equal(1f - 14 * dt / 1.8f, gc.sl!.fillAmount, 4);
        run.Host.RunFrames(14, dt);
        // 28 frames make 1.75 s, just under the limit.
        Assert.True(gc.SaveLifePanel!.activeSelf);
        run.Host.RunFrame(dt);
        Assert.False(gc.SaveLifePanel!.activeSelf);
        Assert.True(GameControll.loadS);
        Assert.Equal(1f, gc.sl!.fillAmount);

        // The game over's half second starts only when the offer lapses: 7 frames are 0.4375 s,
        // and the eighth makes 0.5 s.
        run.Host.RunFrames(7, dt);
        Assert.False(gc.GameOverPanel!.activeSelf);
        run.Host.RunFrame(dt);
        Assert.True(gc.GameOverPanel!.activeSelf);

        run.Host.RunFor(2f, dt);
        // The runner is still dead and lamps are left, so something besides those two must keep
        // the offer shut.
        Assert.False(gc.SaveLifePanel!.activeSelf); // the offer does not reopen
        Assert.Equal(3, ProtectedPrefs.GetInt("mLamp"));
        // 5 stored and 4 from the run.
        Assert.Equal(9, ProtectedPrefs.GetInt("Coins"));
        Assert.Equal(2, run.Prefs.WritesOf(ProtectedPrefs.md5("Coins"))); // the seed and one game over
    }

    // Frames of 0.25 s: the blink time hits 1, 1.5, 2 and 2.5 exactly, where the colour holds.
    [Theory]
    [InlineData(-1f, 11f, 1, "red")]
    [InlineData(-1f, 11f, 4, "red")]
    [InlineData(-1f, 11f, 5, "white")]
    [InlineData(-1f, 11f, 6, "white")]
    [InlineData(-1f, 11f, 7, "red")]
    [InlineData(-1f, 11f, 8, "red")]
    [InlineData(-1f, 11f, 9, "white")]
    [InlineData(-1f, 11f, 10, "white")]
    [InlineData(-1f, 11f, 11, "gold")]
    [InlineData(-1f, 11f, 30, "gold")]
    [InlineData(20f, 25f, 1, "red")]
    [InlineData(20f, 25f, 11, "gold")]
    [InlineData(-1f, 10f, 3, "white")]  // 10 or less never blinks
    [InlineData(20f, 15f, 3, "white")]  // below the best
    [InlineData(20f, 20f, 3, "white")]  // equal is no record
    public void The_distance_blinks_on_a_new_record(float best, float distance, int frames, string colour)
    {
        // Built without StartRun, whose frame of 0.05 s would shift the blink off the quarter
        // seconds. The distance is set before the first frame, so frame n ends at n × 0.25 s: red
        // up to frame 4, white to 6, red to 8, white to 10, then gold.
        var run = new TestRun(seed: p => { if (best >= 0f) Seed(p, best: best); });
        Controller.Distance = distance;
        run.Host.RunFrames(frames, 0.25f);
        var expected = colour switch { "red" => Red, "gold" => Gold, _ => White };
        Assert.Equal(expected, run.Flow.distance!.color);
        // The flag comes with the lasting gold, not with the start of the blink.
        Assert.Equal(colour == "gold", run.Flow.changeScorecolor);
    }

    /// <summary>
    /// The crash falls into a different stretch of the blink each time: the first red, the first
    /// white and the second white.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.2f)]
    [InlineData(2.4f)]
    public void A_blink_begun_before_a_crash_runs_to_its_end_and_the_counter_stays_gold(float beforeCrash)
    {
        var run = StartRun(p => Seed(p, best: 20f));
        Controller.Distance = 20.3f;
        run.Host.RunFor(beforeCrash, Dt);
        Assert.NotEqual(Gold, run.Flow.distance!.color);

        Crash(); // no lamp: the game over writes the new best 0.5 s later, while the blink is still running
        run.Host.RunFor(4f, Dt);
        Assert.True(run.Flow.GameOverPanel!.activeSelf);
        // From here the stored best equals the distance, so the run no longer counts as above it.
        // The gold must therefore last without the record being compared anew.
        Assert.Equal(20.3f, ProtectedPrefs.GetFloat("HighScore"));
        Assert.Equal(Gold, run.Flow.distance!.color);
        Assert.True(run.Flow.changeScorecolor);
    }

    /// <summary>
    /// The distance is rounded to a whole number, then a zero is put after it. 12.5 gives 13, so
    /// halves go up and not to the even number. The HUD pads to eight digits but does not cut a
    /// ninth; the score line is not padded. 123456789 has no exact float, and the nearest one,
    /// 123456792, is what shows.
    /// </summary>
    [Theory]
    [InlineData(12.4f, "000000120", "Score: 120")]
    [InlineData(12.5f, "000000130", "Score: 130")]
    [InlineData(0f, "000000000", "Score: 00")]
    [InlineData(98765.4f, "000987650", "Score: 987650")]
    [InlineData(123456789f, "1234567920", "Score: 1234567920")]
    public void Distance_shows_eight_digits_and_a_trailing_zero(float distance, string hud, string score)
    {
        var run = StartRun();
        Controller.Distance = distance;
        run.Host.RunFrame(Dt);
        Assert.Equal(hud, run.Flow.distance!.text);
        Crash();
        run.Host.RunFor(0.6f, Dt);
        Assert.Equal(score, run.Flow.goScore!.text);
    }

    [Fact]
    public void Pause_silences_and_freezes_the_indicators_while_the_hud_runs_on()
    {
        var run = StartRun();
        var gc = run.Flow;
        run.Take("Magnet");
        var fill = run.Panels()[0].transform.Find("Icon")!.gameObject.GetComponent<UiImage>()!;
        // Half of the 9.7 s by which the ring is measured, so it stands at 0.5 when the pause
        // begins.
        Controller.cM = 4.85f;
        run.Host.RunFrame(Dt);
        Assert.True(run.Engine.Audio.Listening);

        run.Host.Click(run.Button("MainMenuPanel/PauseButton"));
        Assert.True(GameControll.pause);
        Assert.False(run.Engine.Audio.Listening);
        Assert.True(run.Button("PausePanel/ContinueButton").gameObject.activeSelf);
        Assert.False(run.Button("MainMenuPanel/PauseButton").gameObject.activeSelf);

        // The timer is moved on by hand while paused; the ring must stay at 0.5 although its
        // source has changed.
        Controller.cM = 8f;
        GameControll.coin = 12;
        Controller.Distance = 30f;
        // 3 s, longer than the 2.5 s of the blink that a distance of 30 sets off with no best
        // stored.
        run.Host.RunFrames(12, 0.25f);
        Assert.Equal(0.5f, fill.fillAmount, 4);
        Assert.Equal("12", gc.coine!.text);
        Assert.Equal("000000300", gc.distance!.text);
        Assert.Equal(Gold, gc.distance!.color); // the blink ran to its end during the pause

        run.Host.Click(run.Button("PausePanel/ContinueButton"));
        Assert.False(GameControll.pause);
        Assert.True(run.Engine.Audio.Listening);
        Assert.False(run.Button("PausePanel/ContinueButton").gameObject.activeInHierarchy);
        // Once the game continues, the ring takes up the timer's present value: 1 - 8 / 9.7, about
        // 0.175.
        Assert.Equal(1f - 8f / 9.7f, fill.fillAmount, 4);
    }

    /// <summary>
    /// The third tap shows that the key still works after a full round of pausing and continuing.
    /// </summary>
    [Fact]
    public void The_p_key_toggles_pause()
    {
        var run = StartRun();
        run.Host.TapKey(Key.P);
        run.Host.RunFrame(Dt);
        Assert.True(GameControll.pause);
        run.Host.TapKey(Key.P);
        run.Host.RunFrame(Dt);
        Assert.False(GameControll.pause);
        run.Host.TapKey(Key.P);
        run.Host.RunFrame(Dt);
        Assert.True(GameControll.pause);
        Assert.False(run.Engine.Audio.Listening);
    }

    [Fact]
    public void A_sound_asked_for_while_paused_goes_out_with_nothing_listening()
    {
        var run = StartRun();
        run.Flow.isPause();
        run.Take("Coin");
        // The sound is still played and recorded. The silence comes from nothing listening, not
        // from holding sounds back.
        Assert.Equal(["Coin"], run.Audio.Played);
        Assert.False(run.Engine.Audio.Listening);
    }

    [Theory]
    [InlineData("PausePanel/RestartButton", "main", true)]
    [InlineData("PausePanel/MenuButton", "menu", false)]
    [InlineData("GameOverPanel/RestartButton", "main", false)]
    [InlineData("GameOverPanel/MenuButton", "menu", false)]
    public void Restart_and_main_menu_load_their_scenes(string button, string scene, bool pausedUntilTheNewStart)
    {
        var run = StartRun();
        // Kept to prove below that the restart built a new flow and did not reuse this one.
        var before = run.Flow;
        if (button.StartsWith("Pause", StringComparison.Ordinal))
            run.Host.Click(run.Button("MainMenuPanel/PauseButton"));
        else
        {
            // The game over panel opens after half a second, and its buttons are wanted here.
            Crash();
            run.Host.RunFor(0.6f, Dt);
        }

        run.Host.Click(run.Button(button));

        Assert.Equal(scene, run.Host.CurrentScene);
        // The pause flag is static and outlives the scene. Restarting from the pause leaves it set
        // until the new scene's first frame clears it, while the way to the menu clears it at
        // once.
        Assert.Equal(pausedUntilTheNewStart, GameControll.pause);
        if (scene == "main")
        {
            Controller.iDie = false; // the new runner's start
            run.Host.RunFrame(Dt);
            Assert.NotSame(before, run.Flow);
            Assert.False(GameControll.pause);
            Assert.Equal(0, GameControll.coin);
            Assert.True(run.Engine.Audio.Listening);
        }
    }

    [Theory]
    [InlineData("PausePanel/MenuButton", "menu")]
    [InlineData("PausePanel/RestartButton", "main")]
    public void Leaving_from_the_pause_panel_banks_the_runs_coins_and_best_in_one_flush(string button, string scene)
    {
        // A player who has seen the menu before: its missions list finds its paid flags and writes nothing.
        var run = StartRun(p =>
        {
            Seed(p, coins: 100, best: 50f);
            ProtectedPrefsOn(p, () =>
            {
                foreach (var paid in new[] { "mb", "mp", "me", "mg", "mk", "mr", "mu", "mv", "cc" }) ProtectedPrefs.SetInt(paid, 0);
            });
        });
        GameControll.coin = 12;
        Controller.Distance = 80.4f;
        run.Host.Click(run.Button("MainMenuPanel/PauseButton"));
        // Counted after the pause has begun, so whatever pausing itself might store is not taken
        // for the work of leaving.
        int flushes = run.Prefs.Flushes;
        int coinWrites = run.Prefs.WritesOf(ProtectedPrefs.md5("Coins"));
        int bestWrites = run.Prefs.WritesOf(ProtectedPrefs.md5("HighScore"));

        run.Host.Click(run.Button(button));

        Assert.Equal(scene, run.Host.CurrentScene);
        Assert.Equal(112, ProtectedPrefs.GetInt("Coins"));
        Assert.Equal(80.4f, ProtectedPrefs.GetFloat("HighScore"));
        Assert.Equal(1, run.Prefs.WritesOf(ProtectedPrefs.md5("Coins")) - coinWrites);
        Assert.Equal(1, run.Prefs.WritesOf(ProtectedPrefs.md5("HighScore")) - bestWrites);
        // Coins and best score are two writes but share a single flush.
        Assert.Equal(1, run.Prefs.Flushes - flushes);
        Assert.False(run.Prefs.IsDirty);
    }

    [Theory]
    [InlineData(30f, 50f)] // a short run leaves the best alone
    [InlineData(80.4f, 80.4f)]
    public void The_next_run_counts_on_from_the_banked_balance(float distance, float best)
    {
        var run = StartRun(p => Seed(p, coins: 100, best: 50f));
        GameControll.coin = 12;
        Controller.Distance = distance;
        run.Host.Click(run.Button("MainMenuPanel/PauseButton"));
        run.Host.Click(run.Button("PausePanel/RestartButton"));
        Controller.iDie = false; // the new runner's start
        run.Host.RunFrame(Dt);
        // Read after the new run's first frame, so its start has not disturbed the best that was
        // banked: 30 leaves 50, and 80.4 replaces it.
        Assert.Equal(best, ProtectedPrefs.GetFloat("HighScore"));

        // The new run banks on top of the first one's coins.
        GameControll.coin = 5;
        Controller.Distance = 1f;
        Crash();
        run.Host.RunFor(1f, Dt);
        Assert.True(run.Flow.GameOverPanel!.activeSelf);
        // 100 + 12 + 5. The new run has to count its banked coins from zero again; set against the
        // first run's 12, its 5 would add nothing.
        Assert.Equal(117, ProtectedPrefs.GetInt("Coins"));
    }

    [Fact]
    public void Leaving_the_game_over_panel_banks_nothing_twice()
    {
        var run = StartRun(p => Seed(p, coins: 100));
        GameControll.coin = 7;
        Controller.Distance = 20f;
        Crash();
        run.Host.RunFor(0.6f, Dt);
        Assert.Equal(107, ProtectedPrefs.GetInt("Coins"));
        // Taken when the game over has already banked the 7 coins, so the menu button must add no
        // further write.
        int coinWrites = run.Prefs.WritesOf(ProtectedPrefs.md5("Coins"));
        run.Host.Click(run.Button("GameOverPanel/MenuButton"));
        Assert.Equal(107, ProtectedPrefs.GetInt("Coins"));
        Assert.Equal(coinWrites, run.Prefs.WritesOf(ProtectedPrefs.md5("Coins")));
    }

    [Theory]
    [InlineData("PausePanel/MenuButton")]
    [InlineData("PausePanel/RestartButton")]
    public void Coins_banked_on_leaving_are_there_when_the_progress_file_is_opened_again(string button)
    {
        var dir = Directory.CreateTempSubdirectory("bank-on-leave");
        var path = Path.Combine(dir.FullName, "prefs.db");
        try
        {
            // The inner block closes this store before the file is opened again, so the second
            // half reads what is on disk and nothing left in memory.
            using (var store = SqlitePreferenceStore.Open(path, TextWriter.Null))
            {
                ProtectedPrefs.Configure(store, GameSettings.Shipped);
                ProtectedPrefs.SetInt("Coins", 40);
                // Puts the 40 coins on disk first, so only the run's own gains depend on the flush
                // made by leaving.
                store.Flush();
                var scenes = new SceneRegistry()
                    .Add("main", e => TestRun.Build(e, false))
                    .Add(Runner.Scenes.MenuScene.Name, Runner.Scenes.MenuScene.Build);
                var host = TestHost.Create(new GameHostOptions { Prefs = store, Scenes = scenes, ScreenWidth = 1280, ScreenHeight = 720 });
                Controller.speed = 10f;
                host.LoadScene("main");
                host.RunFrame(Dt);
                GameControll.coin = 9;
                Controller.Distance = 33.3f;
                var hud = host.Engine.Objects.First(o => o.name == "HUD").transform;
                host.Click(hud.FindPath("MainMenuPanel/PauseButton")!.gameObject.GetComponent<UiButton>()!);
                host.Click(hud.FindPath(button)!.gameObject.GetComponent<UiButton>()!);
                // Asked while the store is still open, so it is the button that wrote everything
                // out and not the closing.
                Assert.False(store.IsDirty);
            }
            using (var reopened = SqlitePreferenceStore.Open(path, TextWriter.Null))
            {
                // The static access still points at the closed store and must be turned to the new
                // one before reading.
                ProtectedPrefs.Configure(reopened, GameSettings.Shipped);
                // 40 stored before the run and 9 picked up in it.
                Assert.Equal(49, ProtectedPrefs.GetInt("Coins"));
                Assert.Equal(33.3f, ProtectedPrefs.GetFloat("HighScore"));
            }
        }
        finally
        {
            // Runs after both stores are closed, and when a check fails too, so no folder is left
            // behind.
            dir.Delete(recursive: true);
        }
    }
}
