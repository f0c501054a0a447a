namespace Runner.State;

/// <summary>Which store an entry lives in.</summary>
public enum SaveStore
{
    /// <summary>Through <see cref="ProtectedPrefs"/>: hashed name, encrypted value.</summary>
    Protected,

    /// <summary>A plain integer entry under the key itself.</summary>
    Plain,
}

public enum SaveType
{
    Int,
    Float,
    String,
}

/// <summary>When the game writes a key's first value itself; otherwise an absent key reads its first value.</summary>
public enum SaveKeyCreation
{
    /// <summary>Never written up front: an absent key reads the first value.</summary>
    OnFirstWrite,

    /// <summary>Created if absent when a run starts (the pickup handler).</summary>
    RunStart,

    /// <summary>Created if absent when the missions list is created.</summary>
    MissionsList,

    /// <summary>Created at the first shop start.</summary>
    FirstShopStart,

    /// <summary>Created if absent when the menu starts.</summary>
    MenuStart,
}

/// <summary>One save key: its name, store, type, first value, allowed range and who creates it.</summary>
public sealed record SaveKey(string Name, SaveStore Store, SaveType Type, object FirstValue, SaveKeyCreation Creation,
    int? Min = null, int? Max = null);

/// <summary>Every key the game keeps between launches.</summary>
public static class SaveKeys
{
    // Balance, score and lamps.
    public const string Coins = "Coins";
    public const string HighScore = "HighScore";
    public const string mLamp = "mLamp";

    // Power-up upgrade levels 0..5.
    public const string m_LvL = "m_LvL";
    public const string b_LvL = "b_LvL";
    public const string k_LvL = "k_LvL";
    public const string d_LvL = "d_LvL";

    // Menu options.
    public const string Mute = "Mute";
    public const string bunner = "bunner";

    // Mission collectibles taken over all runs.
    public const string mBook = "mBook";
    public const string mPipe = "mPipe";
    public const string mEmerald = "mEmerald";
    public const string mGold = "mGold";
    public const string mKalyan = "mKalyan";
    public const string mRubin = "mRubin";
    public const string mUrna = "mUrna";
    public const string mVaza = "mVaza";

    // Mission rewards paid (book, pipe, emerald, gold, kalyan, rubin, urna, vaza; coin balance).
    public const string mb = "mb";
    public const string mp = "mp";
    public const string me = "me";
    public const string mg = "mg";
    public const string mk = "mk";
    public const string mr = "mr";
    public const string mu = "mu";
    public const string mv = "mv";
    public const string cc = "cc";

    // Daily gift.
    public const string DaysCount = "DaysCount";
    public const string LastGiftDateTime = "LastGiftDateTime";

    // Shop: first-run marker, cap shown outside the caps tab, owned items, selections, worn accessories.
    public const string Characters = "Characters";
    public const string Cap = "Cap";
    public const string Character1 = "Character1";
    public const string Character2 = "Character2";
    public const string Character3 = "Character3";
    public const string Character4 = "Character4";
    public const string Cap1 = "Cap1";
    public const string Cap2 = "Cap2";
    public const string Cap3 = "Cap3";
    public const string Cap4 = "Cap4";
    public const string Knife1 = "Knife1";
    public const string Knife2 = "Knife2";
    public const string Knife3 = "Knife3";
    public const string Knife4 = "Knife4";
    public const string Knife5 = "Knife5";
    public const string Clock1 = "Clock1";
    public const string Ak471 = "Ak471";
    public const string Oculus1 = "Oculus1";
    public const string Player = "Player";
    public const string Helmet = "Helmet";
    public const string Whinger = "Whinger";
    public const string ClockStart = "ClockStart";
    public const string AkStart = "AkStart";
    public const string SpectatesStart = "SpectatesStart";

    // Ad pacing countdowns, kept plain.
    public const string rewardshowcount = "rewardshowcount";
    public const string interpauseshowcount = "interpauseshowcount";
    public const string intermenushowcount = "intermenushowcount";

    /// <summary>The first value of the three ad pacing countdowns.</summary>
    public const int PacingStart = 3;

    public static IReadOnlyList<SaveKey> All { get; } = Build();

    static readonly Dictionary<string, SaveKey> byName = All.ToDictionary(k => k.Name, StringComparer.Ordinal);

    /// <summary>The record of a key, or null for a name the game does not keep.</summary>
    public static SaveKey? Find(string name) => byName.GetValueOrDefault(name);

