/*
 * Compares two ways a launch reaches its progress file: Launcher.Setup, which opens it in the
 * calling thread, and Launcher.OpenStoreInBackground, which is awaited. Each reports through an
 * exit code and through the text it writes to the writer it is given. A file that cannot be used
 * must give the same code and text both ways. A good one must come back open with its values and
 * keep a second opener out. A malformed setting must end the launch before the file exists.
 */
using Runner.Desktop;
using Runner.Platform;

namespace Runner.Tests.Desktop;

/// <summary>
/// The launch opens the progress file on a worker thread while the window opens: a file it cannot use must still
/// end the launch with the same code and the same words as when it was opened first, and a good one must come back
/// open and whole.
/// </summary>
[Collection("RunState")]
public sealed class LaunchTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each case, so no case finds the prefs.db another
    /// one left.
    /// </summary>
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("another copy holds it", Launcher.ExitSetup, "already running")]
    [InlineData("a file that is not ours", CommandLine.ExitUsage, "not a Bazaar Dash progress file")]
    [InlineData("a folder", CommandLine.ExitUsage, "is a folder")]
    public async Task A_progress_file_opened_beside_the_window_is_refused_as_before(string what, int code, string words)
    {
        var db = folder.File("prefs.db");
        SqlitePreferenceStore? holder = null;
        switch (what)
        {
            case "another copy holds it":
                holder = SqlitePreferenceStore.Open(db, TextWriter.Null, folder.Path);
                break;
            case "a file that is not ours":
                File.WriteAllText(db, "not progress");
                break;
            default:
                Directory.CreateDirectory(db);
                break;
        }
        // The holder must stay open through both attempts below, so it is let go only when the
        // method ends. In the other two cases it is null, which using accepts.
        using var _ = holder;
        var options = new HostOptions { PrefsPath = db };

        var first = new StringWriter();
        var (_, before, beforeCode) = Launcher.Setup(options, first);
        var beside = new StringWriter();
        var opened = await Launcher.OpenStoreInBackground(options, beside);

        Assert.Null(before);
        Assert.Null(opened.Prefs);
        Assert.Equal(code, beforeCode);
        Assert.Equal(code, opened.ExitCode);
        Assert.Contains(words, beside.ToString(), StringComparison.Ordinal);
        // Each attempt writes to its own writer, so the whole text can be compared and not only
        // the words looked for.
        Assert.Equal(first.ToString(), beside.ToString());
        // Refusing a foreign file must also leave its content as it was.
        if (what == "a file that is not ours") Assert.Equal("not progress", File.ReadAllText(db));
    }

    [Fact]
    public async Task A_progress_file_opened_beside_the_window_holds_what_was_kept()
    {
        var db = folder.File("prefs.db");
        // This store is closed at the end of the block; left open, it would have the launch below
        // refused as a second copy.
        using (var store = SqlitePreferenceStore.Open(db, TextWriter.Null, folder.Path))
        {
            store.SetInt("Coins", 7);
            store.Flush();
        }
        var errors = new StringWriter();

        var opened = await Launcher.OpenStoreInBackground(new HostOptions { PrefsPath = db }, errors);
        using var prefs = opened.Prefs;

        Assert.NotNull(prefs);
        Assert.Equal(0, opened.ExitCode);
        Assert.Equal(7, prefs.GetInt("Coins"));
        // Checked before the second opening, which is handed the same writer.
        Assert.Empty(errors.ToString());
        // The worker's store is this launch's: a second copy is kept out while it is open.
        var second = await Launcher.OpenStoreInBackground(new HostOptions { PrefsPath = db }, errors);
        Assert.Null(second.Prefs);
        Assert.Equal(Launcher.ExitSetup, second.ExitCode);
    }

    [Fact]
    public void A_malformed_setting_ends_the_launch_before_any_progress_file_is_opened()
    {
        var db = folder.File("prefs.db");
        var errors = new StringWriter();

        var (settings, code) = Launcher.ReadSettings(new HostOptions { PrefsPath = db, SettingArgs = ["--Video:WorldScale=lots"] }, errors);
        // Setup gets the same bad value, so both entry points must agree on the code; its text is
        // not looked at.
        var (_, prefs, setupCode) = Launcher.Setup(new HostOptions { PrefsPath = db, SettingArgs = ["--Video:WorldScale=lots"] }, new StringWriter());

        Assert.Null(settings);
        Assert.Null(prefs);
        Assert.Equal(Launcher.ExitSetup, code);
        Assert.Equal(code, setupCode);
        Assert.Contains("WorldScale", errors.ToString(), StringComparison.Ordinal);
        // No file at the path shows that neither call got as far as making a store.
        Assert.False(File.Exists(db));
    }
}
