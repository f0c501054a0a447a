namespace Runner;

/// <summary>
/// One kind of collectible: the tag it carries in the street, the stored count of how many were taken over
/// all runs, and, for the eight that count towards the missions, the mission's target, reward and paid flag.
/// </summary>
public sealed record Collectible(string Tag, string SaveKey, int MissionTarget = 0, int MissionReward = 0, string? PaidKey = null)
{
    /// <summary>The lamp pays for a continue instead; the other eight each have a mission.</summary>
    public bool CountsForMissions => PaidKey != null;
}

/// <summary>The nine collectibles, described once: the pickup handler, the street and the missions read this table.</summary>
public static class Collectibles
{
    /// <summary>In the order their counts are created at run start (the missions go in the same order, lamp left out).</summary>
    public static IReadOnlyList<Collectible> All { get; } =
    [
        new(Tags.Book, SaveKeys.mBook, 230, 10000, SaveKeys.mb),
        new(Tags.Pipe, SaveKeys.mPipe, 300, 15000, SaveKeys.mp),
        new(Tags.Emerald, SaveKeys.mEmerald, 350, 25000, SaveKeys.me),
        new(Tags.Gold, SaveKeys.mGold, 500, 50000, SaveKeys.mg),
        new(Tags.Kalyan, SaveKeys.mKalyan, 550, 70000, SaveKeys.mk),
        new(Tags.Lamp, SaveKeys.mLamp),
        new(Tags.Rubin, SaveKeys.mRubin, 650, 100000, SaveKeys.mr),
        new(Tags.Urna, SaveKeys.mUrna, 750, 180000, SaveKeys.mu),
        new(Tags.Vaza, SaveKeys.mVaza, 800, 250000, SaveKeys.mv),
    ];

    /// <summary>The eight that count towards the missions, in mission order.</summary>
    public static IReadOnlyList<Collectible> Missions { get; } = All.Where(c => c.CountsForMissions).ToArray();

    /// <summary>Every collectible's tag, in table order.</summary>
    public static IReadOnlyList<string> AllTags { get; } = All.Select(c => c.Tag).ToArray();

    /// <summary>The collectible carrying this tag, or null for any other tag.</summary>
    public static Collectible? Find(string tag)
    {
        // By index: every pickup that is no coin or power-up asks, and an enumerator through the interface is garbage.
        var all = All;
        for (int i = 0; i < all.Count; i++)
            if (all[i].Tag == tag) return all[i];
        return null;
    }
}
