/*
 * Checks what the desktop host does when its surroundings fail it or end it: unwritable picture
 * folders, a full disk, damaged font files and a termination signal. The tests build each fault
 * for real inside a temporary folder, using mounts, plain files or altered font bytes, then check
 * both the reported result and what is left on disk. The signal test starts the whole game, waits
 * for a screenshot file as proof that it runs, finds its process below the display wrapper,
 * signals it, and only after the exit inspects the window state and the preference store.
 */
using System.Diagnostics;
using Raylib_cs;
using Runner.Desktop;
using Runner.Platform;
using Runner.Tests.Platform;

namespace Runner.Tests.Desktop;

public sealed class ScreenshotSavingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with its own folder.
    /// </summary>
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("the pictures folder under a regular file")]
    [InlineData("a pictures folder that takes no writes")]
    [InlineData("no home at all")]
    public void A_screenshot_that_cannot_be_saved_says_so_and_leaves_nothing(string how)
    {
        var home = Directory.CreateDirectory(folder.File("home")).FullName;
        var env = new Dictionary<string, string?> { ["HOME"] = home };
        MountedFolder? locked = null;
        switch (how)
        {
            case "the pictures folder under a regular file":
                // A regular file stands where a parent directory is needed, so the pictures folder
                // can be neither found nor created.
                File.WriteAllText(folder.File("plain"), "x");
                env["XDG_PICTURES_DIR"] = folder.File("plain/Pictures");
                break;
            case "a pictures folder that takes no writes":
                Directory.CreateDirectory(Path.Combine(home, "Pictures"));
                // The folder must exist before it can be mounted over. A read-only mount also
                // refuses root, which permission bits alone would not.
                locked = MountedFolder.ReadOnly(Path.Combine(home, "Pictures"));
                Assert.NotNull(locked);
                break;
            default:
                env["HOME"] = null;
                break;
        }
        // Disposes the mount when the method ends, before the class's Dispose removes the folder
        // beneath it; using accepts null for the cases without a mount.
        using var _ = locked;
        var folders = new PlatformFolders(DesktopOs.Linux, k => env.GetValueOrDefault(k), () => null);

        var path = Screenshots.UserShotPath(folders, new DateTime(2026, 12, 23, 20, 0, 0), out var problem);
        if (path == null)
        {
            // Only the case without a home may stop here. The other two must still get a path,
            // because their fault shows only when the file is written.
            Assert.Equal("no home at all", how);
            Assert.Contains("no home folder", problem, StringComparison.Ordinal);
            return;
        }
        var image = Raylib.GenImageColor(4, 4, Raylib_cs.Color.Gold);
        try
        {
            var message = Screenshots.Save(image, path);
            Assert.NotNull(message);
            Assert.StartsWith("Could not save the screenshot to " + path, message, StringComparison.Ordinal);
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_saved_screenshot_lands_in_the_pictures_folder_and_the_library_copies_go()
    {
        var home = Directory.CreateDirectory(folder.File("home")).FullName;
        var folders = new PlatformFolders(DesktopOs.Linux, k => k == "HOME" ? home : null, () => null);
        var path = Screenshots.UserShotPath(folders, new DateTime(2026, 12, 23, 20, 0, 0, 5), out _)!;
        // The name carries milliseconds padded to three digits: 5 ms becomes 005.
        Assert.Equal(Path.Combine(home, "Pictures", "bazaar-dash-20261223-200000-005.png"), path);
        var image = Raylib.GenImageColor(4, 4, Raylib_cs.Color.Gold);
        Assert.Null(Screenshots.Save(image, path));
        Raylib.UnloadImage(image);
        Assert.True(File.Exists(path));

        var scratch = Directory.CreateDirectory(folder.File("scratch")).FullName;
        File.WriteAllText(Path.Combine(scratch, "screenshot000.png"), "copy");
        File.WriteAllText(Path.Combine(scratch, "keep.txt"), "other");
        Screenshots.RemoveLibraryCopies(scratch);
        // The cleanup goes by file name: screenshot000.png is removed while the unrelated keep.txt
        // must survive.
        Assert.Equal([Path.Combine(scratch, "keep.txt")], Directory.GetFiles(scratch));
    }

    [Fact]
    public void A_notice_shows_for_a_while_and_is_logged_once()
    {
        double now = 10;
        var log = new StringWriter();
        // The clock is a lambda over the local variable, so raising now moves the notice's time on
        // without waiting.
        var notices = new HostNotices(log, () => now);
        Assert.Null(notices.Current);
        notices.Post("Could not save the screenshot.");
        Assert.Equal("Could not save the screenshot.", notices.Current);
        now += HostNotices.ShowSeconds + 0.1;
        Assert.Null(notices.Current);
        // Current was read three times, yet the log holds one line: logging belongs to Post, not
        // to reading.
        Assert.Equal("Could not save the screenshot." + Environment.NewLine, log.ToString());
    }
}

public sealed class WindowStateSaveTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_save_on_a_full_disk_fails_without_leaving_its_temporary_file()
    {
        var dir = Directory.CreateDirectory(folder.File("config")).FullName;
        using var small = MountedFolder.Small(dir, 64);
        if (small == null) return; // mounting is not allowed here
        var path = Path.Combine(dir, "window.json");
        // The first save must succeed while there is room; it proves the path works and supplies
        // the content that the failed save has to leave untouched.
        Assert.True(new WindowState { Width = 900, Height = 600 }.Save(path));
        var before = File.ReadAllText(path);
        small.Fill();

        Assert.False(new WindowState { Width = 1600, Height = 900, X = 10, Y = 20 }.Save(path));
        Assert.False(File.Exists(path + ".tmp"));
        // The old state survives whole, so a failed save costs the new values but never the last
        // good file.
        Assert.Equal(before, File.ReadAllText(path));
    }
}

