/*
 * Checks the SQLite-backed preference store against real files in a temporary folder. Most tests
 * write through one store, dispose it and open a second on the same path, because an open store
 * locks its file and only a fresh one shows what was saved. Warnings from every open made through
 * the Open helper gather in one writer, so a test can demand none or exactly one. CrashProbe runs
 * a separate program for the cases that need a second process or a sudden kill.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Runner.Platform;

namespace Runner.Tests.Platform;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly StringWriter warnings = new();

    string DbPath => folder.File("prefs.db");

    public void Dispose() => folder.Dispose();

    // The test's folder stands for the game's own folder, where any damaged file is ours to move aside.
    SqlitePreferenceStore Open(string? path = null) => SqlitePreferenceStore.Open(path ?? DbPath, warnings, folder.Path);

    string[] WarningLines => warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Entries_survive_a_reopen_with_their_kinds()
    {
        using (var s = Open())
        {
            Assert.True(s.IsPersistent);
            s.SetString("text", "Bazaar ☾");
            s.SetInt("number", -7);
            s.SetInt("gone", 1);
            s.SetInt("retyped", 3);
            // Puts gone and retyped into the file, so the second flush has to delete and retype
            // stored rows, not just drop pending edits.
            s.Flush();
            s.DeleteKey("gone");
            s.SetString("retyped", "now text");
            s.Flush();
        }

        using var again = Open();
        Assert.Equal(3, again.Count);
        Assert.Equal("Bazaar ☾", again.GetString("text"));
        Assert.Equal(-7, again.GetInt("number"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal("now text", again.GetString("retyped"));
        // Reading an entry as the other kind gives that kind's default, 0 or an empty string, and
        // converts nothing.
        Assert.Equal(0, again.GetInt("retyped"));
        Assert.Equal("", again.GetString("number"));
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void Only_real_changes_make_the_store_dirty()
    {
        using var s = Open();
        Assert.False(s.IsDirty);
        s.SetInt("a", 1);
        Assert.True(s.IsDirty);
        s.Flush();
        Assert.False(s.IsDirty);

        // Writing an equal value or deleting an absent key changes nothing, so neither calls for a
        // flush.
        s.SetInt("a", 1);
        s.DeleteKey("missing");
        Assert.False(s.IsDirty);

        // The same digit as text is a real change, because the kind is part of the entry.
        s.SetString("a", "1");
        Assert.True(s.IsDirty);
    }

    [Fact]
    public void DeleteAll_then_new_entries_in_one_flush_keeps_only_the_new_ones()
    {
        using (var s = Open())
        {
            for (int i = 0; i < 10; i++) s.SetInt("old" + i, i);
            s.Flush();
            // The flush must clear the old rows before it writes the new one; the other order
            // would lose "new" as well.
            s.DeleteAll();
            s.SetInt("new", 5);
            s.Flush();
        }
        using var again = Open();
        Assert.Equal(1, again.Count);
        Assert.Equal(5, again.GetInt("new"));
    }

    [Fact]
    public void Changes_reach_the_file_only_at_a_flush()
    {
        using var s = Open();
        s.SetInt("flushed", 1);
        s.Flush();
        s.SetInt("pending", 2);

        // Read over a separate connection, since the store itself would also report its pending
        // entry.
        Assert.Equal(["flushed"], ReadKeysBehindTheStore(DbPath));
    }

    /// <summary>
    /// Damage goes from a file that is no database, through a valid one lacking the expected
    /// columns, to a real store with overwritten bytes. The 3000 entries hold over 120,000
    /// characters, so the scribble at offset 8192 lands well inside the file.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "random bytes", p => File.WriteAllBytes(p, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray()) },
        { "a database header over garbage", p => File.WriteAllBytes(p, [.. "SQLite format 3\0"u8, .. new byte[200].Select((_, i) => (byte)i)]) },
        { "a table of another shape", p => MakeDatabase(p, "CREATE TABLE entries(name TEXT, value BLOB)") },
        { "a damaged page", p => { MakeStore(p, 3000); Scribble(p, 4096 * 2, 3000); } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_moved_aside_with_one_warning_and_the_game_starts_empty(string what, Action<string> damage)
    {
        damage(DbPath);
        // Kept to prove that the file set aside is byte for byte the damaged one, still open to
        // rescue by hand.
        var before = File.ReadAllBytes(DbPath);

        using (var s = Open())
        {
            Assert.True(s.IsPersistent, what);
            Assert.Equal(0, s.Count);
            s.SetInt("Coins", 1);
            s.Flush();
        }

        var line = Assert.Single(WarningLines);
        Assert.Contains("damaged", line, StringComparison.Ordinal);
        // SQLite may leave -wal and -shm files beside a database, and these may be moved along
        // with it, so they are not counted.
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "prefs.db.damaged-*"),
            f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Contains(aside, line, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(aside));

        using var again = Open();
        Assert.Equal(1, again.GetInt("Coins"));
        // Still the single line from the first open: the replacement file opens without a new
        // warning.
        Assert.Single(WarningLines);
    }

    [Theory]
    [InlineData("below a file")]
    [InlineData("in /proc")]
    public void An_unwritable_folder_gives_one_warning_and_the_store_runs_in_memory(string where)
    {
        string path;
        if (where == "in /proc")
        {
            path = "/proc/bazaar-dash-test/prefs.db";
        }
        else
        {
            File.WriteAllText(folder.File("file.txt"), "x");
            // The parent of this path is a regular file, so no folder can be made there.
            path = folder.File("file.txt/prefs.db");
        }

        using var s = Open(path);
        Assert.False(s.IsPersistent);
        s.SetInt("Coins", 4);
        s.Flush();
        Assert.Equal(4, s.GetInt("Coins"));
        // Flush clears the dirty flag in memory too, although nothing reaches a disk.
        Assert.False(s.IsDirty);

        var line = Assert.Single(WarningLines);
        Assert.Contains("not be saved", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_copy_on_the_same_file_is_refused_until_the_first_closes()
    {
        var first = Open();
        var refused = Assert.Throws<PreferenceStoreLockedException>(() => Open());
        Assert.Contains(DbPath, refused.Message, StringComparison.Ordinal);
        Assert.Contains("already running", refused.Message, StringComparison.Ordinal);

        // Disposing gives up the lock, so the same path opens again in the same process.
        first.Dispose();
        using var second = Open();
        Assert.True(second.IsPersistent);
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void A_second_process_on_the_same_file_is_refused()
    {
        using var s = Open();
        var (exit, _, stderr) = CrashProbe.Run("open", DbPath);
        // The probe reports a locked store by exit code 3 as well as by its message.
        Assert.Equal(3, exit);
        Assert.Contains("already running", stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// A child process rewrites every entry and flushes, over and over; it is killed at random moments, mostly in the
    /// middle of a flush. After each kill every entry must hold the value of one and the same complete flush, no
    /// older than the last flush the child reported done.
    /// </summary>
    [Fact]
    public void Killing_the_game_during_flushes_never_leaves_a_partial_store()
    {
        const int count = 300;
        // A fixed seed repeats the delays, though where in a flush each kill lands still varies.
        var random = new Random(20260601);
        int generation = 0;

        for (int kill = 0; kill < 30; kill++)
        {
            int lastReported = CrashProbe.RunUntilKilled(DbPath, count, TimeSpan.FromMilliseconds(random.Next(0, 120)), out var stderr);
            Assert.Equal("", stderr);

            // Disposed at the end of each pass, which frees the file for the next probe.
            using var s = Open();
            int stored = s.GetInt("gen");
            // Stored may be ahead of reported, when the kill falls between a finished flush and
            // its report, but never behind it.
            Assert.True(stored >= lastReported, $"kill {kill}: stored {stored}, reported {lastReported}");
            Assert.True(stored >= generation, $"kill {kill}: went back from {generation} to {stored}");
            generation = stored;
            AssertOneGeneration(s, stored, count);
        }

        Assert.Empty(warnings.ToString());
        // Guards against a hollow pass in which the probes were killed before they had flushed
        // much.
        Assert.True(generation >= 30, $"only {generation} flushes in all");
    }

    static void AssertOneGeneration(SqlitePreferenceStore s, int generation, int count)
    {
        // Generation 0 means no flush was ever completed, so even a single entry would be a
        // partial write.
        if (generation == 0)
        {
            Assert.Equal(0, s.Count);
            return;
        }
        // Starts at 1 for the "gen" entry; each key present adds its number and its text. With 300
        // keys an even generation has 601 entries.
        int expected = 1;
        for (int i = 0; i < count; i++)
        {
            var key = "e" + i;
            // Odd generations leave out every seventh key, so deletions are tested along with
            // rewrites. For 300 keys that drops 43, leaving 257 * 2 + 1 = 515 entries.
            if (generation % 2 == 1 && i % 7 == 0)
            {
                Assert.False(s.HasKey(key), $"{key} in generation {generation}");
                Assert.False(s.HasKey("s" + key));
                continue;
            }
            Assert.Equal(generation, s.GetInt(key));
            Assert.Equal("g" + generation, s.GetString("s" + key));
            expected += 2;
        }
        Assert.Equal(expected, s.Count);
    }

    // ---- helpers ---------------------------------------------------------------------------------

    static void MakeDatabase(string path, string sql)
    {
        // Without pooling, disposing the connection really closes the file, which the store under
        // test then has to open or move.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static void MakeStore(string path, int entries)
    {
        using var s = SqlitePreferenceStore.Open(path, TextWriter.Null);
        for (int i = 0; i < entries; i++) s.SetString("key" + i, new string('x', 40) + i);
        s.Flush();
    }

    static void Scribble(string path, int offset, int length)
    {
        // FileMode.Open overwrites in place and keeps the rest of the file, so only the chosen
        // stretch is damaged.
        using var f = new FileStream(path, FileMode.Open, FileAccess.Write);
        f.Position = offset;
        f.Write(Enumerable.Range(0, length).Select(i => (byte)(0xA5 ^ i)).ToArray());
    }

    static List<string> ReadKeysBehindTheStore(string path)
    {
        // Read-only, so looking at the file can neither create nor change it.
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key FROM entries ORDER BY key";
        using var r = cmd.ExecuteReader();
        var keys = new List<string>();
        while (r.Read()) keys.Add(r.GetString(0));
        return keys;
    }
}

/// <summary>Starts the store crash probe (tests/StoreCrashProbe), built beside the tests.</summary>
static class CrashProbe
{
    static ProcessStartInfo StartInfo(params string[] args)
    {
        // The dotnet command line sets this variable to its own executable; without it, the one on
        // the search path is used.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StoreCrashProbe.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    public static (int Exit, string Stdout, string Stderr) Run(params string[] args)
    {
        using var p = Process.Start(StartInfo(args))!;
        // Both pipes are drained at the same time, as a child that fills an unread stderr pipe
        // would block and never close stdout.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) p.Kill();
        return (p.ExitCode, stdout, stderr.Result);
    }

    /// <summary>Lets the probe write for <paramref name="after"/> once it is ready, kills it; returns the last generation it reported flushed.</summary>
    public static int RunUntilKilled(string path, int count, TimeSpan after, out string stderr)
    {
        using var p = Process.Start(StartInfo("write", path, count.ToString(System.Globalization.CultureInfo.InvariantCulture)))!;
        var errors = p.StandardError.ReadToEndAsync();
        int last = 0;
        // Keeps the probe's start-up time out of the delay, which should fall on its flushes.
        using var ready = new ManualResetEventSlim();
        var reader = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } line)
            {
                // Besides "ready", each line is the number of a generation the probe has flushed.
                if (line == "ready") ready.Set();
                else Volatile.Write(ref last, int.Parse(line, System.Globalization.CultureInfo.InvariantCulture));
            }
        });
        if (!ready.Wait(TimeSpan.FromSeconds(60)))
        {
            // Killing the probe closes its stderr, which lets the read behind errors.Result
            // finish.
            p.Kill();
            throw new TimeoutException("the probe did not start: " + errors.Result);
        }
        Thread.Sleep(after);
        p.Kill();
        p.WaitForExit();
        // Lines written before the kill may still be in the pipe; returning before they are read
        // would report too low a generation and weaken the caller's check.
        reader.Wait();
        stderr = errors.Result;
        return Volatile.Read(ref last);
    }
}
