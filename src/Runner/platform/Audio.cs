using System.Numerics;

namespace Runner.Platform;

/// <summary>A sound made in code: mono float samples in −1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = ++ids;
    }

    static int ids;

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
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
    /// <summary>Plays a clip once at a volume, as heard from a point in the world.</summary>
    void PlayOneShot(AudioClip clip, float volume, Vector3 position);

    /// <summary>Called once per drawn frame with the scene's music sources and whether anything may be heard.</summary>
    void Sync(IReadOnlyList<AudioSource> sources, bool listening);
}

public sealed class SilentAudioOutput : IAudioOutput
{
    public void PlayOneShot(AudioClip clip, float volume, Vector3 position) { }
    public void Sync(IReadOnlyList<AudioSource> sources, bool listening) { }
}

/// <summary>The engine's sound service: music sources, listeners and one-shot sounds.</summary>
public sealed class AudioSystem
{
    readonly IAudioOutput output;

    internal AudioSystem(IAudioOutput output) => this.output = output;

    public readonly List<AudioSource> Sources = new();
    public readonly List<AudioListener> Listeners = new();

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
    public void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f) =>
        output.PlayOneShot(clip, Maths.Clamp01(volume), position);

    /// <summary>Hands the music sources to the output; the host calls it after each frame.</summary>
    public void Sync() => output.Sync(Sources, Listening);
}
