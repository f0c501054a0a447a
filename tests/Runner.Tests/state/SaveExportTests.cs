/*
 * Moves saved progress between stores and checks that nothing is lost, using an export and import
 * in memory, the commands run against a real preferences file, and a full reset from the menu.
 * SomeProgress seeds the data, and the asserts and the spoiled texts rely on its exact numbers.
 * ProtectedPrefs and Statistics are static, so what they read depends on the last Configure call,
 * and a test that switches stores must configure again before it reads. The command tests close
 * their own store before a run that should get as far as reading the save, because an open store
 * makes the command refuse.
 */
using Runner.Desktop;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.State;

/// <summary>
/// xunit runs the classes of one collection one after another, which keeps tests that reconfigure
/// the static ProtectedPrefs from interfering with each other.
/// </summary>
[Collection(ProcessWideStateCollection.Name)]
public class SaveExportTests
{
    /// <summary>
    /// The store passed in must be the one ProtectedPrefs is configured with, or the plain counter
    /// and the protected values end up in different stores. Spoil searches the export for some of
    /// these numbers, so change them together.
    /// </summary>
    static void SomeProgress(IPreferenceStore store)
    {
        ProtectedPrefs.SetInt(SaveKeys.Coins, 4321);
        ProtectedPrefs.SetFloat(SaveKeys.HighScore, 123.5f);
        ProtectedPrefs.SetInt(SaveKeys.m_LvL, 3);
        ProtectedPrefs.SetString(SaveKeys.LastGiftDateTime, "Wednesday, 23 December 2026");
        ProtectedPrefs.SetInt(SaveKeys.Character2, 1);
        // The pacing counter is a plain key, so it goes to the store directly under its own name
        // instead of through ProtectedPrefs.
        store.SetInt(SaveKeys.rewardshowcount, 2);
        // The 123.5 and 40 open the BestRuns text that Spoil looks for, and this one run is why
        // RunsPlayed is expected to be 1.
        Statistics.AddRun(new RunSummary(123.5f, 40, false, 0, 61f, new Dictionary<string, int>(), 1_800_000_000_000), null);
    }

    [Fact]
    public void Progress_exported_and_imported_on_another_machine_reads_the_same()
    {
        var store = new MemoryPreferenceStore();
        ProtectedPrefs.Configure(store, GameSettings.Shipped);
        SomeProgress(store);
        var text = SaveExport.Export(store);

        // Another machine: another device id, so every stored name differs.
        var other = new MemoryPreferenceStore();
        using var folder = new TempFolder();
        // The empty environment, the temporary folders and the empty list of id files keep this
        // computer's own settings out, so the device id given here decides.
        var elsewhere = GameSettings.Load(["--Device:Id=another-machine"], new SettingsSources
        {
            BaseDirectory = folder.Path, ConfigFolder = folder.Path, Environment = new Dictionary<string, string?>(), MachineIdFiles = [],
        });
        // From here the static reads go to the second store. The export had to be taken before
        // this switch.
        ProtectedPrefs.Configure(other, elsewhere);
        var contents = SaveExport.Check(text, out var problem);
        Assert.Null(problem);
        SaveExport.Apply(other, contents!);
        // One flush for the whole import means the entries are written together, not piece by
        // piece.
        Assert.Equal(1, other.FlushCount);
        Assert.Equal(4321, ProtectedPrefs.GetInt(SaveKeys.Coins));
        Assert.Equal(123.5f, ProtectedPrefs.GetFloat(SaveKeys.HighScore));
        Assert.Equal(3, ProtectedPrefs.GetInt(SaveKeys.m_LvL));
        Assert.Equal("Wednesday, 23 December 2026", ProtectedPrefs.GetString(SaveKeys.LastGiftDateTime));
        Assert.Equal(2, other.GetInt(SaveKeys.rewardshowcount));
        Assert.Equal(1, Statistics.RunsPlayed);
        Assert.Single(Statistics.BestRuns());
        // An identical second export shows that the text does not depend on the device id and that
        // no entry was lost, added or reformatted on the way.
        Assert.Equal(text, SaveExport.Export(other));
    }

