/*
 * Tests the small parts of the desktop host one at a time: touch phases, window state, frame
 * timing, memory reading, sound encoding, screenshot checks, renderer detection, key caps and sky
 * gap counting. Most are fed literal values and compared with results worked out by hand. The
 * stateful parts, such as the touch tracker and the frame statistics, depend on the order of
 * calls, so their tests replay a sequence of frames before looking at the result. Tests that need
 * files work in a temporary folder removed by Dispose.
 */
using System.Buffers.Binary;
using System.Numerics;
using Runner.Desktop;
using Runner.Platform;

namespace Runner.Tests.Desktop;

/// <summary>
/// Follows two fingers through one tracker; each expected list depends on the Update calls before
/// it, so the steps cannot be reordered.
/// </summary>
public class TouchTrackerTests
{
    [Fact]
    public void Touches_begin_move_stay_and_end()
    {
        var t = new TouchTracker();
        var list = new List<TouchPoint>();

        t.Update([(7, new Vector2(10, 10))], list);
        Assert.Equal([new TouchPoint(7, TouchPhase.Began, new Vector2(10, 10))], list);

        t.Update([(7, new Vector2(15, 10)), (9, new Vector2(50, 50))], list);
        Assert.Equal([new TouchPoint(7, TouchPhase.Moved, new Vector2(15, 10)), new TouchPoint(9, TouchPhase.Began, new Vector2(50, 50))], list);

        // Finger 7 is missing from the input, so it ends at its last known position (15, 10) and
        // is listed after the finger still down.
        t.Update([(9, new Vector2(50, 50))], list);
        Assert.Equal([new TouchPoint(9, TouchPhase.Stationary, new Vector2(50, 50)), new TouchPoint(7, TouchPhase.Ended, new Vector2(15, 10))], list);

        // Finger 7 was reported as ended and forgotten, so the cancel names finger 9 alone.
        t.CancelAll(list);
        Assert.Equal([new TouchPoint(9, TouchPhase.Canceled, new Vector2(50, 50))], list);

        // After a cancel the same finger begins anew.
        t.Update([(9, new Vector2(50, 50))], list);
        Assert.Equal(TouchPhase.Began, list.Single().Phase);
    }
}

public class WindowStateTests : IDisposable
{
    /// <summary>
    /// The random name keeps test cases apart. Nothing creates the folder here, which is why
    /// Dispose checks that it exists.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "bd-window-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The sub folder does not exist yet, so Save has to create it. This property hides the File
    /// class, hence the full System.IO.File names below.
    /// </summary>
    string File => Path.Combine(dir, "sub", "window.json");

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void A_saved_state_comes_back()
    {
        var s = new WindowState { Width = 1600, Height = 900, X = 40, Y = 60, Fullscreen = true };
        Assert.True(s.Save(File));
        Assert.Equal(s, WindowState.Load(File));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"width\": \"wide\"}")]
    public void Missing_or_broken_files_give_the_defaults(string? content)
    {
        // Null stands for no file at all, which differs from the empty file of the next case.
        if (content != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(File)!);
            System.IO.File.WriteAllText(File, content);
        }
        var s = WindowState.Load(File);
        Assert.Equal(new WindowState(), s);
        // The literal size is checked as well, since comparing with a new WindowState alone would
        // accept any change of the defaults.
        Assert.Equal((1280, 720), (s.Width, s.Height));
    }

    /// <summary>
    /// Each side is clamped on its own and the aspect ratio is not kept: 100000 by 90000 becomes a
    /// square of MaxSide.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 320, 180)]
    [InlineData(100000, 90000, WindowState.MaxSide, WindowState.MaxSide)]
    [InlineData(800, 600, 800, 600)]
    public void Sizes_are_brought_into_range(int w, int h, int ew, int eh)
    {
        var s = new WindowState { Width = w, Height = h }.Sanitized();
        Assert.Equal((ew, eh), (s.Width, s.Height));
    }

    [Fact]
    public void A_position_without_both_coordinates_is_dropped()
    {
        // X is set without Y, and half a position is useless, so both must come back null.
        var s = new WindowState { X = 100 }.Sanitized();
        Assert.Null(s.X);
        Assert.Null(s.Y);
    }

    /// <summary>
    /// A relative XDG_CONFIG_HOME is treated like an unset one, and the path falls back to .config
    /// under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/cfg", "/home/u", "/cfg/bazaar-dash/window.json")]
    [InlineData(null, "/home/u", "/home/u/.config/bazaar-dash/window.json")]
    [InlineData("relative/dir", "/home/u", "/home/u/.config/bazaar-dash/window.json")]
    public void The_file_lives_in_the_config_folder(string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, WindowState.DefaultPath(k => env.GetValueOrDefault(k)));
    }
}