public sealed class FontFileTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Reads a fresh array on each call, so a case may alter its copy. First throws when none of
    /// the default fonts is installed.
    /// </summary>
    static byte[] RealFont() => File.ReadAllBytes(FontCache.DefaultFontPaths.First(File.Exists));

    /// <summary>
    /// The last value is a fragment of the expected problem, or null for a font that must be
    /// accepted. In the bare header, bytes 4 and 5 claim 9 tables, whose directory would need 12 +
    /// 9 * 16 = 156 bytes, but the file has only 12.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string?> Files => new()
    {
        { "a real font", RealFont, null },
        { "text", () => "not a font at all, just notes"u8.ToArray(), "header" },
        { "empty", () => [], "too short" },
        { "a font header with nothing behind it", () => [0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0], "table directory" },
        { "a font cut in half", () => RealFont()[..(RealFont().Length / 2)], "outside the file" },
        { "a font whose head table is scribbled", () => ScribbleTable(RealFont(), "head"), "head table" },
        { "a picture", () => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, 0, 0, 0, 0], "header" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Only_a_real_font_reaches_the_native_loader(string what, Func<byte[]> bytes, string? problem)
    {
        var path = folder.File("font.ttf");
        File.WriteAllBytes(path, bytes());
        var found = FontFile.Problem(path);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found, StringComparison.Ordinal);

        var log = new StringWriter();
        // Choose must agree with Problem: a faulty file is replaced by another path and the log
        // says so, rather than the launch failing.
        var chosen = FontCache.Choose(path, log);
        if (problem == null)
        {
            Assert.Equal(path, chosen);
            Assert.Empty(log.ToString());
        }
        else
        {
            Assert.NotEqual(path, chosen);
            Assert.Contains("using the default font", log.ToString(), StringComparison.Ordinal);
        }
        _ = what;
    }

    /// <summary>
    /// Overwrites the start of one table in place, leaving the length and directory valid so that
    /// only the table's content is wrong.
    /// </summary>
    static byte[] ScribbleTable(byte[] font, string tag)
    {
        int tables = font[4] << 8 | font[5];
        for (int i = 0; i < tables; i++)
        {
            // The table records follow a 12-byte header and take 16 bytes each, with the tag first
            // and the big-endian offset at byte 8; record 2 starts at 44.
            int rec = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) != tag) continue;
            int at = font[rec + 8] << 24 | font[rec + 9] << 16 | font[rec + 10] << 8 | font[rec + 11];
            // Twenty bytes reach past the head table's magic number, which sits at bytes 12 to 15.
            for (int b = 0; b < 20; b++) font[at + b] = 0xEE;
        }
        return font;
    }
}

