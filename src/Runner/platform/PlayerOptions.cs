namespace Runner.Platform;

/// <summary>The moves and commands a player can put on keys of their choice.</summary>
public enum GameAction { Left, Right, Jump, Roll, Pause, Continue }

/// <summary>What became of a rebind.</summary>
public enum RebindResult { Bound, Taken, Reserved }

/// <summary>
/// Which keys do what. Each action has up to <see cref="Slots"/> keys; a key belongs to one action at most.
/// Escape, Tab, the Alt keys, F11 and F12 keep their own meaning everywhere and cannot be bound.
/// </summary>
public sealed class KeyBindings
{
    public const int Slots = 3;

    public static readonly IReadOnlyList<GameAction> Actions = Enum.GetValues<GameAction>();

    /// <summary>The keys a fresh game starts with.</summary>
    public static IReadOnlyList<Key> DefaultKeys(GameAction action) =>
        (uint)action < (uint)Defaults.Length ? Defaults[(int)action] : [];

    // Made once: replays ask for an action's first default key every frame a bound key is down.
    static readonly IReadOnlyList<Key>[] Defaults =
    [
        Array.AsReadOnly([Key.Left, Key.A]),
        Array.AsReadOnly([Key.Right, Key.D]),
        Array.AsReadOnly([Key.Up, Key.W, Key.Space]),
        Array.AsReadOnly([Key.Down, Key.S]),
        Array.AsReadOnly([Key.P]),
        Array.AsReadOnly([Key.Enter]),
    ];

    /// <summary>Keys that keep their meaning whatever the bindings say.</summary>
    public static bool IsReserved(Key k) =>
        k is Key.None or Key.Count or Key.Escape or Key.Tab or Key.LeftAlt or Key.RightAlt or Key.F11 or Key.F12;

    readonly Key[,] keys = new Key[Actions.Count, Slots];
    readonly GameAction?[] actionOfKey = new GameAction?[(int)Key.Count];

    public KeyBindings() => ResetToDefaults();

    /// <summary>Counts every change, so what shows the bindings knows when to look again.</summary>
    public int Version { get; private set; }

    public Key KeyAt(GameAction action, int slot) => keys[(int)action, slot];

    /// <summary>The keys of an action, in slot order, empty slots left out.</summary>
    public IEnumerable<Key> KeysOf(GameAction action)
    {
        for (int s = 0; s < Slots; s++)
            if (keys[(int)action, s] != Key.None) yield return keys[(int)action, s];
    }

    /// <summary>The action's first key in slot order, or <see cref="Key.None"/> when it has none.</summary>
    public Key FirstKeyOf(GameAction action)
    {
        for (int s = 0; s < Slots; s++)
            if (keys[(int)action, s] != Key.None) return keys[(int)action, s];
        return Key.None;
    }

    /// <summary>The action a key is bound to, or null.</summary>
    public GameAction? ActionOf(Key k) => k > Key.None && k < Key.Count ? actionOfKey[(int)k] : null;

    public bool IsBound(GameAction action, Key k) => ActionOf(k) == action;