public class FrameStatsTests
{
    [Fact]
    public void Median_99th_percentile_and_worst_skip_the_warm_up()
    {
        var s = new FrameStats();
        // These frames take a full second and allocate heavily, so counting even one would spoil
        // Worst and the mean allocation.
        for (int i = 0; i < FrameStats.WarmUpFrames; i++) s.Add(1.0, 1_000_000); // loading frames
        // Frames of 1 to 100 ms make the ranks readable: the median is the 50th value, 0.050 and
        // not the midpoint 0.0505, and P99 is the 99th. One allocation of 64 bytes over 100 frames
        // averages 0.64 while its median stays 0.
        for (int i = 1; i <= 100; i++) s.Add(i / 1000.0, i == 50 ? 64 : 0);
        var sum = s.Summarise();
        Assert.Equal(100, sum.Frames);
        Assert.Equal(0.050, sum.Median, 6);
        Assert.Equal(0.099, sum.P99, 6);
        Assert.Equal(0.100, sum.Worst, 6);
        Assert.Equal(0, sum.MedianAllocBytes);
        Assert.Equal(0.64, sum.MeanAllocBytes, 6);
    }

    [Fact]
    public void Short_runs_keep_every_frame()
    {
        var s = new FrameStats();
        s.Add(0.02, 0);
        s.Add(0.01, 0);
        // Dropping warm-up frames here would leave nothing to summarise, so both count; of two
        // values the lower is the median.
        var sum = s.Summarise();
        Assert.Equal((2, 0.01, 0.02), (sum.Frames, sum.Median, sum.Worst));
    }

    [Fact]
    public void Frames_over_budget_are_also_counted_from_the_first_second_on()
    {
        var s = new FrameStats();
        for (int i = 0; i < FrameStats.FirstSecondFrames; i++) s.Add(0.020, 0); // the first second runs slow
        // The slow frames are i = 0, 40 and 80, which gives the 3 expected below; 0.010 lies under
        // the budget of about 16.7 ms.
        for (int i = 0; i < 100; i++) s.Add(i % 40 == 0 ? 0.020 : 0.010, 0);
        var sum = s.Summarise();
        // The overall count loses the warm-up frames from the slow first second, while the second
        // count leaves that whole second out.
        Assert.Equal(FrameStats.FirstSecondFrames - FrameStats.WarmUpFrames + 3, sum.OverBudget);
        Assert.Equal(3, sum.OverBudgetAfterFirstSecond);
    }

    [Fact]
    public void Room_made_up_front_holds_every_frame()
    {
        var s = new FrameStats(expectedFrames: 10_000);
        for (int i = 0; i < 10_000; i++) s.Add(0.010, 0);
        Assert.Equal(10_000 - FrameStats.WarmUpFrames, s.Summarise().Frames);
    }
}

public class WindowPhasesTests
{
    [Fact]
    public void A_collection_is_put_down_to_the_frame_it_ran_in()
    {
        var p = new WindowPhases(expectedFrames: 4);
        for (int frame = 0; frame < 3; frame++)
        {
            p.Begin();
            p.Mark(WindowPhase.Game);
            // The forced collection runs between two marks of frame 1, so it must be charged to
            // that frame as generation 2.
            if (frame == 1) GC.Collect(2, GCCollectionMode.Forced, blocking: true);
            p.Mark(WindowPhase.Present);
            p.End();
        }
        Assert.Equal(3, p.Frames);
        Assert.Equal(2, p.Collected(1));
        // The runtime may collect on its own at any time, so frame 0 is only held to the possible
        // range of values.
        Assert.Contains(p.Collected(0), new[] { -1, 0, 1, 2 });
    }