/// <summary>The real game in a virtual display, ended the way a logout or kill ends it.</summary>
public sealed class HostSignalTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_ends_the_game_as_quit_does(string signal)
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        // Needs a display server to open the window: CI installs one before the tests run.
        if (xvfb == null && Environment.GetEnvironmentVariable("DISPLAY") == null) return;

        var game = Path.Combine(AppContext.BaseDirectory, "bazaar-dash.dll");
        // The appearance of this file is the sign that the game is up and drawing frames.
        var shot = folder.File("started.png");
        var config = folder.File("config");
        var prefs = folder.File("prefs.db");
        var psi = new ProcessStartInfo(xvfb ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder.Path };
        if (xvfb != null)
            foreach (var a in new[] { "-a", "-s", "-screen 0 800x600x24", "dotnet" }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { game, "--scene", "main", "--fixed-dt", "0.0166667", "--shot", "30:" + shot, "--prefs", prefs })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = config;
        psi.Environment["XDG_CACHE_HOME"] = folder.File("cache");

        using var p = Process.Start(psi)!;
        // Both pipes are drained from the start; a full pipe would block the game in a write and
        // look like a hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var until = DateTime.UtcNow.AddSeconds(90);
        while (!File.Exists(shot) && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
        if (!File.Exists(shot))
        {
            // The process tree has to end first, because reading stderr completes only once every
            // holder of the pipe has closed it.
            EndLeftOver(p);
            Assert.Fail("the game did not start: " + await stderr);
        }
        Thread.Sleep(300); // well inside the run's frames

        // The game itself, not the display wrapper, gets the signal.
        var gamePid = GamePid(p.Id, game);
        Assert.True(gamePid > 0, "the game's process was not found");
        // Process.Kill would send SIGKILL, which cannot be handled, so the kill command delivers
        // the named signal instead.
        using (var kill = Process.Start("kill", ["-" + signal, gamePid.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!p.WaitForExit(30_000))
        {
            EndLeftOver(p);
            Assert.Fail("the game did not end on the signal");
        }

        var errors = await stderr;
        Assert.True(File.Exists(Path.Combine(config, "bazaar-dash", "window.json")), "no window state: " + errors);
        Assert.Equal(0, p.ExitCode);
        // A clean close checkpoints the log into the file and removes it; a killed store leaves it behind.
        Assert.False(File.Exists(prefs + "-wal"), "the store was not closed");
        using var store = SqlitePreferenceStore.Open(prefs, TextWriter.Null, folder.Path);
        Assert.True(store.Count > 0, "nothing of the run was written");
        _ = await stdout;
    }

    // A game left running would play on for good, holding what the test run handed down to it (its display, and any
    // lock the run was started under). A run started as a background job of a shell without job control hands
    // down SIGINT ignored, and then the game never sees it.
    static void EndLeftOver(Process p)
    {
        try { p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    /// <summary>
    /// Walks the process tree breadth first from root through /proc and returns the first match, or
    /// -1 when there is none.
    /// </summary>
    static int GamePid(int root, string dll)
    {
        var todo = new Queue<int>([root]);
        while (todo.Count > 0)
        {
            int pid = todo.Dequeue();
            try
            {
                // A process may exit between being listed and being read; the IOException then
                // skips it and the walk goes on.
                var cmd = File.ReadAllText($"/proc/{pid}/cmdline");
                // The wrapper's command line names the dll among its arguments too, so the dll
                // alone is not enough: the command must also start with dotnet.
                if (pid != root && cmd.Contains(dll, StringComparison.Ordinal) && cmd.StartsWith("dotnet", StringComparison.Ordinal)) return pid;
                // Linux lists children per thread, so each task of the process has to be read.
                foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
                {
                    var children = Path.Combine(task, "children");
                    if (!File.Exists(children)) continue;
                    foreach (var c in File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries)) todo.Enqueue(int.Parse(c, System.Globalization.CultureInfo.InvariantCulture));
                }
            }
            catch (IOException) { }
        }
        return -1;
    }
}
