/*
 * Checks that replay frames come back unchanged after being recorded, written as text and parsed,
 * and that captured input does not change later. Frames reach a Replay through a ReplayRecorder or
 * through the engine between StartRecording and StopRecording, then go through ToText and
 * TryParse. AssertSame and AssertSameReplay compare the result, with frame times matched bit for
 * bit and inputs through SameAs. Sample and EarlierText belong together: the stored text must
 * parse to exactly what Sample builds.
 */
using System.IO.Compression;
using System.Numerics;
using Runner.Platform;

namespace Runner.Tests.Platform;

public class ReplayFramesTests
{
    /// <summary>
    /// A null key list becomes an empty one, and whatever is not named here keeps its value from
    /// RawInput.None.
    /// </summary>
    static RawInput Input(float x, float y, int[]? pressed = null, bool held = false) =>
        RawInput.None with { Position = new Vector2(x, y), KeysPressed = pressed ?? [], Held = held };

    static readonly RawInput Still = Input(640, 360);
    static readonly RawInput Press = Input(640, 360, [(int)Key.Left]);
    static readonly RawInput Drag = Input(700, 360, held: true);
    /// <summary>
    /// Equal to AtZero under == but different in its sign bit, so only a comparison of bits tells
    /// the two apart.
    /// </summary>
    static readonly RawInput AtMinusZero = Input(-0f, 360);
    static readonly RawInput AtZero = Input(0f, 360);

    /// <summary>
    /// The rows differ in where an input repeats the one before it and where it changes or returns
    /// to an earlier one. The last row changes only the sign of zero, which the frames in memory
    /// must keep although SameAs does not see it.
    /// </summary>
    public static TheoryData<string, RawInput[]> Sequences => new()
    {
        { "one input throughout", [Still, Still, Still] },
        { "a press and back", [Still, Press, Still, Press, Press, Still] },
        { "a drag between stills", [Still, Drag, Drag, Still] },
        { "zero and minus zero apart", [AtZero, AtMinusZero, AtZero, AtMinusZero] },
    };