    [Fact]
    public void The_summary_names_every_phase_and_grows_past_the_room_made()
    {
        // No room is reserved, so the storage has to grow while 3000 frames are recorded, without
        // losing any.
        var p = new WindowPhases(expectedFrames: 0);
        for (int frame = 0; frame < 3000; frame++)
        {
            p.Begin();
            foreach (var phase in Enum.GetValues<WindowPhase>()) p.Mark(phase);
            p.End();
        }
        var text = p.Format(FrameStats.WarmUpFrames, FrameStats.BudgetSeconds);
        foreach (var phase in Enum.GetNames<WindowPhase>())
            Assert.Contains($"phase {phase.ToLowerInvariant()}: median", text);
        Assert.Contains("slow frames (over 16.7 ms)", text);
        Assert.Equal(3000, p.Frames);
    }
}

public class ResidentMemoryTests
{
    /// <summary>
    /// The first number must be skipped and the second must have digits: a lone number, a trailing
    /// blank or a letter gives null rather than 0. The last digit may end the input without a
    /// newline.
    /// </summary>
    [Theory]
    [InlineData("51234 20480 3000 100 0 9000 0\n", 20480L)]
    [InlineData("7 1", 1L)]
    [InlineData("", null)]
    [InlineData("51234", null)]
    [InlineData("51234 ", null)]
    [InlineData("51234 x 3", null)]
    public void The_resident_pages_are_the_second_number_of_the_line(string line, long? pages) =>
        Assert.Equal(pages, ResidentMemory.ParseStatm(System.Text.Encoding.ASCII.GetBytes(line)));

    [Fact]
    public void This_process_has_resident_memory()
    {
        using var r = new ResidentMemory();
        Assert.True(r.Read() > 0);
    }
}

public class WavEncoderTests
{
    [Fact]
    public void Samples_become_a_mono_16_bit_wav_file_image()
    {
        var wav = WavEncoder.Encode([0f, 1f, -1f, 0.5f, 2f, float.NaN], 22050);
        // Six samples of two bytes each make 12 bytes after the header, the same figure the data
        // size field at offset 40 must hold.
        Assert.Equal(WavEncoder.HeaderBytes + 12, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        // The scale is 32767 in both directions, so -1 gives -32767 and not -32768; 0.5 gives
        // 16383.5, which rounds to 16384.
        short[] expected = [0, 32767, -32767, 16384, 32767, 0]; // out of range clamps, NaN is silence
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(WavEncoder.HeaderBytes + i * 2)));
    }
}

public sealed class ScreenshotCheckTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("absent", CommandLine.ExitUsage)]
    [InlineData("text", ScreenshotCheck.ExitNotAPicture)]
    [InlineData("blank", ScreenshotCheck.ExitBlank)]
    [InlineData("two colours", 0)]
    public void Each_outcome_has_its_own_exit_code(string kind, int expected)
    {
        var path = folder.File("shot.png");
        // The absent case matches no label, so no file is written and the check meets a missing
        // path.
        switch (kind)
        {
            case "text":
                File.WriteAllText(path, "notes, not a picture");
                break;
            case "blank":
            case "two colours":
                var image = Raylib_cs.Raylib.GenImageColor(8, 8, Raylib_cs.Color.Blue);
                // One red pixel among 64 is enough for the picture not to count as blank.
                if (kind == "two colours") Raylib_cs.Raylib.ImageDrawPixel(ref image, 3, 3, Raylib_cs.Color.Red);
                Assert.True(Raylib_cs.Raylib.ExportImage(image, path));
                Raylib_cs.Raylib.UnloadImage(image);
                break;
        }
        Assert.Equal(expected, ScreenshotCheck.Run(path));
    }
}

