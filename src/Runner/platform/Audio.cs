using System.Numerics;

namespace Runner.Platform;

/// <summary>
/// A sound made in code: mono float samples in −1..1. The samples may still be in the making on another
/// thread: reading them waits for them, <see cref="IsReady"/> asks without waiting.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Copies of one clip that may sound at once unless the clip says otherwise.</summary>
    public const int DefaultVoices = 4;

    readonly Task<float[]>? making;
    float[]? samples;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int voices = DefaultVoices)
    {
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
        Voices = Math.Max(1, voices);
        Id = Interlocked.Increment(ref ids);
    }

    /// <summary>A clip whose samples are being made by <paramref name="making"/>.</summary>
    public AudioClip(string name, Task<float[]> making, int sampleRate = 44100, int voices = DefaultVoices)
        : this(name, Array.Empty<float>(), sampleRate, voices)
    {
        samples = null;
        this.making = making;
    }

    static int ids;

    public string Name { get; }

    /// <summary>The samples; waits for them if they are still being made.</summary>
    public float[] Samples => samples ??= making!.GetAwaiter().GetResult();

    /// <summary>True once the samples are there to be read without waiting.</summary>
    public bool IsReady => samples != null || making!.IsCompletedSuccessfully;

    public int SampleRate { get; }

    /// <summary>How many copies of this clip may sound at once; a further play takes over the one that started earliest.</summary>
    public int Voices { get; }

    public int Id { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>A music source: a clip that plays (usually looping) from its object.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool mute;

    public bool isPlaying { get; private set; }

    /// <summary>
    /// The volume that reaches the output this frame: the volume (nothing while muted), reached by a
    /// short ramp whenever it changes so no change clicks.
    /// </summary>
    public float heardVolume { get; internal set; }

    /// <summary>False until the source has been handed to the output once; its first volume needs no ramp.</summary>
    internal bool heard;

    public void Play() => isPlaying = clip != null;
    public void Stop() => isPlaying = false;

    internal override void OnAttach(Engine engine) => engine.Audio.Sources.Add(this);
    internal override void OnDetach(Engine engine) => engine.Audio.Sources.Remove(this);
}

/// <summary>The ears of the scene; while it is disabled nothing is heard.</summary>
public sealed class AudioListener : Component
{
    public bool enabled = true;

    internal override void OnAttach(Engine engine) => engine.Audio.Listeners.Add(this);
    internal override void OnDetach(Engine engine) => engine.Audio.Listeners.Remove(this);
}

/// <summary>Where sound goes: the host's speakers, or nowhere in tests.</summary>
public interface IAudioOutput
{
    /// <summary>Plays a clip once at a volume and a pitch (1 as made, 2 an octave up), as heard from a point in the world.</summary>
    void PlayOneShot(AudioClip clip, float volume, float pitch, Vector3 position);

    /// <summary>
    /// Called at the end of every frame with the scene's music sources (each with the volume it is to be
    /// heard at) and the master volume, which falls to 0 while nothing listens.
    /// </summary>
    void Sync(IReadOnlyList<AudioSource> sources, float master);
}

public sealed class SilentAudioOutput : IAudioOutput
{
    public void PlayOneShot(AudioClip clip, float volume, float pitch, Vector3 position) { }
    public void Sync(IReadOnlyList<AudioSource> sources, float master) { }
}

/// <summary>
/// The engine's sound service: music sources, listeners and one-shot sounds. Volumes never jump: when
/// the listener goes off or on, the master volume ramps over <see cref="MasterRamp"/>; when a source is
/// muted its volume falls over <see cref="FallRamp"/>, and comes back over <see cref="RiseRamp"/>.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Seconds the master volume takes to go from silent to full or back (pause, resume).</summary>
    public const float MasterRamp = 0.05f;

    /// <summary>Seconds a source's volume takes to fall to nothing (the music on a crash, the mute button).</summary>
    public const float FallRamp = 0.4f;

    /// <summary>Seconds a source's volume takes to come back (the music on a continue).</summary>
    public const float RiseRamp = 0.3f;

    readonly IAudioOutput output;
    bool masterSet;

    internal AudioSystem(IAudioOutput output) => this.output = output;

    /// <summary>The master volume reaching the output: 1 while listening, 0 while not, ramped between.</summary>
    public float MasterVolume { get; private set; } = 1f;

    public readonly List<AudioSource> Sources = new();
    public readonly List<AudioListener> Listeners = new();

    float musicLevel = 1f, effectsLevel = 1f;

    /// <summary>The player's music level, 0..1: every music source is heard at its own volume times this.</summary>
    public float MusicLevel { get => musicLevel; set => musicLevel = float.IsNaN(value) ? 1f : Maths.Clamp01(value); }

    /// <summary>The player's effects level, 0..1: every one-shot sound is played at its own volume times this.</summary>
    public float EffectsLevel { get => effectsLevel; set => effectsLevel = float.IsNaN(value) ? 1f : Maths.Clamp01(value); }

    public IAudioOutput Output => output;

    /// <summary>Nothing is heard while the game is held under a full-screen ad.</summary>
    public bool Suspended { get; internal set; }

    /// <summary>True while an enabled listener is in the scene (and the game is not held): only then is anything heard.</summary>
    public bool Listening
    {
        get
        {
            if (Suspended) return false;
            foreach (var l in Listeners)
                if (l.enabled && !l.gameObject.IsDestroyed && l.gameObject.activeInHierarchy) return true;
            return false;
        }
    }

    /// <summary>Plays a clip once at a point; it does not follow anything afterwards.</summary>
    public void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f, float pitch = 1f) =>
        output.PlayOneShot(clip, Maths.Clamp01(volume) * effectsLevel, pitch > 0f ? pitch : 1f, position);

    /// <summary>
    /// Moves the volumes one frame of <paramref name="dt"/> seconds along their ramps and hands them, with
    /// the music sources, to the output; the game host calls it after each frame.
    /// </summary>
    public void Sync(float dt)
    {
        float master = Listening ? 1f : 0f;
        MasterVolume = masterSet ? Toward(MasterVolume, master, dt / MasterRamp, dt / MasterRamp) : master;
        masterSet = true;
        for (int i = 0; i < Sources.Count; i++)
        {
            var s = Sources[i];
            float target = s.mute ? 0f : Maths.Clamp01(s.volume) * musicLevel;
            if (!s.heard || !s.isPlaying)
            {
                // A source that is only now starting begins at its volume: there is nothing to click against.
                s.heardVolume = target;
                s.heard = s.isPlaying;
                continue;
            }
            // Ramps run at a pace set by the source's full volume, so a fall always takes the same time.
            float full = MathF.Max(Maths.Clamp01(s.volume), s.heardVolume);
            s.heardVolume = Toward(s.heardVolume, target, full * dt / RiseRamp, full * dt / FallRamp);
        }
        output.Sync(Sources, MasterVolume);
    }

    static float Toward(float from, float to, float up, float down) =>
        to > from ? MathF.Min(to, from + up) : MathF.Max(to, from - down);
}
