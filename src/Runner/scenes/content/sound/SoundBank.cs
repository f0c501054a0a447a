using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The game's sounds by name: the run's four effects and the street tune, the menu's four effects and
/// its tune. Each is made in code (deterministic, fixed noise seeds, mono, 44100 Hz) on a worker thread:
/// <see cref="PrepareInBackground"/> starts them all at launch, the menu's first, so they are ready
/// before a scene asks for them; a clip asked for earlier starts its own making then, and whoever
/// reads its samples first waits for them.
/// </summary>
public static class SoundBank
{
    /// <summary>Coins come a dozen a second and each rings for a quarter of one: room for a whole streak.</summary>
    const int CoinVoices = 10;

    static readonly Lazy<AudioClip> swipe = Clip("Swipe", RunEffects.Swipe);
    static readonly Lazy<AudioClip> hit = Clip("Hit", RunEffects.Hit);
    static readonly Lazy<AudioClip> coin = Clip("Coin", RunEffects.Coin, CoinVoices);
    static readonly Lazy<AudioClip> power = Clip("Power", RunEffects.Power);
    static readonly Lazy<AudioClip> music = Clip("Music", StreetTune.Make);
    static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> effects = new(() =>
        new Dictionary<string, AudioClip>(StringComparer.Ordinal)
        {
            ["Swipe"] = Swipe, ["Hit"] = Hit, ["Coin"] = Coin, ["Power"] = Power,
        });

    static readonly Lazy<AudioClip> menuMusic = Clip("MenuMusic", MenuTune.Make);
    static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> menuEffects = new(() =>
        new Dictionary<string, AudioClip>(StringComparer.Ordinal)
        {
            [Click] = Made(Click, MenuEffects.Click),
            [Purchase] = Made(Purchase, MenuEffects.Purchase),
            [Refused] = Made(Refused, MenuEffects.Refused),
            [Reward] = Made(Reward, MenuEffects.Reward),
        });

    const string Click = Runner.MenuSounds.Click, Purchase = Runner.MenuSounds.Purchase, Refused = Runner.MenuSounds.Refused, Reward = Runner.MenuSounds.Reward;

    static Lazy<AudioClip> Clip(string name, Func<float[]> make, int voices = AudioClip.DefaultVoices) =>
        new(() => Made(name, make, voices));

    static AudioClip Made(string name, Func<float[]> make, int voices = AudioClip.DefaultVoices) =>
        new(name, ContentWork.Run(make), Synth.Rate, voices);

    /// <summary>Starts making every sound on worker threads, the menu's first; returns at once.</summary>
    public static void PrepareInBackground()
    {
        PrepareMenuInBackground();
        PrepareRunInBackground();
    }

    /// <summary>Queues the menu's tune and effects (see <see cref="ContentWork"/>); returns at once.</summary>
    public static void PrepareMenuInBackground()
    {
        _ = MenuMusic;
        _ = MenuSounds;
    }

    /// <summary>Queues the street tune and the run's effects (see <see cref="ContentWork"/>); returns at once.</summary>
    public static void PrepareRunInBackground()
    {
        _ = Music;
        _ = Effects;
    }

    /// <summary>A short airy whoosh: a lane change, a jump, a roll.</summary>
    public static AudioClip Swipe => swipe.Value;

    /// <summary>A knock with a crunch: bumping a wall, crashing.</summary>
    public static AudioClip Hit => hit.Value;

    /// <summary>A bright two-note chime for each coin.</summary>
    public static AudioClip Coin => coin.Value;

    /// <summary>A rising sparkly arpeggio for a power-up or a collectible.</summary>
    public static AudioClip Power => power.Value;

    /// <summary>The street tune; its end runs straight into its start.</summary>
    public static AudioClip Music => music.Value;

    /// <summary>The run's effects by the names the game asks for.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Effects => effects.Value;

    /// <summary>The menu's tune, calmer than the street's; it loops without a seam too.</summary>
    public static AudioClip MenuMusic => menuMusic.Value;

    /// <summary>The menu's effects by the names <see cref="Runner.MenuSounds"/> asks for.</summary>
    public static IReadOnlyDictionary<string, AudioClip> MenuSounds => menuEffects.Value;
}
