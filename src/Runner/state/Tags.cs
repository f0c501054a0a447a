namespace Runner;

/// <summary>The tags the game puts on objects and looks them up by.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string MainCamera = "MainCamera";

    /// <summary>Solid obstacles: running into one ends the run; the runner's probe rides on them.</summary>
    public const string Blocks = "Blocks";

    public const string Coin = "Coin";

    // The four power-ups.
    public const string Magnet = "Magnet";
    public const string Kover = "Kover";
    public const string Bots = "Bots";
    public const string Star = "Star";

    // The nine collectibles (described in Collectibles).
    public const string Book = "Book";
    public const string Pipe = "Pipe";
    public const string Emerald = "Emerald";
    public const string Gold = "Gold";
    public const string Kalyan = "Kalyan";
    public const string Lamp = "Lamp";
    public const string Rubin = "Rubin";
    public const string Urna = "Urna";
    public const string Vaza = "Vaza";

    /// <summary>The power-ups, in the order a segment offers them.</summary>
    public static readonly IReadOnlyList<string> PowerUps = [Magnet, Kover, Bots, Star];
}
