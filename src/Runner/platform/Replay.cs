using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Runner.Platform;

/// <summary>One recorded frame: its frame time, whether it was held under a full-screen ad, and the input before it.</summary>
public readonly record struct ReplayFrame(float Dt, bool Held, RawInput Input);

/// <summary>
/// What makes a run happen again: where the random source stood when its scene was built, the values the scene
/// read at its start (named by the game), and every frame's time and input. The engine is deterministic for
/// these, so playing them through it gives the same run, frame by frame. Its text form is what the best runs
/// keep and what a replay file holds: a marker, then the compressed binary in Base64.
/// </summary>
public sealed class Replay
{
    public const string Marker = "BAZAAR-DASH-REPLAY ";
    public const int FormatVersion = 1;

    /// <summary>Longest text accepted when reading (a replay of several hours stays well below it).</summary>
    public const int MaxTextLength = 32 * 1024 * 1024;

    public string GameVersion { get; init; } = "";

    /// <summary>A digest of the street's templates: a replay plays only on the street it was recorded on.</summary>
    public string Templates { get; set; } = "";

    public int Seed { get; init; }
    public long Draws { get; init; }

    /// <summary>Values the scene reads at its start, by name (the run state, the upgrade levels, ...).</summary>
    public Dictionary<string, string> Values { get; init; } = new(StringComparer.Ordinal);

    public ReplayFrames Frames { get; private set; } = new();

    /// <summary>
    /// Takes the frames out (their room goes to the next recording, see <see cref="Engine.GiveBackRecording"/>),
    /// leaving this replay with none, so nothing still holding it could read another run's frames.
    /// </summary>
    internal ReplayFrames TakeFrames()
    {
        var f = Frames;
        Frames = framesAfterTake ?? new ReplayFrames();
        framesAfterTake = null;
        return f;
    }

    // For a recording, the empty frames it is left with when its own are taken: made when recording starts, not in
    // the frame of the run's end.
    ReplayFrames? framesAfterTake;

    /// <summary>A replay recorded into frames that already have room (emptied first).</summary>
    internal static Replay RecordedInto(ReplayFrames frames, string gameVersion, int seed, long draws, Dictionary<string, string> values)
    {
        frames.Clear();
        var r = new Replay { GameVersion = gameVersion, Seed = seed, Draws = draws, Values = values };
        r.Frames = frames;
        r.framesAfterTake = new ReplayFrames();
        return r;
    }

    /// <summary>Seconds of game time the frames stand for (held frames pass none).</summary>
    public double Seconds => Frames.Where(f => !f.Held).Sum(f => (double)MathF.Min(f.Dt, GameTime.MaxFrameTime));

    // ---- text form -----------------------------------------------------------------------------

    /// <summary>How hard the text form is compressed (the reader takes any level).</summary>
    public const CompressionLevel TextCompression = CompressionLevel.Optimal;

    public string ToText() => ToText(TextCompression);

    /// <summary>The text form, compressed at the given level; every level reads back the same.</summary>
    public string ToText(CompressionLevel level) => new ReplayTextWriter().Write(this, level).ToString();

    static int prepared;

    /// <summary>
    /// Makes and reads back a tiny replay's text once per process on a worker thread, so that the first real one
    /// (in the frame a run ends) finds its code compiled and the compressor loaded.
    /// </summary>
    public static void PrepareTextForm()
    {
        if (Interlocked.Exchange(ref prepared, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            var r = new Replay { GameVersion = "warm-up", Values = { ["a"] = "1", ["b"] = "2" } };
            r.Frames.Add(new ReplayFrame(1f / 60f, false, RawInput.None));
            r.Frames.Add(new ReplayFrame(1f / 60f, true, RawInput.None with { KeysPressed = [1], Touches = [default] }));
            TryParse(new ReplayTextWriter().Write(r).ToString(), out _, out _);
        }, null);
    }

    internal static void WriteInput(BinaryWriter w, in RawInput i)
    {
        w.Write((byte)((i.Held ? 1 : 0) | (i.Pressed ? 2 : 0) | (i.Released ? 4 : 0) | (i.HostDown ? 8 : 0) | (i.Focused ? 16 : 0)));
        w.Write(i.Position.X);
        w.Write(i.Position.Y);
        Ints(w, i.KeysDown);
        Ints(w, i.KeysPressed);
        Ints(w, i.PressOrder);
        Ints(w, i.Pads);
        w.Write(i.ScreenWidth);
        w.Write(i.ScreenHeight);
        w.Write(i.Touches.Length);
        foreach (var t in i.Touches)
        {
            w.Write(t.Id);
            w.Write((byte)t.Phase);
            w.Write(t.Position.X);
            w.Write(t.Position.Y);
        }
    }