    /// <summary>
    /// Puts a key in an action's slot. A reserved key is refused, and so is a key another action holds (or another
    /// slot of the same action); the bindings are then unchanged. The key that was in the slot is let go.
    /// </summary>
    public RebindResult Rebind(GameAction action, int slot, Key k)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, Slots);
        if (IsReserved(k)) return RebindResult.Reserved;
        if (keys[(int)action, slot] == k) return RebindResult.Bound;
        if (ActionOf(k) != null) return RebindResult.Taken;
        Set(action, slot, k);
        Version++;
        return RebindResult.Bound;
    }

    public void ResetToDefaults()
    {
        Array.Clear(actionOfKey);
        foreach (var a in Actions)
        {
            var d = DefaultKeys(a);
            for (int s = 0; s < Slots; s++) keys[(int)a, s] = Key.None;
            for (int s = 0; s < d.Count && s < Slots; s++) Set(a, s, d[s]);
        }
        Version++;
    }

    /// <summary>Whether every action has its default keys.</summary>
    public bool AreDefaults
    {
        get
        {
            foreach (var a in Actions)
                if (!KeysOf(a).SequenceEqual(DefaultKeys(a))) return false;
            return true;
        }
    }

    /// <summary>Replaces an action's keys (as read from a file); keys that are reserved, unknown or already held are dropped.</summary>
    public void Load(GameAction action, IEnumerable<Key> list)
    {
        for (int s = 0; s < Slots; s++)
        {
            var old = keys[(int)action, s];
            if (old != Key.None) actionOfKey[(int)old] = null;
            keys[(int)action, s] = Key.None;
        }
        int slot = 0;
        foreach (var k in list)
        {
            if (slot >= Slots) break;
            if (IsReserved(k) || ActionOf(k) != null) continue;
            Set(action, slot++, k);
        }
        Version++;
    }

    void Set(GameAction action, int slot, Key k)
    {
        var old = keys[(int)action, slot];
        if (old != Key.None) actionOfKey[(int)old] = null;
        keys[(int)action, slot] = k;
        if (k != Key.None) actionOfKey[(int)k] = action;
    }
}

/// <summary>
/// The player's own choices: sound levels, the interface's size, comfort and accessibility options and the
/// key bindings. Every value keeps to its range (a value out of range is brought to the nearest end). The
/// defaults play the game exactly as it is without any of this.
/// </summary>
public sealed class PlayerOptions
{
    public const float MinInterfaceScale = 0.75f;
    public const float MaxInterfaceScale = 1.5f;

    float music = 1f, effects = 1f, scale = 1f;

    /// <summary>Music volume, 0 to 1.</summary>
    public float MusicVolume { get => music; set => Change(ref music, Clamp(value, 0f, 1f, 1f)); }

    /// <summary>Effects volume, 0 to 1.</summary>
    public float EffectsVolume { get => effects; set => Change(ref effects, Clamp(value, 0f, 1f, 1f)); }

    /// <summary>Size of the interface, 0.75 to 1.5 of its own.</summary>
    public float InterfaceScale { get => scale; set => Change(ref scale, Clamp(value, MinInterfaceScale, MaxInterfaceScale, 1f)); }

    bool pauseOnFocusLoss = true, reducedMotion, obstacleCues, resumeCountdown;

    /// <summary>A run in progress pauses when the window loses focus or is minimised.</summary>
    public bool PauseOnFocusLoss { get => pauseOnFocusLoss; set => Change(ref pauseOnFocusLoss, value); }

    /// <summary>The world's sway and the camera's easing kept to a minimum.</summary>
    public bool ReducedMotion { get => reducedMotion; set => Change(ref reducedMotion, value); }

    /// <summary>Each kind of block carries a marking by shape: an arrow up to jump, down to roll, a cross to go around.</summary>
    public bool ObstacleCues { get => obstacleCues; set => Change(ref obstacleCues, value); }

    /// <summary>Continue counts 3, 2, 1 before the run goes on.</summary>
    public bool ResumeCountdown { get => resumeCountdown; set => Change(ref resumeCountdown, value); }

    public KeyBindings Bindings { get; } = new();

    /// <summary>Counts changes of every value, the bindings included.</summary>
    public int Version => version + Bindings.Version;

    int version;

    /// <summary>Values changed since the last save; the engine saves at the end of the frame unless a slider is still held.</summary>
    public bool Dirty => Version != savedVersion;

    int savedVersion;

    internal void MarkSaved() => savedVersion = Version;

    /// <summary>A hand on a slider: saving waits for it to be let go.</summary>
    public bool Holding { get; set; }

    /// <summary>Everything back to how a fresh game starts.</summary>
    public void ResetAll()
    {
        MusicVolume = EffectsVolume = InterfaceScale = 1f;
        PauseOnFocusLoss = true;
        ReducedMotion = ObstacleCues = ResumeCountdown = false;
        if (!Bindings.AreDefaults) Bindings.ResetToDefaults();
    }

    void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        version++;
    }

    static float Clamp(float v, float min, float max, float fallback) => float.IsNaN(v) ? fallback : Math.Clamp(v, min, max);
}
