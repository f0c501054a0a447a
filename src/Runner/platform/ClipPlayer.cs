using System.Numerics;

namespace Runner.Platform;

public enum WrapMode
{
    /// <summary>Plays one pass, then stops and rewinds.</summary>
    Once,
    /// <summary>Plays again from the start at each end; normalized time keeps counting passes.</summary>
    Loop,
    /// <summary>Holds the last pose after one pass while normalized time keeps growing past 1.</summary>
    ClampForever,
}

public enum TrackProperty { Position, Euler, Scale }

/// <summary>Keyframes of one property of one part, linearly interpolated.</summary>
public sealed class ClipTrack
{
    public ClipTrack(string path, TrackProperty property, params (float Time, Vector3 Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        Path = path;
        Property = property;
        Times = keys.Select(k => k.Time).ToArray();
        Values = keys.Select(k => k.Value).ToArray();
    }

    /// <summary>The posed part: a path of child names below the player's object ("" for the object itself).</summary>
    public string Path { get; }
    public TrackProperty Property { get; }
    public float[] Times { get; }
    public Vector3[] Values { get; }

    public Vector3 Sample(float t)
    {
        if (t <= Times[0]) return Values[0];
        int last = Times.Length - 1;
        if (t >= Times[last]) return Values[last];
        int i = 1;
        while (Times[i] < t) i++;
        float span = Times[i] - Times[i - 1];
        float f = span <= 0f ? 1f : (t - Times[i - 1]) / span;
        return Vector3.Lerp(Values[i - 1], Values[i], f);
    }
}

/// <summary>A named clip: posing data for some parts over a length of time.</summary>
public sealed class Clip
{
    public Clip(string name, float length, WrapMode wrap, params ClipTrack[] tracks)
    {
        if (length <= 0f) throw new ArgumentOutOfRangeException(nameof(length), "A clip needs a length.");
        this.name = name;
        this.length = length;
        wrapMode = wrap;
        this.tracks = tracks;
    }

    public readonly string name;
    public readonly float length;
    public readonly WrapMode wrapMode;
    public readonly ClipTrack[] tracks;

    /// <summary>Clips of one layer replace one another; clips of different layers play side by side.</summary>
    public int layer;
}

/// <summary>The play state of one clip on one player.</summary>
public sealed class ClipState
{
    internal ClipState(Clip clip) => Clip = clip;

    /// <summary>A new state with its array for binding the clip's parts already made.</summary>
    internal static ClipState Ready(Clip clip) => new(clip) { boundBefore = new Transform?[clip.tracks.Length] };

    public Clip Clip { get; }
    public string name => Clip.name;
    public float length => Clip.length;

    /// <summary>Play-speed multiplier.</summary>
    public float speed = 1f;

    /// <summary>Seconds played since the clip started (keeps growing for looping and held clips).</summary>
    public float time;

    public bool isPlaying { get; internal set; }

    /// <summary>Elapsed play time over the clip's length: 1 at the end of one pass.</summary>
    public float normalizedTime
    {
        get => time / Clip.length;
        set => time = value * Clip.length;
    }

    internal Transform?[]? bound;
    Transform?[]? boundBefore;

    /// <summary>Back to how a new state starts (for a player made again from its template), keeping its arrays.</summary>
    internal void Reset()
    {
        speed = 1f;
        time = 0f;
        isPlaying = false;
        if (bound != null) { boundBefore = bound; bound = null; }
    }

    /// <summary>The array the parts are bound into: the one from before a reset when it fits.</summary>
    internal Transform?[] BindArray(int length)
    {
        var a = boundBefore is { } b && b.Length == length ? b : new Transform?[length];
        boundBefore = null;
        return a;
    }
}

/// <summary>
/// Plays named clips that pose child transforms. Playing a clip stops the others of its layer at once
/// (no blending); playing the clip that is already playing goes on from where it is.
/// </summary>
public sealed class ClipPlayer : Component
{
    public List<Clip> clips = new();

    /// <summary>The clip <see cref="Play()"/> starts, by name.</summary>
    public string defaultClip = "";

    /// <summary>Start the default clip when the player comes into the scene.</summary>
    public bool playAutomatically;

    /// <summary>While disabled no clip advances; on enabling they go on where they stood.</summary>
    public bool enabled = true;

    [KeptOnReuse] Dictionary<string, ClipState> states = new(StringComparer.Ordinal);

    // The play states of this player's last life in the pool, taken again (as good as new) when the same clip is asked for.
    [KeptOnReuse] List<ClipState>? spare;

    public ClipState? this[string clipName] => StateOf(clipName);

    public ClipState? StateOf(string clipName)
    {
        if (states.TryGetValue(clipName, out var s)) return s;
        foreach (var c in clips)
        {
            if (c.name != clipName) continue;
            s = TakeSpare(c) ?? new ClipState(c);
            states[clipName] = s;
            return s;
        }
        return null;
    }