public class GraphicsInfoTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_by_name(string? renderer, bool software) =>
        Assert.Equal(software, Runner.Desktop.GraphicsInfo.IsSoftware(renderer));

    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData("1", null, true, true)]
    [InlineData(null, "llvmpipe", true, true)]
    [InlineData(null, "iris", true, false)]
    public void Software_drawing_is_expected_when_mesa_is_told_to_or_there_is_no_graphics_device(string? always, string? driver, bool hasDevice, bool expected)
    {
        // Answers for the two Mesa variables only; any other name reads as unset, so the machine's
        // real environment cannot affect the result.
        string? Env(string name) => name switch { "LIBGL_ALWAYS_SOFTWARE" => always, "GALLIUM_DRIVER" => driver, _ => null };
        Assert.Equal(expected, Runner.Desktop.GraphicsInfo.SoftwareRenderingExpected(Env, _ => hasDevice));
        // The rows above pass a device each time; this covers the missing device, which is checked
        // only on Linux and only with neither variable set, as those would decide the answer
        // first.
        if (OperatingSystem.IsLinux() && always == null && driver == null)
            Assert.True(Runner.Desktop.GraphicsInfo.SoftwareRenderingExpected(Env, _ => false));
    }
}

public class KeyBadgeTests
{
    /// <summary>
    /// The flag tells whether arrow glyphs may be used; without them Left falls back to the plain
    /// characters &lt;-.
    /// </summary>
    [Theory]
    [InlineData(Runner.Platform.Key.Enter, true, "Enter")]
    [InlineData(Runner.Platform.Key.Escape, true, "Esc")]
    [InlineData(Runner.Platform.Key.P, true, "P")]
    [InlineData(Runner.Platform.Key.Left, true, "\u2190")]
    [InlineData(Runner.Platform.Key.Left, false, "<-")]
    [InlineData(Runner.Platform.Key.Right, false, "->")]
    [InlineData(Runner.Platform.Key.None, true, "")]
    public void A_key_cap_names_its_key(Runner.Platform.Key key, bool arrows, string label) =>
        Assert.Equal(label, Runner.Desktop.KeyBadge.Label(key, arrows));

    [Fact]
    public void Every_key_a_button_can_have_has_a_short_name()
    {
        foreach (var key in Enum.GetValues<Runner.Platform.Key>())
        {
            // None has an empty label and Count is not treated as a key, so neither could meet the
            // minimum length of 1.
            if (key is Runner.Platform.Key.None or Runner.Platform.Key.Count) continue;
            foreach (var arrows in new[] { true, false })
                Assert.InRange(Runner.Desktop.KeyBadge.Label(key, arrows).Length, 1, 5);
        }
    }

    [Theory]
    [InlineData(500f, 300f, 1280, 720)]  // mid-screen
    [InlineData(1200f, 0f, 1280, 720)]   // against the top-right corner
    [InlineData(0f, 690f, 1280, 720)]    // against the bottom-left corner
    public void The_cap_sits_on_the_buttons_top_right_corner_and_on_the_screen(float x, float y, int w, int h)
    {
        var button = new Runner.Platform.Rect(x, y, 80f, 30f);
        // The 40 by 16 label must fit inside the cap with room to spare. The corner cases touch
        // the screen edges exactly (1200 + 80 = 1280 and 690 + 30 = 720), so a cap overhanging the
        // button has to be pushed back in.
        var cap = Runner.Desktop.KeyBadge.Place(button, 40f, 16f, w, h);
        Assert.InRange(cap.X, 0f, w - cap.Width);
        Assert.InRange(cap.Y, 0f, h - cap.Height);
        Assert.True(cap.Width > 40f && cap.Height > 16f);
        // It overlaps the button's corner, so it reads as that button's.
        Assert.True(cap.X < button.X + button.Width && cap.X + cap.Width > button.X + button.Width - 1f || cap.X + cap.Width >= w - 1f);
        Assert.True(cap.Y <= button.Y + button.Height);
    }