    static void Ints(BinaryWriter w, int[] values)
    {
        w.Write7BitEncodedInt(values.Length);
        foreach (var v in values) w.Write7BitEncodedInt(v);
    }

    static int[] ReadInts(BinaryReader r)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > 256) throw new InvalidDataException();
        var values = new int[n];
        for (int i = 0; i < n; i++) values[i] = r.Read7BitEncodedInt();
        return values;
    }

    /// <summary>Reads a replay's text whole; any fault gives a message in the player's words and no replay.</summary>
    public static bool TryParse(string text, out Replay? replay, out string? problem)
    {
        replay = null;
        if (text.Length > MaxTextLength) { problem = "the file is far too large to be a replay"; return false; }
        text = text.Trim();
        if (!text.StartsWith(Marker, StringComparison.Ordinal)) { problem = "it is not a Bazaar Dash replay"; return false; }
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text[Marker.Length..]); }
        catch (FormatException) { problem = "the replay is damaged (not readable text)"; return false; }
        try
        {
            using var z = new DeflateStream(new MemoryStream(bytes), CompressionMode.Decompress);
            using var r = new BinaryReader(z, Encoding.UTF8);
            int version = r.ReadInt32();
            if (version != FormatVersion) { problem = $"the replay is of format {version}, this game reads format {FormatVersion}"; return false; }
            var rep = new Replay
            {
                GameVersion = r.ReadString(),
                Templates = r.ReadString(),
                Seed = r.ReadInt32(),
                Draws = r.ReadInt64(),
            };
            if (rep.Draws < 0) throw new InvalidDataException();
            int values = r.ReadInt32();
            if (values < 0 || values > 10_000) throw new InvalidDataException();
            for (int i = 0; i < values; i++) rep.Values[r.ReadString()] = r.ReadString();
            int frames = r.ReadInt32();
            if (frames < 0 || frames > 50_000_000) throw new InvalidDataException();
            float dt = float.NaN;
            var input = RawInput.None;
            for (int i = 0; i < frames; i++)
            {
                byte flags = r.ReadByte();
                if (flags > 7) throw new InvalidDataException();
                if ((flags & 1) != 0) dt = r.ReadSingle();
                if ((flags & 4) != 0) input = ReadInput(r);
                if (!float.IsFinite(dt) || dt < 0f) throw new InvalidDataException();
                rep.Frames.Add(new ReplayFrame(dt, (flags & 2) != 0, input));
            }
            if (z.ReadByte() != -1) throw new InvalidDataException();
            replay = rep;
            problem = null;
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or ArgumentException)
        {
            problem = "the replay is damaged (cut short or altered)";
            return false;
        }
    }

    static RawInput ReadInput(BinaryReader r)
    {
        byte b = r.ReadByte();
        if (b > 31) throw new InvalidDataException();
        var pos = new Vector2(r.ReadSingle(), r.ReadSingle());
        var down = ReadInts(r);
        var pressed = ReadInts(r);
        var order = ReadInts(r);
        var pads = ReadInts(r);
        int w = r.ReadInt32(), h = r.ReadInt32();
        int n = r.ReadInt32();
        if (n < 0 || n > 64 || w < 1 || h < 1) throw new InvalidDataException();
        var touches = new TouchPoint[n];
        for (int i = 0; i < n; i++)
        {
            int id = r.ReadInt32();
            byte phase = r.ReadByte();
            if (phase > (byte)TouchPhase.Canceled) throw new InvalidDataException();
            touches[i] = new TouchPoint(id, (TouchPhase)phase, new Vector2(r.ReadSingle(), r.ReadSingle()));
        }
        return new RawInput((b & 1) != 0, (b & 2) != 0, (b & 4) != 0, (b & 8) != 0, (b & 16) != 0, pos, down, pressed, order, pads, w, h, touches);
    }

    /// <summary>A short digest of scene templates: their names, tags, placement, colliders and parts, depth first.</summary>
    public static string Digest(IEnumerable<GameObject> templates)
    {
        var sb = new StringBuilder();
        void Walk(Transform t)
        {
            var o = t.gameObject;
            sb.Append(o.name).Append('|').Append(o.tag).Append('|').Append(o.activeSelf ? '1' : '0').Append('|');
            Vec(t.LocalPosition);
            Vec(t.LocalScale);
            Vec(t.LocalEulerAngles);
            foreach (var c in o.Components)
            {
                sb.Append(c.GetType().Name).Append(',');
                if (c is BoxCollider box) { Vec(box.center); Vec(box.size); sb.Append(box.isTrigger ? 'T' : 'S'); }
                if (c is SphereCollider ball) { Vec(ball.center); sb.Append(ball.radius.ToString("R", CultureInfo.InvariantCulture)); }
            }
            sb.Append('\n');
            foreach (var child in t.Children) Walk(child);
        }
        void Vec(Vector3 v) => sb.Append(v.X.ToString("R", CultureInfo.InvariantCulture)).Append(',')
            .Append(v.Y.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(v.Z.ToString("R", CultureInfo.InvariantCulture)).Append(';');
        foreach (var t in templates) Walk(t.transform);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())), 0, 8).ToLowerInvariant();
    }
}