    ClipState? TakeSpare(Clip clip)
    {
        if (spare == null) return null;
        for (int i = 0; i < spare.Count; i++)
        {
            var s = spare[i];
            if (!ReferenceEquals(s.Clip, clip)) continue;
            spare.RemoveAt(i);
            s.Reset();
            return s;
        }
        return null;
    }

    public void AddClip(Clip clip)
    {
        clips.Add(clip);
        if (defaultClip.Length == 0) defaultClip = clip.name;
        // A clip given to a player already in a scene gets its room and state now, as at attaching.
        if (attached) MakeRoomForClips();
    }

    bool attached;

    void MakeRoomForClips()
    {
        states.EnsureCapacity(clips.Count);
        MakeStatesReady();
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => defaultClip.Length > 0 && Play(defaultClip);

    /// <summary>Plays a clip by name at once; false if the player has no such clip.</summary>
    public bool Play(string clipName)
    {
        var state = StateOf(clipName);
        if (state == null) return false;
        foreach (var other in states.Values)
        {
            if (other == state || !other.isPlaying || other.Clip.layer != state.Clip.layer) continue;
            other.isPlaying = false;
            other.time = 0f;
        }
        if (!state.isPlaying)
        {
            state.isPlaying = true;
            state.time = 0f;
        }
        return true;
    }

    public bool IsPlaying(string clipName) => states.TryGetValue(clipName, out var s) && s.isPlaying;

    public bool isPlaying
    {
        get
        {
            foreach (var s in states.Values)
                if (s.isPlaying) return true;
            return false;
        }
    }

    public void Stop()
    {
        foreach (var s in states.Values)
        {
            s.isPlaying = false;
            s.time = 0f;
        }
    }

    /// <summary>Moves every playing clip on by the frame time and poses its parts.</summary>
    internal void Advance(float dt)
    {
        if (!enabled) return;
        foreach (var s in states.Values)
        {
            if (!s.isPlaying) continue;
            s.time += dt * s.speed;
            float len = s.Clip.length;
            float poseTime;
            switch (s.Clip.wrapMode)
            {
                case WrapMode.Loop:
                    poseTime = s.time % len;
                    if (poseTime < 0f) poseTime += len;
                    break;
                case WrapMode.ClampForever:
                    poseTime = Math.Clamp(s.time, 0f, len);
                    break;
                default:
                    poseTime = Math.Clamp(s.time, 0f, len);
                    if (s.time >= len) { s.isPlaying = false; Pose(s, len); s.time = 0f; continue; }
                    break;
            }
            Pose(s, poseTime);
        }
    }

    void Pose(ClipState s, float t)
    {
        var tracks = s.Clip.tracks;
        if (s.bound == null)
        {
            // Bind once: a part that is not there stays unposed rather than being searched for every frame.
            s.bound = s.BindArray(tracks.Length);
            for (int i = 0; i < tracks.Length; i++) s.bound[i] = transform.FindPath(tracks[i].Path);
        }
        for (int i = 0; i < tracks.Length; i++)
        {
            var tr = tracks[i];
            var target = s.bound[i];
            if (target == null || target.gameObject.IsDestroyed) continue;
            var v = tr.Sample(t);
            switch (tr.Property)
            {
                case TrackProperty.Position: target.LocalPosition = v; break;
                case TrackProperty.Euler: target.LocalRotation = Maths.FromEuler(v); break;
                default: target.LocalScale = v; break;
            }
        }
    }

    internal override void OnAttach(Engine engine)
    {
        engine.ClipPlayers.Add(this);
        // Room for a state of every clip, and the states made ahead, as a clone has them: the first time a clip is
        // played mid-run (a jump, a roll) then makes nothing.
        attached = true;
        MakeRoomForClips();
        if (playAutomatically) Play();
    }

    // Nothing to do on detaching: the engine's sweep takes every destroyed player off its list in one pass.

    protected internal override void AfterClone()
    {
        // Play states belong to one player; a clone starts with none of its own. Each clip's state is made now,
        // with room to bind its parts, and handed out as good as new when first asked for: a clone made ahead
        // (a pooled one) then plays without making anything.
        states = new Dictionary<string, ClipState>(clips.Count, StringComparer.Ordinal);
        spare = null;
        MakeStatesReady();
    }

    /// <summary>
    /// Makes ahead the play state of each clip that has none yet, handed out as good as new when the clip is first
    /// asked for (so the states come in the same order as before).
    /// </summary>
    internal void MakeStatesReady()
    {
        _ = states.Values;
        spare ??= new List<ClipState>(clips.Count);
        foreach (var c in clips)
            if (!states.ContainsKey(c.name) && !HasSpare(c)) spare.Add(ClipState.Ready(c));
    }

    bool HasSpare(Clip clip)
    {
        foreach (var s in spare!)
            if (ReferenceEquals(s.Clip, clip)) return true;
        return false;
    }

    protected internal override void AfterReuse()
    {
        // Made again from its template: no play states, as a clone; the old ones wait to be taken again.
        if (states.Count == 0) return;
        spare ??= new List<ClipState>(clips.Count);
        foreach (var s in states.Values) spare.Add(s);
        states.Clear();
    }
}