    /// <summary>
    /// Frame times are compared as bits, so no rounding is tolerated. The bits of X are checked as
    /// well as SameAs, because SameAs takes zero and minus zero for the same input.
    /// </summary>
    static void AssertSame(ReplayFrame expected, ReplayFrame actual)
    {
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Dt), BitConverter.SingleToInt32Bits(actual.Dt));
        Assert.Equal(expected.Held, actual.Held);
        Assert.True(expected.Input.SameAs(actual.Input));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Input.Position.X), BitConverter.SingleToInt32Bits(actual.Input.Position.X));
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Frames_read_back_whole_in_memory_and_through_the_text(string why, RawInput[] inputs)
    {
        var replay = new Replay { GameVersion = "test", Seed = 3 };
        var recorder = new ReplayRecorder(replay);
        var added = new List<ReplayFrame>();
        for (int i = 0; i < inputs.Length; i++)
        {
            // Mixes two frame times and holds only the third frame: a three-frame row gets 1/60,
            // 1/45 and 1/45 held.
            var f = new ReplayFrame(i % 3 == 0 ? 1f / 60f : 1f / 45f, i == 2, inputs[i]);
            recorder.Add(f.Dt, f.Held, f.Input);
            added.Add(f);
        }

        // The frames in memory are checked before the text is made, so a failure here lies in the
        // recorder and not in writing or parsing.
        Assert.Equal(added.Count, replay.Frames.Count);
        for (int i = 0; i < added.Count; i++) AssertSame(added[i], replay.Frames[i]);
        Assert.True(Replay.TryParse(replay.ToText(), out var read, out var problem), $"{why}: {problem}");
        Assert.Equal(added.Count, read!.Frames.Count);
        // The text form writes an input only where it differs as the game compares inputs, so minus zero reads back as zero there.
        for (int i = 0; i < added.Count; i++) Assert.True(added[i].Input.SameAs(read.Frames[i].Input), why);
    }

    // A replay with a bit of everything: values, held frames, uneven frame times, presses, a drag and a touch.
    static Replay Sample()
    {
        // These values, like the frames below, are also contained in EarlierText. Changing any of
        // them makes A_text_written_before_still_reads_whole fail.
        var replay = new Replay { GameVersion = "1.4.2", Templates = "0123456789abcdef", Seed = 77, Draws = 12345, Values = { ["store:Coins"] = "250", ["run:Controller.speed"] = "9.5", ["option:ReducedMotion"] = "0" } };
        var recorder = new ReplayRecorder(replay);
        var still = RawInput.None with { Position = new Vector2(640, 360), Focused = true, ScreenWidth = 1280, ScreenHeight = 720 };
        for (int i = 0; i < 600; i++)
        {
            // The pattern repeats every 97 frames: six full rounds and 18 frames more. The key
            // press at remainder 10 therefore comes seven times, from frame 10 to frame 592, and
            // the drag six times, its X going 640, 670, 700.
            var input = (i % 97) switch
            {
                10 => still with { KeysPressed = [(int)Key.Left], KeysDown = [(int)Key.Left], PressOrder = [(int)Key.Left] },
                11 => still with { KeysDown = [(int)Key.Left] },
                40 or 41 or 42 => still with { Held = true, HostDown = true, Pressed = i % 97 == 40, Position = new Vector2(640 + 30 * (i % 97 - 40), 360) },
                60 => still with { Touches = [new TouchPoint(3, TouchPhase.Began, new Vector2(100, 200))] },
                61 => still with { Touches = [new TouchPoint(3, TouchPhase.Ended, new Vector2(120, 200))], Pads = [1, 0, 2] },
                _ => still,
            };
            // Every fiftieth frame from frame 7 lasts 1/30 s, and frames 301 to 319 are held.
            // Neither lines up with the rounds of 97, so they fall on different inputs.
            recorder.Add(i % 50 == 7 ? 1f / 30f : 1f / 60f, i is > 300 and < 320, input);
        }
        return replay;
    }

    // Sample()'s text as this game wrote it before the frames were kept written out as they come, compressed at the
    // smallest size. Replays stored and exported then must still read.
    const string EarlierText = "BAZAAR-DASH-REPLAY YmRgYGA11DPRMxIwMDQyNjE1M7ewTExKTklN8wVKWRowgAEzEIvkF5Rk5udZBaWmlCanpvjmg3iMBiJFpXlWzvl5JUX5OTmpRXrFBampKcyWeqbcxSX5RalAqcy8YmYjU4MIJqBVnR0dNgIMDAouDAxbnMFGszIwXGBiQAKMnR0ctowghQwscKWMTCCIohpZEs0gFgJWYAUs0rg0sUgyNKjjkmHQxy5DnBOwehZZByM09IHghBMDg4czijJmRgYmdJVA/AFTJbGhgAFYQS7EFw+ocTqE4wLDs3jjASMp0yEuqJ8fkNLfYIsLOuYHIkIBA7Dhiws23HHBhtMVTExMzCCHMIMcwoQAIysuyIkOWtUTeB0yMuKC5OigYZ2N2yEjJi5Iiw4axQUAAAD//wMA";

    /// <summary>
    /// Values are sorted by key first, because a dictionary promises no order. Positions are
    /// compared through SameAs only, since the text may turn minus zero into zero.
    /// </summary>
    static void AssertSameReplay(Replay expected, Replay actual)
    {
        Assert.Equal((expected.GameVersion, expected.Templates, expected.Seed, expected.Draws), (actual.GameVersion, actual.Templates, actual.Seed, actual.Draws));
        Assert.Equal(expected.Values.OrderBy(p => p.Key, StringComparer.Ordinal), actual.Values.OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.Equal(expected.Frames.Count, actual.Frames.Count);
        for (int i = 0; i < expected.Frames.Count; i++)
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.Frames[i].Dt), BitConverter.SingleToInt32Bits(actual.Frames[i].Dt));
            Assert.Equal(expected.Frames[i].Held, actual.Frames[i].Held);
            Assert.True(expected.Frames[i].Input.SameAs(actual.Frames[i].Input), $"frame {i}");
        }
    }

    /// <summary>Records one run of a scene: frames of uneven times, a pointer moved and a key pressed along the way.</summary>
    static void PlayRun(GameHost host, int frames, int shift)
    {
        for (int i = 0; i < frames; i++)
        {
            // The input is given before RunFrame so that this frame sees it. The shift makes two
            // runs differ at the same index: frame 3 puts the pointer at 103 without it and at 143
            // with a shift of 40. Keys go down in frames 5, 16, 27 and come up one frame later.
            if (i % 7 == 3) host.PointerMove(100 + i + shift, 200);
            if (i % 11 == 5) host.KeyDown(Key.Left);
            if (i % 11 == 6) host.KeyUp(Key.Left);
            host.RunFrame(i % 5 == 0 ? 1f / 45f : 1f / 60f);
        }
    }

    /// <summary>How a run ends: stopped and its replay given back once read (a crash), or left unstopped by a load.</summary>
    public static TheoryData<bool> Endings => new() { false, true };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_recording_after_another_in_the_same_room_holds_only_its_own_frames(bool leftUnstopped)
    {
        var host = Support.TestKit.Empty();
        var e = host.Engine;
        var values = new Dictionary<string, string> { ["a"] = "1" };
        e.StartRecording("test", values);
        // Far longer than the second run, so frames left over from it would show in the second
        // recording's count or contents.
        PlayRun(host, 700, shift: 0);
        Replay? first = null;
        string? firstText = null;
        if (!leftUnstopped)
        {
            first = e.StopRecording()!;
            // The text has to be taken before the replay is given back, because giving it back
            // empties its frames.
            firstText = first.ToText();
            e.GiveBackRecording(first);
        }
        // On the unstopped row the first recording is still running here, and this load is what
        // ends it.
        host.LoadScene(Support.TestKit.Scene);
        e.StartRecording("test", values);
        PlayRun(host, 90, shift: 40);
        var second = e.StopRecording()!;

        // The same frames recorded by an engine that never recorded before (the first run played unrecorded, so
        // the input stands where it stood).
        var other = Support.TestKit.Empty();
        PlayRun(other, 700, shift: 0);
        other.LoadScene(Support.TestKit.Scene);
        other.Engine.StartRecording("test", values);
        PlayRun(other, 90, shift: 40);
        var alone = other.Engine.StopRecording()!;

        // A recording that carried on from the first would hold 790 frames.
        Assert.Equal(90, second.Frames.Count);
        // Compared with the undisturbed recording frame by frame first, so that a failure points
        // at a frame, and then as whole texts.
        for (int i = 0; i < alone.Frames.Count; i++) AssertSame(alone.Frames[i], second.Frames[i]);
        Assert.Equal(alone.ToText(), second.ToText());
        Assert.True(Replay.TryParse(second.ToText(), out var read, out var problem), problem);
        AssertSameReplay(alone, read!);
        if (first != null)
        {
            // The replay given back keeps no frames, and none of the next run's.
            Assert.Empty(first.Frames);
            // The text made earlier stands on its own: it still reads as 700 frames although the
            // replay it came from is now empty.
            Assert.True(Replay.TryParse(firstText!, out var firstRead, out _));
            Assert.Equal(700, firstRead!.Frames.Count);
        }
    }

    [Fact]
    public void A_text_written_before_still_reads_whole()
    {
        // Guards the stored format: a change to the parser that can no longer read this text also
        // breaks replays players have kept.
        Assert.True(Replay.TryParse(EarlierText, out var read, out var problem), problem);
        AssertSameReplay(Sample(), read!);
    }

    [Theory]
    [InlineData(CompressionLevel.Optimal)]
    [InlineData(CompressionLevel.Fastest)]
    [InlineData(CompressionLevel.SmallestSize)]
    [InlineData(CompressionLevel.NoCompression)]
    public void A_text_reads_back_the_same_at_every_compression_level(CompressionLevel level)
    {
        var sample = Sample();
        // TryParse is not told the level, so the text alone must be enough to unpack it.
        Assert.True(Replay.TryParse(sample.ToText(level), out var read, out var problem), problem);
        AssertSameReplay(sample, read!);
        // And a replay read back writes the same text again, so it can be exported after it was watched.
        Assert.Equal(sample.ToText(level), read!.ToText(level));
    }

    [Fact]
    public void A_capture_keeps_what_it_saw_when_later_input_differs()
    {
        // All four captures are taken before the first assertion. If a capture shared its arrays
        // with the input state or with another capture, later input would overwrite it and the
        // checks at the end would find the wrong key.
        var input = new InputState();
        input.FeedKey(Key.Left, true);
        var left = input.CaptureRaw();
        // A new frame drops the presses of the last one, while a key stays down until its release
        // is fed. That is why Left is released here before Right is captured alone.
        input.BeginFrame();
        input.FeedKey(Key.Left, false);
        input.FeedKey(Key.Right, true);
        var right = input.CaptureRaw();
        input.BeginFrame();
        input.FeedKey(Key.Right, false);
        // Nothing is pressed or down at this point, so the empty lists must not bring back the
        // keys of the earlier captures.
        var none = input.CaptureRaw();
        input.BeginFrame();
        input.FeedKey(Key.Left, true);
        var leftAgain = input.CaptureRaw();

        // Left and right hold one key each, so an array reused between them would keep its length
        // and differ only in its content.
        Assert.Equal([(int)Key.Left], left.KeysPressed);
        Assert.Equal([(int)Key.Left], left.KeysDown);
        Assert.Equal([(int)Key.Right], right.KeysPressed);
        Assert.Equal([(int)Key.Right], right.KeysDown);
        Assert.Empty(none.KeysPressed);
        Assert.Empty(none.KeysDown);
        Assert.Equal([(int)Key.Left], leftAgain.KeysPressed);
        Assert.Equal([(int)Key.Left], leftAgain.PressOrder);
        Assert.Equal([(int)Key.Left], leftAgain.KeysDown);
    }
}
