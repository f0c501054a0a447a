/*
 * Checks how player options are kept in a file: reading with clamping and defaults, writing
 * through a temporary file and a rename, and sending the result to the disk afterwards. Each test
 * goes through File(), which makes a new PlayerOptionsFile over the same temporary folder, so what
 * a reload returns has come from the disk and not from the object that saved it. Failures are
 * staged through the BeforeRename and BeforeSync hooks, and the shared log shows how many messages
 * they cost. SlowDisk holds the sync open, so tests can look at the file between the rename and
 * the end of the sync; two tests drive the same path through the engine's frames and its exit.
 */
using Runner.Platform;
using Runner.Tests.Support;

namespace Runner.Tests.Platform;

public sealed class PlayerOptionsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every row starts with its own
    /// folder and an empty log.
    /// </summary>
    readonly TempFolder folder = new();
    readonly StringWriter log = new();

    /// <summary>
    /// This method hides the type System.IO.File inside the class, which is why that type is
    /// written with its full name below.
    /// </summary>
    PlayerOptionsFile File() => PlayerOptionsFile.InFolder(folder.Path, log);
    string PathOf => System.IO.Path.Combine(folder.Path, PlayerOptionsFile.FileName);

    public void Dispose() => folder.Dispose();

    [Theory]
    // entry, value written, value read back (a percentage)
    [InlineData("MusicVolume", "40", 40f)]
    [InlineData("MusicVolume", "-20", 0f)]
    [InlineData("MusicVolume", "250", 100f)]
    [InlineData("MusicVolume", "\"loud\"", 100f)]
    [InlineData("EffectsVolume", "0", 0f)]
    [InlineData("EffectsVolume", "100.4", 100f)]
    [InlineData("EffectsVolume", "101", 100f)]
    [InlineData("InterfaceScale", "75", 75f)]
    [InlineData("InterfaceScale", "150", 150f)]
    [InlineData("InterfaceScale", "10", 75f)]
    [InlineData("InterfaceScale", "400", 150f)]
    [InlineData("InterfaceScale", "null", 100f)]
    public void Each_number_keeps_to_its_range(string entry, string written, float expected)
    {
        // The value goes in as raw JSON: "\"loud\"" becomes a string and null a bare null, while
        // the numbers stay numbers.
        System.IO.File.WriteAllText(PathOf, $"{{ \"{entry}\": {written} }}");
        var o = File().Load();
        // The file holds percentages and the options hold fractions, so 75 is read as 0.75 and
        // multiplied back here. Numbers outside the range go to its nearest end (-20 to 0, 400 to
        // 150); a value that is no number gives the default of 100.
        float got = entry switch
        {
            "MusicVolume" => o.MusicVolume,
            "EffectsVolume" => o.EffectsVolume,
            _ => o.InterfaceScale,
        } * 100f;
        Assert.Equal(expected, got, 0.01f);
        // One bad entry is put right silently; the file is not treated as damaged for it.
        Assert.Equal("", log.ToString());
    }

    [Theory]
    [InlineData(1.7f, -3f, 3f, 1f, 0f, 1.5f)]
    [InlineData(-1f, 2f, 0.1f, 0f, 1f, 0.75f)]
    [InlineData(0.25f, 0.6f, 1.1f, 0.25f, 0.6f, 1.1f)]
    [InlineData(float.NaN, float.NaN, float.NaN, 1f, 1f, 1f)]
    public void Values_set_in_the_game_are_clamped_too(float music, float effects, float scale, float m, float e, float s)
    {
        // The limits hold without any file: volumes stay in 0 to 1 and the scale in 0.75 to 1.5.
        // NaN compares false with both ends, so it needs its own case and gives 1.
        var o = new PlayerOptions { MusicVolume = music, EffectsVolume = effects, InterfaceScale = scale };
        Assert.Equal(m, o.MusicVolume);
        Assert.Equal(e, o.EffectsVolume);
        Assert.Equal(s, o.InterfaceScale);
    }

    [Fact]
    public void Everything_written_reads_back_the_same()
    {
        // PauseOnFocusLoss is true and ResumeCountdown false by default, so an entry lost on the
        // way would show as the default coming back.
        var o = new PlayerOptions
        {
            MusicVolume = 0.35f, EffectsVolume = 0.8f, InterfaceScale = 1.25f,
            PauseOnFocusLoss = false, ReducedMotion = true, ObstacleCues = true, ResumeCountdown = true,
        };
        // Rebinding slot 0 replaces only the first key of Jump; W and Space must keep their places
        // behind J.
        Assert.Equal(RebindResult.Bound, o.Bindings.Rebind(GameAction.Jump, 0, Key.J));
        Assert.True(File().Save(o));
        var back = File().Load();
        Assert.Equal(0.35f, back.MusicVolume, 0.001f);
        Assert.Equal(0.8f, back.EffectsVolume, 0.001f);
        Assert.Equal(1.25f, back.InterfaceScale, 0.001f);
        Assert.False(back.PauseOnFocusLoss);
        Assert.True(back.ReducedMotion && back.ObstacleCues && back.ResumeCountdown);
        Assert.Equal([Key.J, Key.W, Key.Space], back.Bindings.KeysOf(GameAction.Jump));
        // Filling the options from the file must not count as a change, or a load would itself ask
        // for a save.
        Assert.False(back.Dirty);
        Assert.False(System.IO.File.Exists(PathOf + ".tmp"));
    }

    [Theory]
    [InlineData("{ \"MusicVolume\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001binary")]
    [InlineData("")]
    public void A_damaged_file_is_moved_aside_with_one_message_and_the_defaults_apply(string text)
    {
        System.IO.File.WriteAllText(PathOf, text);
        // The same object is kept for the whole test because MovedAside is read from the one that
        // did the load.
        var file = File();
        var o = file.Load();
        Assert.Equal(1f, o.MusicVolume);
        Assert.True(o.PauseOnFocusLoss);
        Assert.True(o.Bindings.AreDefaults);
        Assert.False(System.IO.File.Exists(PathOf));
        Assert.NotNull(file.MovedAside);
        // The player's text is kept unchanged under the new name, also when it is empty.
        Assert.Equal(text, System.IO.File.ReadAllText(file.MovedAside!));
        // Each message ends in a line break, so the non-empty pieces count the messages.
        Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(file.MovedAside!, log.ToString(), StringComparison.Ordinal);
        // The next save makes a good file again.
        o.MusicVolume = 0.5f;
        Assert.True(file.Save(o));
        Assert.Equal(0.5f, File().Load().MusicVolume, 0.001f);
    }

    [Fact]
    public void A_file_from_an_older_version_keeps_what_it_has_and_takes_defaults_for_the_rest()
    {
        // Only one volume and two actions are present. Roll mixes one usable key with three that
        // have to be dropped, each for another reason.
        System.IO.File.WriteAllText(PathOf, """{ "Version": 0, "MusicVolume": 30, "Keys": { "Jump": ["Space"], "Roll": ["Q", "Escape", "Space", "Banana"] } }""");
        var o = File().Load();
        Assert.Equal(0.3f, o.MusicVolume, 0.001f);
        Assert.Equal(1f, o.EffectsVolume);
        Assert.Equal(1f, o.InterfaceScale);
        Assert.True(o.PauseOnFocusLoss);
        Assert.False(o.ResumeCountdown);
        Assert.Equal([Key.Space], o.Bindings.KeysOf(GameAction.Jump));
        // Escape is reserved, Space already belongs to Jump, Banana is no key: only Q is kept.
        Assert.Equal([Key.Q], o.Bindings.KeysOf(GameAction.Roll));
        // An action that Keys does not name keeps its default keys, even though other actions are
        // named.
        Assert.Equal([Key.Left, Key.A], o.Bindings.KeysOf(GameAction.Left));
    }

    [Fact]
    public void A_crash_between_the_temporary_write_and_the_rename_leaves_the_old_file_standing()
    {
        var first = new PlayerOptions { MusicVolume = 0.2f };
        Assert.True(File().Save(first));
        // The whole text is kept, so a partial overwrite would show even if the volume still read
        // as 0.2.
        var before = System.IO.File.ReadAllText(PathOf);

        var crashing = File();
        // The hook runs once the temporary file is written but before it takes the real name. Save
        // catches the exception and answers false.
        crashing.BeforeRename = () => throw new IOException("the power went");
        var second = new PlayerOptions { MusicVolume = 0.9f, ReducedMotion = true };
        Assert.False(crashing.Save(second));

        Assert.Equal(before, System.IO.File.ReadAllText(PathOf));
        var back = File().Load();
        Assert.Equal(0.2f, back.MusicVolume, 0.001f);
        Assert.False(back.ReducedMotion);
        Assert.Contains("cannot be kept", log.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_engine_writes_a_change_at_the_end_of_its_frame_and_waits_for_a_held_slider()
    {
        var host = TestHost.Create(new GameHostOptions { OptionsFile = File(), Scenes = new SceneRegistry().Add("empty", _ => { }) });
        host.LoadScene("empty");
        host.Engine.Options.ReducedMotion = true;
        // No test code calls Save here: the frame alone has to notice the change and write it.
        host.RunFrame(1f / 60f);
        Assert.True(File().Load().ReducedMotion);

        // Holding puts off the write while a slider is dragged, so the frame below leaves the file
        // as the first frame wrote it, with the volume still at 1.
        host.Engine.Options.Holding = true;
        host.Engine.Options.MusicVolume = 0.1f;
        host.RunFrame(1f / 60f);
        Assert.Equal(1f, File().Load().MusicVolume);
        host.Engine.Options.Holding = false;
        // Letting go is enough; the change made while holding is still pending and is written
        // without another one.
        host.RunFrame(1f / 60f);
        Assert.Equal(0.1f, File().Load().MusicVolume, 0.001f);
    }

    /// <summary>A disk whose sync takes until the test lets it go.</summary>
    sealed class SlowDisk : IDisposable
    {
        /// <summary>
        /// Entered tells the test that a sync has begun, and Release lets it go on. Both are
        /// manual, so once Release is set later syncs pass straight through.
        /// </summary>
        public readonly ManualResetEventSlim Entered = new(), Release = new();
        /// <summary>
        /// Volatile because the sync runs on another thread than the test that reads the count.
        /// </summary>
        public volatile int Synced;

        public void Attach(PlayerOptionsFile file) => file.BeforeSync = () =>
        {
            Entered.Set();
            // The limit keeps a failing test from hanging; after ten seconds the sync goes on by
            // itself.
            Release.Wait(TimeSpan.FromSeconds(10));
            Synced++;
        };

        /// <summary>Lets the disk go on once the thread under test has had time to wait for it, or not.</summary>
        public Task ReleaseSoon() => Task.Run(() =>
        {
            Thread.Sleep(50);
            Release.Set();
        });

        // The events stay for a worker that may still be on its way out of the sync.
        public void Dispose() => Release.Set();
    }

    [Fact]
    public void A_saved_change_is_whole_in_the_file_before_the_disk_has_synced_it()
    {
        using var disk = new SlowDisk();
        var file = File();
        // The hook has to be in place before Save, which may start the sync at once.
        disk.Attach(file);
        Assert.True(file.Save(new PlayerOptions { MusicVolume = 0.3f }));

        // The frame did not wait for the disk, yet the file already holds the change for any later launch, even if
        // the game were ended now.
        Assert.True(disk.Entered.Wait(TimeSpan.FromSeconds(10)), "nothing was sent to the disk");
        Assert.Equal(0, disk.Synced);
        Assert.Equal(0.3f, File().Load().MusicVolume, 0.001f);
        Assert.False(System.IO.File.Exists(PathOf + ".tmp"));

        disk.Release.Set();
        // Release comes first: WaitForDisk blocks this thread until the sync is done, and the sync
        // is waiting for Release.
        file.WaitForDisk();
        Assert.Equal(1, disk.Synced);
        Assert.Equal(0.3f, File().Load().MusicVolume, 0.001f);
    }

    [Fact]
    public async Task The_exit_waits_until_every_change_is_on_the_disk()
    {
        using var disk = new SlowDisk();
        var file = File();
        disk.Attach(file);
        var host = TestHost.Create(new GameHostOptions { OptionsFile = file, Scenes = new SceneRegistry().Add("empty", _ => { }) });
        host.LoadScene("empty");
        // A change in each of three frames, the last a slider still held as the window closes.
        host.Engine.Options.ReducedMotion = true;
        host.RunFrame(1f / 60f);
        host.Engine.Options.InterfaceScale = 1.25f;
        host.RunFrame(1f / 60f);
        host.Engine.Options.Holding = true;
        host.Engine.Options.MusicVolume = 0.4f;
        host.RunFrame(1f / 60f);

        // The release must be under way before the next call, which blocks this thread until the
        // disk is done.
        var releasing = disk.ReleaseSoon();
        host.Engine.SaveOptionsForExit();
        // The disk was still on the first frame's save when the window closed: the exit waited for it and for the
        // last save (the second frame's may have been replaced before its turn came).
        Assert.True(disk.Synced >= 2, $"the exit returned with {disk.Synced} of the saves synced");
        // The volume is there although Holding is still true: the exit saves a held change that a
        // frame would have put off.
        var back = File().Load();
        Assert.True(back.ReducedMotion);
        Assert.Equal(1.25f, back.InterfaceScale, 0.001f);
        Assert.Equal(0.4f, back.MusicVolume, 0.001f);
        await releasing;
    }

    // While an earlier save waits for the disk, a later one fails: before its rename (the game ended there), or the
    // disk refuses the sync. Either way the file holds a whole save and the failure is said once.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_save_never_leaves_less_than_a_whole_file(bool crashBeforeRename)
    {
        using var disk = new SlowDisk();
        var file = File();
        disk.Attach(file);
        Assert.True(file.Save(new PlayerOptions { MusicVolume = 0.2f }));
        // The first save must already be inside SlowDisk's hook, so that the hooks set below reach
        // only the second one.
        Assert.True(disk.Entered.Wait(TimeSpan.FromSeconds(10)));

        if (crashBeforeRename)
        {
            file.BeforeRename = () => throw new IOException("the power went");
            // The failure comes before the rename, so Save can report it and the file keeps 0.2.
            Assert.False(file.Save(new PlayerOptions { MusicVolume = 0.9f }));
        }
        else
        {
            file.BeforeSync = () => throw new IOException("the disk refused");
            // Save answers true because the rename is done and 0.9 is in the file; the refusal
            // comes later, from the sync, and reaches only the log.
            Assert.True(file.Save(new PlayerOptions { MusicVolume = 0.9f }));
        }
        disk.Release.Set();
        // The log and the file are read after this wait, since the refused sync may not have been
        // reported before.
        file.WaitForDisk();

        Assert.Equal(crashBeforeRename ? 0.2f : 0.9f, File().Load().MusicVolume, 0.001f);
        Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(crashBeforeRename ? "the power went" : "the disk refused", log.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_config_folder_the_settings_last_the_launch()
    {
        // With no folder, Load gives usable options and Save answers false without a message.
        // Dirty is cleared all the same, so a caller that saves while it is set does not try
        // again.
        var file = PlayerOptionsFile.InFolder(null, log);
        var o = file.Load();
        o.MusicVolume = 0.4f;
        Assert.False(file.Save(o));
        Assert.False(o.Dirty);
        Assert.Equal("", log.ToString());
    }
}
