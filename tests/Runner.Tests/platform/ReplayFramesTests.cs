using System.Numerics;
using Runner.Platform;

namespace Runner.Tests.Platform;

public class ReplayFramesTests
{
    static RawInput Input(float x, float y, int[]? pressed = null, bool held = false) =>
        RawInput.None with { Position = new Vector2(x, y), KeysPressed = pressed ?? [], Held = held };

    static readonly RawInput Still = Input(640, 360);
    static readonly RawInput Press = Input(640, 360, [(int)Key.Left]);
    static readonly RawInput Drag = Input(700, 360, held: true);
    static readonly RawInput AtMinusZero = Input(-0f, 360);
    static readonly RawInput AtZero = Input(0f, 360);

    public static TheoryData<string, RawInput[]> Sequences => new()
    {
        { "one input throughout", [Still, Still, Still] },
        { "a press and back", [Still, Press, Still, Press, Press, Still] },
        { "a drag between stills", [Still, Drag, Drag, Still] },
        { "zero and minus zero apart", [AtZero, AtMinusZero, AtZero, AtMinusZero] },
    };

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
            var f = new ReplayFrame(i % 3 == 0 ? 1f / 60f : 1f / 45f, i == 2, inputs[i]);
            recorder.Add(f.Dt, f.Held, f.Input);
            added.Add(f);
        }

        Assert.Equal(added.Count, replay.Frames.Count);
        for (int i = 0; i < added.Count; i++) AssertSame(added[i], replay.Frames[i]);
        Assert.True(Replay.TryParse(replay.ToText(), out var read, out var problem), $"{why}: {problem}");
        Assert.Equal(added.Count, read!.Frames.Count);
        // The text form writes an input only where it differs as the game compares inputs, so minus zero reads back as zero there.
        for (int i = 0; i < added.Count; i++) Assert.True(added[i].Input.SameAs(read.Frames[i].Input), why);
    }

    [Fact]
    public void A_capture_keeps_what_it_saw_when_later_input_differs()
    {
        var input = new InputState();
        input.FeedKey(Key.Left, true);
        var left = input.CaptureRaw();
        input.BeginFrame();
        input.FeedKey(Key.Left, false);
        input.FeedKey(Key.Right, true);
        var right = input.CaptureRaw();
        input.BeginFrame();
        input.FeedKey(Key.Right, false);
        var none = input.CaptureRaw();
        input.BeginFrame();
        input.FeedKey(Key.Left, true);
        var leftAgain = input.CaptureRaw();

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