    // The focus ring is drawn over every button; the focused button's cap must still read, and while the ring
    // shows Enter presses the focused button, not the one whose cap says Enter.
    [Theory]
    [InlineData(false, false, Runner.Platform.Key.Enter, Runner.Desktop.BadgeTime.Now)]
    [InlineData(false, true, Runner.Platform.Key.Enter, Runner.Desktop.BadgeTime.Now)]
    [InlineData(true, true, Runner.Platform.Key.Enter, Runner.Desktop.BadgeTime.OverFocusRing)]
    [InlineData(true, true, Runner.Platform.Key.P, Runner.Desktop.BadgeTime.OverFocusRing)]
    [InlineData(true, false, Runner.Platform.Key.Enter, Runner.Desktop.BadgeTime.Never)]
    [InlineData(true, false, Runner.Platform.Key.P, Runner.Desktop.BadgeTime.Now)]
    public void A_cap_is_drawn_where_the_focus_ring_lets_it_read_true(bool focusShown, bool focused, Runner.Platform.Key key, Runner.Desktop.BadgeTime expected) =>
        Assert.Equal(expected, Runner.Desktop.KeyBadge.When(focusShown, focused, key));
}

public class SkyGapCountTests
{
    /// <summary>
    /// Builds an opaque picture of one colour with four bytes per pixel, in rows from the top, the
    /// layout Count is given.
    /// </summary>
    static byte[] Picture(int w, int h, (byte R, byte G, byte B) fill)
    {
        var p = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) { p[i * 4] = fill.R; p[i * 4 + 1] = fill.G; p[i * 4 + 2] = fill.B; p[i * 4 + 3] = 255; }
        return p;
    }

    static void Paint(byte[] p, int w, int x, int y, (byte R, byte G, byte B) c)
    {
        // With a width of 10, the pixel (5, 8) starts at byte (8 * 10 + 5) * 4 = 340; its alpha
        // byte is left alone.
        int i = (y * w + x) * 4;
        p[i] = c.R; p[i + 1] = c.G; p[i + 2] = c.B;
    }

    /// <summary>
    /// The picture has 16 rows, so the lower half starts at row 8: row 7 is the last one ignored
    /// and row 15 the last one counted.
    /// </summary>
    [Theory]
    [InlineData(5, 8, true)]    // in the lower half: a crack
    [InlineData(5, 7, false)]   // the upper half is sky's own
    [InlineData(9, 15, true)]   // the last row counts
    public void Only_sky_in_the_lower_half_counts(int x, int y, bool counts)
    {
        var sky = ((byte)245, (byte)163, (byte)133);
        var p = Picture(10, 16, (122, 98, 82));
        Paint(p, 10, x, y, sky);
        Assert.Equal(counts ? 1 : 0, Runner.Desktop.SkyGapCount.Count(p, 10, 16, 245, 163, 133));
    }

    [Fact]
    public void Colours_near_the_sky_count_and_the_road_does_not()
    {
        var p = Picture(4, 4, (122, 98, 82));
        // Both pixels are in the lower half, so only colour decides: differences of 5, 3 and 7
        // still count as sky, a red that is 15 off does not.
        Paint(p, 4, 0, 3, (250, 160, 140));  // within the tolerance
        Paint(p, 4, 1, 3, (230, 163, 133));  // too far off in red
        Assert.Equal(1, Runner.Desktop.SkyGapCount.Count(p, 4, 4, 245, 163, 133));
        // Add takes the frame number and its pixel count. Frame 1 has no gap but still counts
        // towards the 3 frames; frames 2 and 3 add up to 4 pixels, and frame 2 is the worst with
        // 3.
        var tally = new Runner.Desktop.SkyGapCount();
        tally.Add(1, 0);
        tally.Add(2, 3);
        tally.Add(3, 1);
        Assert.Equal(2, tally.FramesWithGaps);
        Assert.Equal((3, 2), (tally.WorstPixels, tally.WorstFrame));
        Assert.Contains("4 pixels in 2 of 3 frames", tally.Report());
    }
}