/// <summary>
/// Makes replays' text form into buffers it keeps, so that the text of a run made at its end, once the buffers have
/// grown to a run's size, costs only the compressor's own few objects, and nothing when the compressor was made
/// ahead (<see cref="PrepareCompressor"/>). The text handed out lives in the writer: read it before the next
/// <see cref="Write"/>. One thread at a time.
/// </summary>
public sealed class ReplayTextWriter
{
    readonly MemoryStream head = new(1024);
    readonly BinaryWriter writer;
    readonly MemoryStream packed = new(8192);
    string[] keys = new string[128];
    char[] text = new char[12 * 1024];

    public ReplayTextWriter() => writer = new BinaryWriter(head, Encoding.UTF8, leaveOpen: true);

    /// <summary>
    /// The marker, then in Base64 the compressed binary: the header (format, versions, seed, draws, the values in
    /// ordinal order of their names, the frame count), then the frames as they were written while recording.
    /// </summary>
    public ReadOnlySpan<char> Write(Replay replay, CompressionLevel level = Replay.TextCompression)
    {
        head.SetLength(0);
        var w = writer;
        w.Write(Replay.FormatVersion);
        w.Write(replay.GameVersion);
        w.Write(replay.Templates);
        w.Write(replay.Seed);
        w.Write(replay.Draws);
        var values = replay.Values;
        int n = values.Count;
        w.Write(n);
        if (keys.Length < n) keys = new string[Math.Max(n, keys.Length * 2)];
        // Through the dictionary's own enumerator: its key collection is an object made the first time it is asked for.
        int k = 0;
        foreach (var pair in values) keys[k++] = pair.Key;
        SortOrdinal(keys, n);
        for (int i = 0; i < n; i++)
        {
            w.Write(keys[i]);
            w.Write(values[keys[i]]);
        }
        Array.Clear(keys, 0, n);
        w.Write(replay.Frames.Count);
        w.Flush();

        packed.SetLength(0);
        var made = ready != null && readyLevel == level ? ready : new DeflateStream(packed, level, leaveOpen: true);
        if (made == ready) ready = null;
        using (var z = made)
        {
            z.Write(head.GetBuffer(), 0, (int)head.Length);
            z.Write(replay.Frames.Written);
        }

        var marker = Replay.Marker;
        int length = marker.Length + ((int)packed.Length + 2) / 3 * 4;
        if (text.Length < length) text = new char[Math.Max(length, text.Length * 2)];
        marker.CopyTo(text);
        Convert.TryToBase64Chars(packed.GetBuffer().AsSpan(0, (int)packed.Length), text.AsSpan(marker.Length), out int written);
        return text.AsSpan(0, marker.Length + written);
    }

    // A compressor made ahead for the next text (PrepareCompressor), still unused.
    DeflateStream? ready;
    CompressionLevel readyLevel;

    /// <summary>
    /// Makes the compressor the next <see cref="Write"/> at this level uses, now: its objects (the framework's stream,
    /// its deflater and handle, which cannot be used again) are then not made in the frame that needs the text. A
    /// fresh compressor either way, so the text is the same.
    /// </summary>
    public void PrepareCompressor(CompressionLevel level = Replay.TextCompression)
    {
        if (ready != null && readyLevel == level) return;
        // Never written to: what it adds to the packed bytes as it closes goes when the next text starts.
        ready?.Dispose();
        ready = new DeflateStream(packed, level, leaveOpen: true);
        readyLevel = level;
    }

    // An insertion sort: the names are a hundred or so, and sorting them so makes nothing (a comparer's sort makes a delegate).
    static void SortOrdinal(string[] names, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var name = names[i];
            int j = i - 1;
            for (; j >= 0 && string.CompareOrdinal(names[j], name) > 0; j--) names[j + 1] = names[j];
            names[j + 1] = name;
        }
    }
}

/// <summary>
/// A replay's frames, kept small: each frame's time and held flag, and its input only where that differs from the
/// frame before (most frames repeat the last one's input). Read back, every frame is whole again.
/// </summary>
public sealed class ReplayFrames : IReadOnlyList<ReplayFrame>
{
    readonly record struct Entry(float Dt, bool Held, int Input);

