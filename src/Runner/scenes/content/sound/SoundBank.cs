using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The game's sounds by name, each made in code the first time it is asked for: four short effects
/// and the looping street tune. Everything is deterministic (fixed noise seeds), mono, 44100 Hz.
/// </summary>
public static class SoundBank
{
    static readonly Lazy<AudioClip> swipe = new(() => new AudioClip("Swipe", RunEffects.Swipe()));
    static readonly Lazy<AudioClip> hit = new(() => new AudioClip("Hit", RunEffects.Hit()));
    static readonly Lazy<AudioClip> coin = new(() => new AudioClip("Coin", RunEffects.Coin()));
    static readonly Lazy<AudioClip> power = new(() => new AudioClip("Power", RunEffects.Power()));
    static readonly Lazy<AudioClip> music = new(() => new AudioClip("Music", StreetTune.Make()));
    static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> effects = new(() =>
        new Dictionary<string, AudioClip>(StringComparer.Ordinal)
        {
            ["Swipe"] = Swipe, ["Hit"] = Hit, ["Coin"] = Coin, ["Power"] = Power,
        });

    /// <summary>A short airy whoosh: a lane change, a jump, a roll.</summary>
    public static AudioClip Swipe => swipe.Value;

    /// <summary>A dull thud with a short crunch: bumping a wall, crashing.</summary>
    public static AudioClip Hit => hit.Value;

    /// <summary>A bright two-note chime for each coin.</summary>
    public static AudioClip Coin => coin.Value;

    /// <summary>A rising sparkly arpeggio for a power-up or a collectible.</summary>
    public static AudioClip Power => power.Value;

    /// <summary>The background tune; its end runs straight into its start.</summary>
    public static AudioClip Music => music.Value;

    /// <summary>The effects by the names the game asks for.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Effects => effects.Value;
}