    static List<SaveKey> Build()
    {
        var list = new List<SaveKey>();
        void Int(string name, int first, SaveKeyCreation creation = SaveKeyCreation.OnFirstWrite, int? min = null, int? max = null) =>
            list.Add(new SaveKey(name, SaveStore.Protected, SaveType.Int, first, creation, min, max));
        void Flag(string name, int first = 0, SaveKeyCreation creation = SaveKeyCreation.OnFirstWrite) =>
            Int(name, first, creation, 0, 1);

        Int(Coins, 0);
        list.Add(new SaveKey(HighScore, SaveStore.Protected, SaveType.Float, 0f, SaveKeyCreation.OnFirstWrite));
        Int(mLamp, 0, SaveKeyCreation.RunStart);

        foreach (var level in new[] { m_LvL, b_LvL, k_LvL, d_LvL }) Int(level, 0, min: 0, max: 5);

        Flag(Mute, 1); // absent means sound on
        Flag(bunner);

        foreach (var taken in new[] { mBook, mPipe, mEmerald, mGold, mKalyan, mRubin, mUrna, mVaza })
            Int(taken, 0, SaveKeyCreation.RunStart);
        foreach (var paid in new[] { mb, mp, me, mg, mk, mr, mu, mv, cc })
            Flag(paid, 0, SaveKeyCreation.MissionsList);

        Int(DaysCount, 0, min: 0, max: 4);
        list.Add(new SaveKey(LastGiftDateTime, SaveStore.Protected, SaveType.String, "", SaveKeyCreation.OnFirstWrite));

        Int(Characters, 0, SaveKeyCreation.FirstShopStart);
        Int(Cap, 0, SaveKeyCreation.FirstShopStart);
        Flag(Character1, 1, SaveKeyCreation.FirstShopStart);
        Flag(Cap1, 1, SaveKeyCreation.FirstShopStart);
        foreach (var owned in new[] { Character2, Character3, Character4, Cap2, Cap3, Cap4, Knife1, Knife2, Knife3, Knife4, Knife5, Clock1, Ak471, Oculus1 })
            Flag(owned);
        Int(Player, 0, max: 4);
        Int(Helmet, 0, max: 4);
        Int(Whinger, 0, max: 5);
        foreach (var worn in new[] { ClockStart, AkStart, SpectatesStart }) Flag(worn);

        foreach (var pacing in new[] { rewardshowcount, interpauseshowcount, intermenushowcount })
            list.Add(new SaveKey(pacing, SaveStore.Plain, SaveType.Int, PacingStart, SaveKeyCreation.MenuStart));
        return list;
    }
}

/// <summary>
/// The keys of the game's own records, beside the progress keys above: the statistics over all runs, the ten
/// best runs and their replays, and the first-run guide. All protected; an absent key reads its first value.
/// </summary>
public static class RecordKeys
{
    public const string StatRuns = "StatRuns";
    public const string StatDistance = "StatDistance";
    public const string StatCoins = "StatCoins";
    public const string StatBestClean = "StatBestClean";
    public const string StatLamps = "StatLamps";
    public const string StatTime = "StatTime";
    public const string StatMagnet = "StatMagnet";
    public const string StatKover = "StatKover";
    public const string StatBots = "StatBots";
    public const string StatStar = "StatStar";

    /// <summary>The ten best runs, one per line (see <see cref="Statistics"/>).</summary>
    public const string BestRuns = "BestRuns";

    /// <summary>The hints of the first-run guide already shown, one bit each; all bits set once the guide is done.</summary>
    public const string Guide = "Guide";

    /// <summary>The replay of the best run at a place (0 is the best), as its exported text.</summary>
    public static string ReplaySlot(int place) =>
        (uint)place < (uint)Slots.Length ? Slots[place] : SlotName(place);

    /// <summary>Every replay slot's name, best first.</summary>
    public static ReadOnlySpan<string> ReplaySlots => Slots;

    // Made once: a run's end names several slots, and should make no garbage doing it.
    static readonly string[] Slots = MakeSlots();

    // A plain loop: these are made the first time a run's end names a slot, and a query would be compiled then.
    static string[] MakeSlots()
    {
        var slots = new string[Statistics.BestRunCount];
        for (int i = 0; i < slots.Length; i++) slots[i] = SlotName(i);
        return slots;
    }

    static string SlotName(int place) => "Replay" + place.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static IReadOnlyList<SaveKey> All { get; } = Build();

    static List<SaveKey> Build()
    {
        var list = new List<SaveKey>();
        void Add(string name, SaveType type, object first) =>
            list.Add(new SaveKey(name, SaveStore.Protected, type, first, SaveKeyCreation.OnFirstWrite, type == SaveType.Int ? 0 : null));
        foreach (var n in new[] { StatRuns, StatCoins, StatLamps, StatMagnet, StatKover, StatBots, StatStar }) Add(n, SaveType.Int, 0);
        foreach (var n in new[] { StatDistance, StatBestClean, StatTime }) Add(n, SaveType.Float, 0f);
        Add(BestRuns, SaveType.String, "");
        Add(Guide, SaveType.Int, 0);
        for (int i = 0; i < Statistics.BestRunCount; i++) Add(ReplaySlot(i), SaveType.String, "");
        return list;
    }
}