    readonly List<Entry> frames = new();
    readonly List<RawInput> inputs = new();

    public int Count => frames.Count;

    public ReplayFrame this[int index]
    {
        get
        {
            var e = frames[index];
            return new ReplayFrame(e.Dt, e.Held, inputs[e.Input]);
        }
    }

    // The frames as the text form writes them, written as they come: making a run's text at its end is then a copy.
    MemoryStream? written;
    BinaryWriter? writer;
    float lastDt = float.NaN;

    public void Add(ReplayFrame frame)
    {
        var none = RawInput.None;
        ref readonly var last = ref inputs.Count == 0 ? ref none : ref CollectionsMarshal.AsSpan(inputs)[^1];
        bool newInput = !frame.Input.SameAs(last);
        if (inputs.Count == 0 || newInput || !SameBits(frame.Input, last)) inputs.Add(frame.Input);
        frames.Add(new Entry(frame.Dt, frame.Held, inputs.Count - 1));

        // One byte a frame while nothing changes: bit 0 a new frame time follows, bit 1 held, bit 2 new input follows.
        writer ??= new BinaryWriter(written = new MemoryStream(), Encoding.UTF8, leaveOpen: true);
        bool newDt = BitConverter.SingleToInt32Bits(frame.Dt) != BitConverter.SingleToInt32Bits(lastDt);
        writer.Write((byte)((newDt ? 1 : 0) | (frame.Held ? 2 : 0) | (newInput ? 4 : 0)));
        if (newDt) writer.Write(frame.Dt);
        if (newInput) Replay.WriteInput(writer, frame.Input);
        lastDt = frame.Dt;
    }

    /// <summary>The frames in the text form's binary, after the count.</summary>
    internal ReadOnlySpan<byte> Written => written == null ? default : written.GetBuffer().AsSpan(0, (int)written.Length);

    /// <summary>Empties the frames, keeping their room.</summary>
    internal void Clear()
    {
        frames.Clear();
        inputs.Clear();
        written?.SetLength(0);
        lastDt = float.NaN;
    }

    /// <summary>Makes room up front, so adding this many frames (and input changes) makes no garbage.</summary>
    public void Reserve(int frameCount, int inputChanges)
    {
        frames.EnsureCapacity(frameCount);
        inputs.EnsureCapacity(inputChanges);
        // A frame's byte, and an input change's about 40.
        int bytes = frameCount + inputChanges * 48;
        if (written == null) writer = new BinaryWriter(written = new MemoryStream(bytes), Encoding.UTF8, leaveOpen: true);
        else if (written.Capacity < bytes) written.Capacity = bytes;
    }

    // Bit for bit, so even a pointer at −0 plays back as it was recorded (the text form compares as the game does).
    static bool SameBits(in RawInput a, in RawInput b) =>
        BitConverter.SingleToInt32Bits(a.Position.X) == BitConverter.SingleToInt32Bits(b.Position.X)
        && BitConverter.SingleToInt32Bits(a.Position.Y) == BitConverter.SingleToInt32Bits(b.Position.Y);

    public IEnumerator<ReplayFrame> GetEnumerator()
    {
        for (int i = 0; i < frames.Count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>Records the frames of a run as the engine runs them.</summary>
public sealed class ReplayRecorder
{
    // Room for a quarter of an hour at 60 frames a second and a press or two a second: a run records without garbage.
    const int ReservedFrames = 15 * 60 * 60;
    const int ReservedInputChanges = 2048;

    public ReplayRecorder(Replay replay)
    {
        Replay = replay;
        replay.Frames.Reserve(ReservedFrames, ReservedInputChanges);
    }

    public Replay Replay { get; }

    internal void Add(float dt, bool held, RawInput input) => Replay.Frames.Add(new ReplayFrame(dt, held, input));
}

/// <summary>Plays a replay's frames back in order, stepping over those that were held under an ad.</summary>
public sealed class ReplayPlayer(Replay replay)
{
    int next;

    public Replay Replay { get; } = replay;

    /// <summary>Frames played so far.</summary>
    public int Played { get; private set; }

    public bool Finished => next >= Replay.Frames.Count;

    /// <summary>The host saw the player ask to leave.</summary>
    public bool LeaveAsked { get; set; }

    internal bool TryNext(out ReplayFrame frame)
    {
        while (next < Replay.Frames.Count)
        {
            frame = Replay.Frames[next++];
            if (frame.Held) continue;
            Played++;
            return true;
        }
        frame = default;
        return false;
    }
}
