/*
 * Opens SqlitePreferenceStore and Launcher.Setup on real files in a temporary folder and checks
 * the disk, the warnings and the thrown messages afterwards. Most tests note a file's contents or
 * a stored value, open the store in awkward conditions, then compare. xUnit builds a new instance
 * for each test, so the folder and the warnings writer are fresh every time, and every store a
 * test opens with that writer adds to the same text. Seed points the static ProtectedPrefs at its
 * store, and classes in one xUnit collection do not run in parallel with each other.
 */
using Microsoft.Data.Sqlite;
using Runner.Desktop;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Platform;

/// <summary>The progress file under a hostile environment: no writes, a full disk, links to it, files that are not ours.</summary>
[Collection("RunState")]
public sealed class ProgressFileTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly StringWriter warnings = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Split again on each read, so it covers everything written so far. Dropping empty entries
    /// keeps the newline that ends the last warning from counting as a line of its own.
    /// </summary>
    string[] WarningLines => warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Writes through ProtectedPrefs, so the values lie in the file in the form the game reads
    /// back. Its warnings go to TextWriter.Null, which keeps them out of WarningLines, and the
    /// store is flushed and closed before the caller reads the file's bytes.
    /// </summary>
    static void Seed(string path)
    {
        using var store = SqlitePreferenceStore.Open(path, TextWriter.Null, Path.GetDirectoryName(path));
        ProtectedPrefs.Configure(store, GameSettings.Shipped);
        ProtectedPrefs.SetInt("Coins", 2500);
        ProtectedPrefs.SetFloat("HighScore", 412.3f);
        store.Flush();
    }

    [Theory]
    [InlineData("a folder that takes no writes")]
    [InlineData("a full disk")]
    public void Progress_that_cannot_be_written_is_still_shown_and_the_file_is_left_as_it_was(string how)
    {
        var config = Directory.CreateDirectory(folder.File("config")).FullName;
        // Mounted before Seed, so that the seeded file lies on the small disk and not underneath
        // the mount.
        using var small = how == "a full disk" ? MountedFolder.Small(config, 512) : null;
        if (how == "a full disk" && small == null) return; // mounting is not allowed here: only the other row can run
        var db = Path.Combine(config, "prefs.db");
        Seed(db);
        var before = File.ReadAllBytes(db);

        // Writes are blocked only now, by the read-only mount or by filling the disk, because Seed
        // has to succeed first. The using variables are released in reverse order, both before
        // Dispose gets to the temporary folder.
        using var locked = how == "a full disk" ? null : MountedFolder.ReadOnly(config);
        small?.Fill();
        // On the full-disk row the first operand is already true, so this only tests the read-only
        // row.
        Assert.True(how == "a full disk" || locked != null, "the folder could not be made read-only");

        using (var store = SqlitePreferenceStore.Open(db, warnings, config))
        {
            var host = TestHost.Create(new GameHostOptions { Prefs = store, Scenes = GameScenes.Create() });
            host.LoadScene(MenuScene.Name);
            host.RunFrames(3, 1f / 60f);
            // The balance shown is the stored one (plus what the daily gift may add today), never a fresh start's.
            Assert.InRange(int.Parse(host.Find("Coins")!.GetComponent<UiText>()!.text, System.Globalization.CultureInfo.InvariantCulture), 2500, 2500 + 1000);
            Assert.Equal("Best Score: 4120", host.Find("BestScore")!.GetComponent<UiText>()!.text);

            Assert.False(store.IsPersistent);
            Assert.NotNull(store.PlayerNotice);
            // Changes a value on purpose: had this write reached the file, the byte comparison at
            // the end would fail.
            ProtectedPrefs.SetInt("Coins", 1);
            store.Flush();
        }

        // Read after the store is closed, so opening, three frames, a changed value, a flush and
        // the closing together may give one warning only.
        var line = Assert.Single(WarningLines);
        Assert.Contains("not be saved", line, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(db));
    }

    /// <summary>
    /// The first store stays open throughout and holds the file. The second Open is given a
    /// different path to that file, so a check that compared only the path strings would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("a symbolic link")]
    [InlineData("a hard link")]
    [InlineData("a relative path")]
    [InlineData("a link to its folder")]
    public void A_second_copy_reaching_the_same_file_another_way_is_refused(string how)
    {
        var db = folder.File("prefs.db");
        using var first = SqlitePreferenceStore.Open(db, warnings, folder.Path);
        first.SetInt("Coins", 5);
        first.Flush();

        string other;
        switch (how)
        {
            case "a symbolic link":
                other = folder.File("link.db");
                File.CreateSymbolicLink(other, db);
                break;
            case "a hard link":
                other = folder.File("hard.db");
                // The C function link returns 0 on success, so a link that could not be made fails
                // here and not in the check on Open.
                Assert.Equal(0, HardLink(db, other));
                break;
            case "a link to its folder":
                // The path runs through the link "same", which points back at the temporary
                // folder, so same/prefs.db and prefs.db are one file.
                other = Path.Combine(folder.File("same"), "prefs.db");
                Directory.CreateSymbolicLink(folder.File("same"), folder.Path);
                break;
            default:
                // GetRelativePath hands back the path unchanged when the two share no root, which
                // would make this row test nothing; the assertion rules that out.
                other = Path.GetRelativePath(Environment.CurrentDirectory, db);
                Assert.False(Path.IsPathRooted(other));
                break;
        }

        var refused = Assert.Throws<PreferenceStoreLockedException>(() => SqlitePreferenceStore.Open(other, warnings, folder.Path));
        Assert.Contains("already running", refused.Message, StringComparison.Ordinal);
        // The refused attempt must not disturb the holder: it still answers with its value and
        // nothing is added to the warnings.
        Assert.Equal(5, first.GetInt("Coins"));
        Assert.Empty(warnings.ToString());
    }

    /// <summary>
    /// Binds straight to libc, so the hard link row needs a system that has it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    static extern int HardLink(string existing, string created);

    /// <summary>
    /// Each row pairs a label with an action that writes the file at the path it is given. The
    /// random bytes are the same on every run: i = 7 gives 7 * 37 + 11 = 270, which wraps to 14 as
    /// a byte. The last row has the 16 header bytes followed by the values 0 to 199.
    /// </summary>
    public static TheoryData<string, Action<string>> NotOurs => new()
    {
        { "notes", p => File.WriteAllText(p, "shopping: saffron, dates, a lamp\n") },
        { "random bytes", p => File.WriteAllBytes(p, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray()) },
        { "another program's database", p => MakeDatabase(p, "CREATE TABLE contacts(name TEXT, phone TEXT); INSERT INTO contacts VALUES('a', '1')") },
        { "a database header over garbage", p => File.WriteAllBytes(p, [.. "SQLite format 3\0"u8, .. new byte[200].Select((_, i) => (byte)i)]) },
    };

    [Theory]
    [MemberData(nameof(NotOurs))]
    public void A_file_that_is_not_ours_is_left_alone_with_a_message_and_the_usage_exit_code(string what, Action<string> make)
    {
        // The file lies beside this folder, not in it, so Open is asked for a path outside the
        // folder passed as its third argument.
        var own = Directory.CreateDirectory(folder.File("own")).FullName;
        var path = folder.File("notes.txt");
        make(path);
        var before = File.ReadAllBytes(path);

        var refused = Assert.Throws<PreferenceFileRefusedException>(() => SqlitePreferenceStore.Open(path, warnings, own));
        Assert.Contains(path, refused.Message, StringComparison.Ordinal);
        Assert.Contains("left as it is", refused.Message, StringComparison.Ordinal);

        Assert.Equal(before, File.ReadAllBytes(path));
        // GetFiles does not list folders, so "own" is absent. An exact match shows that no
        // journal, copy or renamed file was left beside the original.
        Assert.Equal([path], Directory.GetFiles(folder.Path));
        Assert.Empty(warnings.ToString());
        // The label only names the row in the test results; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void Our_own_store_outside_the_game_folder_opens_and_a_damaged_one_of_ours_is_moved_aside()
    {
        var own = Directory.CreateDirectory(folder.File("own")).FullName;
        var path = folder.File("elsewhere.db");
        using (var s = SqlitePreferenceStore.Open(path, warnings, folder.Path))
        {
            s.SetInt("Coins", 3);
            s.Flush();
        }
        using (var s = SqlitePreferenceStore.Open(path, warnings, own))
            Assert.Equal(3, s.GetInt("Coins"));

        // Our id is in the header: a damaged page further in still marks the file as ours.
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Write))
        {
            // An SQLite header takes the first 100 bytes, so the zeros cover bytes 100 to 4099 and
            // leave it whole. FileMode.Open keeps the existing content, where Create would empty
            // the file.
            f.Position = 100;
            f.Write(new byte[4000]);
        }
        using (var s = SqlitePreferenceStore.Open(path, warnings, own))
            Assert.Equal(0, s.Count);
        // The writer is shared by all three opens, so a single line also shows that the first two
        // gave no warning.
        Assert.Contains("damaged", Assert.Single(WarningLines), StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(folder.Path, "elsewhere.db.damaged-*"));
    }

    [Fact]
    public void The_launcher_ends_with_the_usage_code_on_a_file_that_is_not_ours_and_on_a_folder()
    {
        var notes = folder.File("notes.txt");
        File.WriteAllText(notes, "not progress");
        var errors = new StringWriter();

        var (_, prefs, code) = Launcher.Setup(new HostOptions { PrefsPath = notes }, errors);
        Assert.Null(prefs);
        Assert.Equal(CommandLine.ExitUsage, code);
        Assert.Contains("not a Bazaar Dash progress file", errors.ToString(), StringComparison.Ordinal);
        Assert.Equal("not progress", File.ReadAllText(notes));

        // Emptied so that the checks below see only the second call's messages.
        errors.GetStringBuilder().Clear();
        (_, prefs, code) = Launcher.Setup(new HostOptions { PrefsPath = folder.Path }, errors);
        Assert.Null(prefs);
        Assert.Equal(CommandLine.ExitUsage, code);
        Assert.Contains("is a folder", errors.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("cannot write", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void With_nowhere_to_keep_progress_the_store_keeps_nothing_and_says_so_once()
    {
        // The reason passed in is the one warning expected; setting and flushing a value must not
        // add a second.
        using var store = SqlitePreferenceStore.InMemory(warnings, "there is no home folder; progress will not be saved this session");
        store.SetInt("Coins", 4);
        store.Flush();
        Assert.Equal(4, store.GetInt("Coins"));
        Assert.False(store.IsPersistent);
        Assert.NotNull(store.PlayerNotice);
        Assert.Single(WarningLines);
    }

    static void MakeDatabase(string path, string sql)
    {
        // Without pooling, disposing the connection really closes the file, so no handle is left
        // on it when the test reads its bytes and opens it again.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