    /// <summary>
    /// The first item names a case in Spoil, which throws on a name it does not know. The second is
    /// only the middle of the message, since the test adds the path and the closing sentence.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "truncated", "it is not a Bazaar Dash progress file (not readable, or cut short)" },
        { "another game", "it is not a Bazaar Dash progress file" },
        { "bad value", "the value of \"m_LvL\" (9) is out of its range" },
        { "not a number", "the value of \"Coins\" (\"many\") is not a whole number" },
        { "unknown key", "it holds \"Diamonds\", which this game does not keep" },
        { "newer version", "it is of version 2; this game reads version 1" },
        { "bad best run", "the value of \"BestRuns\" holds a run that cannot be read" },
    };

    /// <summary>
    /// Most cases edit a real export, so the rest of the file stays valid and only the one fault
    /// can cause the refusal. Replace returns the text unchanged when it finds no match, so a
    /// change in the export's spacing or in the seeded values would let the import succeed and fail
    /// the exit code check.
    /// </summary>
    static string Spoil(string text, string how) => how switch
    {
        "truncated" => text[..(text.Length / 2)],
        "another game" => "{\"game\": \"another-runner\", \"version\": 1, \"entries\": {}}",
        "bad value" => text.Replace("\"m_LvL\": \"3\"", "\"m_LvL\": \"9\""),
        "not a number" => text.Replace("\"Coins\": \"4321\"", "\"Coins\": \"many\""),
        "unknown key" => text.Replace("\"Coins\":", "\"Diamonds\": \"1\", \"Coins\":"),
        "newer version" => text.Replace("\"version\": 1", "\"version\": 2"),
        "bad best run" => text.Replace("\"BestRuns\": \"123.5 40", "\"BestRuns\": \"123.5 forty"),
        _ => throw new ArgumentException(how),
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_a_clear_message_exit_code_2_and_the_progress_untouched(string how, string message)
    {
        using var dir = new TempFolder();
        var prefsPath = dir.File("prefs.db");
        var savePath = dir.File("save.json");
        using (var store = PreferenceStores.Open(prefsPath, TextWriter.Null))
        {
            ProtectedPrefs.Configure(store, GameSettings.Shipped);
            SomeProgress(store);
            // The seeded progress must be on disk before the file's bytes are recorded below.
            store.Flush();
            File.WriteAllText(savePath, Spoil(SaveExport.Export(store), how));
        }
        // Read after the store has closed, so anything written on closing is already included.
        // Comparing bytes also catches a rewrite that leaves the values equal.
        var before = File.ReadAllBytes(prefsPath);
        var errors = new StringWriter();
        int code = SaveCommands.Run(new HostOptions { PrefsPath = prefsPath, ImportSave = savePath }, TextWriter.Null, errors);
        Assert.Equal(2, code);
        Assert.Equal($"Cannot import {savePath}: {message}. Your progress is unchanged.", errors.ToString().Trim());
        Assert.Equal(before, File.ReadAllBytes(prefsPath));
    }

    [Fact]
    public void Export_and_import_run_with_the_window_closed_and_refuse_while_another_copy_holds_the_file()
    {
        using var dir = new TempFolder();
        var prefsPath = dir.File("prefs.db");
        var savePath = dir.File("save.json");
        using (var store = PreferenceStores.Open(prefsPath, TextWriter.Null))
        {
            ProtectedPrefs.Configure(store, GameSettings.Shipped);
            SomeProgress(store);
            store.Flush();

            // The game is running on the file: both commands say so and change nothing.
            var errors = new StringWriter();
            // The store opened above is still held here and plays the part of the running game.
            Assert.Equal(Launcher.ExitSetup, SaveCommands.Run(new HostOptions { PrefsPath = prefsPath, ExportSave = savePath }, TextWriter.Null, errors));
            Assert.Contains("already running", errors.ToString());
            Assert.False(File.Exists(savePath));
        }

        var output = new StringWriter();
        Assert.Equal(0, SaveCommands.Run(new HostOptions { PrefsPath = prefsPath, ExportSave = savePath }, output, TextWriter.Null));
        Assert.Contains("Progress written to", output.ToString());

        using (var store = PreferenceStores.Open(prefsPath, TextWriter.Null))
        {
            ProtectedPrefs.Configure(store, GameSettings.Shipped);
            // Without this reset the last asserts would pass on the old progress even if the
            // import did nothing.
            SaveExport.Reset(store);
            var errors = new StringWriter();
            Assert.Equal(Launcher.ExitSetup, SaveCommands.Run(new HostOptions { PrefsPath = prefsPath, ImportSave = savePath }, TextWriter.Null, errors));
            Assert.Contains("already running", errors.ToString());
        }

        Assert.Equal(0, SaveCommands.Run(new HostOptions { PrefsPath = prefsPath, ImportSave = savePath }, TextWriter.Null, TextWriter.Null));
        // A fresh store reads what the import left on disk, not what an earlier store held in
        // memory.
        using var reopened = PreferenceStores.Open(prefsPath, TextWriter.Null);
        ProtectedPrefs.Configure(reopened, GameSettings.Shipped);
        Assert.Equal(4321, ProtectedPrefs.GetInt(SaveKeys.Coins));
        Assert.Equal(1, Statistics.RunsPlayed);
    }

    [Fact]
    public void A_reset_empties_the_store_in_one_transaction_and_the_game_starts_as_on_a_first_launch()
    {
        var store = new MemoryPreferenceStore();
        // This test makes no Configure call of its own, so the fixture has to be built on the
        // store before SomeProgress writes.
        var f = new MenuFixture(prefs: store).GiftTakenToday();
        SomeProgress(store);
        f.Open();
        // Counted after the menu has opened, so only the reset's own flush makes the difference of
        // one.
        int flushes = store.FlushCount;
        ProgressReset.ResetAll(f.Host.Engine);
        Assert.DoesNotContain(store.Entries, e => !IsMenuStart(e.Key));
        Assert.Equal(flushes + 1, store.FlushCount);
        f.Host.RunFrames(2, MenuFixture.Dt);
        // The menu came back as on a first launch: no best score, nothing bought, no statistics.
        Assert.Equal(MenuScene.Name, f.Host.CurrentScene);
        Assert.Equal(0, ProtectedPrefs.GetInt(SaveKeys.m_LvL));
        // HasKey tells a missing score from a stored zero.
        Assert.False(ProtectedPrefs.HasKey(SaveKeys.HighScore));
        Assert.Equal(0, Statistics.RunsPlayed);
        // SomeProgress stored 2 here, so the starting value shows that the counter was written
        // anew.
        Assert.Equal(SaveKeys.PacingStart, f.Prefs.GetInt(SaveKeys.rewardshowcount));
    }

    // What a first launch's menu writes at its start.
    static bool IsMenuStart(string key) => key is SaveKeys.rewardshowcount or SaveKeys.interpauseshowcount or SaveKeys.intermenushowcount;
}
