/*
 * Turns hand-placed lane and z positions into template objects for the floor and the obstacle
 * segments. Each recipe creates its own ObstacleSegment, whose constructor lays the road and adds
 * the populator with its air coins, then adds blocks and pickups and takes the finished root from
 * Done. Coin lines, arcs and power-ups start switched off and are only candidates for the
 * populator. Positions are absolute, so a block moved in a recipe needs its arcs and lines moved
 * with it.
 */
using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The recipes of the running surface: the floor that opens a run and the obstacle segments, each
/// 49.65 long from its origin along +z, lanes at x = −2, 0 and +2. Each recipe says which blocks stand
/// where and which coin lines, collectibles and power-ups its populator chooses from; the road and the
/// blocks themselves are made by <see cref="ObstacleSegment"/> and <see cref="ObstacleBlocks"/>.
/// </summary>
public static class ObstacleTemplates
{
    /// <summary>
    /// The road and the air coins stretch with this, but the recipes' positions are fixed numbers.
    /// A line's collectible stands at z0 + count × 2.5, which has to stay below this length: the
    /// furthest, in Stalls, is at 24 + 10 × 2.5 = 49.
    /// </summary>
    public const float Length = Generation.ObstacleLength;
    /// <summary>
    /// The lane stones at x = ±1 and the air coins at lane × 2 use their own numbers, so moving a
    /// lane means changing those too.
    /// </summary>
    public const float L = -2f, M = 0f, R = 2f;

    /// <summary>Half the road's width: everything the runner can reach lies within it.</summary>
    public const float RoadHalfWidth = 3.5f;

    /// <summary>Height of coins that run under a hanging rug, where a rolling runner picks them up.</summary>
    public const float LowCoinHeight = 0.55f;

    public static GameObject Floor(MaterialLibrary mats, StreetPalette p)
    {
        var s = new ObstacleSegment("Floor", mats, p);
        // Twelve coins have eleven gaps of 2.5, so this line runs from z = 10 to 37.5.
        s.Line(M, 10, 12);
        s.Line(L, 14, 10);
        s.Line(R, 6, 14);
        return s.Done();
    }

    /// <summary>
    /// Each call builds a fresh set of objects; a new recipe has to be listed here to be included.
    /// </summary>
    public static List<GameObject> All(MaterialLibrary mats, StreetPalette p) =>
    [
        Carts(mats, p), Rugs(mats, p), Stalls(mats, p), Wagon(mats, p), Mixed(mats, p),
        RugGallery(mats, p), CartTrain(mats, p), Slalom(mats, p), CratesAndRugs(mats, p), OpenMarket(mats, p),
    ];

    static GameObject Carts(MaterialLibrary mats, StreetPalette p)
    {
        var s = new ObstacleSegment("Obstacles Carts", mats, p);
        s.Cart(M, 10);
        s.Cart(L, 32);
        s.Cart(R, 32);
        s.Line(L, 3, 8, Tags.Book);
        // Half the cart's depth is added because an arc is laid out around its centre, so the top
        // of the jump falls over the middle of the cart rather than its edge.
        s.Arc(M, 10 + ObstacleBlocks.CartSize.Z / 2);
        s.Line(M, 26, 8, Tags.Gold);
        s.Arc(R, 32 + ObstacleBlocks.CartSize.Z / 2);
        s.PowerUps(R, 18);
        return s.Done();
    }

    static GameObject Rugs(MaterialLibrary mats, StreetPalette p)
    {
        var s = new ObstacleSegment("Obstacles Rugs", mats, p);
        s.Rugs(12, L, M);
        s.Stall(M, 32);
        s.Rugs(34, R);
        s.Line(R, 2, 9, Tags.Pipe);
        s.Line(M, 16, 6);
        s.Line(L, 18, 10, Tags.Emerald);
        // Coins from z = 6 to 18.5 pass under the rug at 12, hence the low height.
        s.Line(L, 6, 6, null, LowCoinHeight);
        s.PowerUps(R, 27);
        return s.Done();
    }

    static GameObject Stalls(MaterialLibrary mats, StreetPalette p)
    {
        var s = new ObstacleSegment("Obstacles Stalls", mats, p);
        s.Stall(L, 6);
        s.Stall(R, 18);
        s.Stall(M, 32);
        s.Crates(L, 40);
        s.Line(M, 2, 10, Tags.Kalyan);
        s.Line(L, 12, 10);
        s.Line(R, 24, 10, Tags.Rubin);
        s.Arc(L, 40 + ObstacleBlocks.CratesSize.Z / 2);
        s.PowerUps(R, 4);
        return s.Done();
    }

    static GameObject Wagon(MaterialLibrary mats, StreetPalette p)
    {
        var s = new ObstacleSegment("Obstacles Wagon", mats, p);
        s.Wagon(M, 8);
        s.Crates(L, 30);
        s.Cart(R, 36);
        // The last coin is at 24.5 and the urn at 27, both short of the crates at 30.
        s.Line(L, 2, 10, Tags.Urna);
        s.Line(R, 4, 12);
        s.Line(M, 18, 12, Tags.Vaza);
        s.Arc(R, 36 + ObstacleBlocks.CartSize.Z / 2);
        s.PowerUps(L, 40);
        return s.Done();
    }

    static GameObject Mixed(MaterialLibrary mats, StreetPalette p)
    {
        var s = new ObstacleSegment("Obstacles Mixed", mats, p);
        // This row closes all three lanes at nearly the same z, but the crates can be jumped and
        // the rug rolled under.
        s.Crates(L, 12);
        s.Rugs(12, M);
        s.Stall(R, 10);
        s.Cart(R, 34);
        s.Rugs(36, L);
        s.Arc(L, 12 + ObstacleBlocks.CratesSize.Z / 2);
        s.Line(M, 20, 10, Tags.Book);
        s.Line(R, 16, 6, Tags.Lamp);
        s.Line(M, 6, 5, null, LowCoinHeight);
        s.PowerUps(L, 24);
        return s.Done();
    }

    static GameObject RugGallery(MaterialLibrary mats, StreetPalette p)
    {
        var s = new ObstacleSegment("Obstacles Rug Gallery", mats, p);
        // Rugs across every lane leave no way around, so the runner has to roll here.
        s.Rugs(14, L, M, R);
        s.Crates(M, 36);
        s.Line(M, 8, 6, null, LowCoinHeight);
        s.Line(L, 20, 10, Tags.Pipe);
        s.Arc(M, 36 + ObstacleBlocks.CratesSize.Z / 2);
        s.Line(R, 18, 12, Tags.Gold);
        s.PowerUps(L, 4);
        return s.Done();
    }

    static GameObject CartTrain(MaterialLibrary mats, StreetPalette p)
    {
        var s = new ObstacleSegment("Obstacles Cart Train", mats, p);
        // Three carts abreast force a jump; only the middle and left ones get an arc.
        s.Cart(L, 12);
        s.Cart(M, 12);
        s.Cart(R, 12);
        s.Rugs(34, L, R);
        s.Arc(M, 12 + ObstacleBlocks.CartSize.Z / 2);
        s.Arc(L, 12 + ObstacleBlocks.CartSize.Z / 2);
        s.Line(M, 20, 11, Tags.Emerald);
        s.Line(R, 28, 5, null, LowCoinHeight);
        s.PowerUps(R, 24);
        return s.Done();
    }

    static GameObject Slalom(MaterialLibrary mats, StreetPalette p)
    {
        var s = new ObstacleSegment("Obstacles Slalom", mats, p);
        s.Stall(L, 4);
        s.Stall(R, 18);
        // With the next stall this shuts the left and middle lanes at 40, so the right one must
        // stay free of blocks there.
        s.Stall(L, 40);
        s.Stall(M, 40);
        s.Line(M, 2, 12, Tags.Kalyan);
        s.Line(R, 1, 6);
        s.Line(R, 25, 9);
        s.Line(L, 10, 10, Tags.Rubin);
        // One coin gap past the right lane's last coin, at 25 + 8 × 2.5 = 45.
        s.PowerUps(R, 47.5f);
        return s.Done();
    }

    static GameObject CratesAndRugs(MaterialLibrary mats, StreetPalette p)
    {
        var s = new ObstacleSegment("Obstacles Crates And Rugs", mats, p);
        s.Crates(M, 10);
        s.Rugs(10, L, R);
        s.Wagon(L, 28);
        s.Stall(M, 32);
        s.Arc(M, 10 + ObstacleBlocks.CratesSize.Z / 2);
        // Runs from 4 to 14, under the left rug at 10.
        s.Line(L, 4, 5, null, LowCoinHeight);
        s.Line(R, 16, 12, Tags.Urna);
        s.Line(M, 14, 7);
        s.PowerUps(L, 20);
        return s.Done();
    }

    static GameObject OpenMarket(MaterialLibrary mats, StreetPalette p)
    {
        var s = new ObstacleSegment("Obstacles Open Market", mats, p);
        s.Cart(R, 16);
        s.Crates(L, 34);
        // The middle lane has no block, so its line can run unbroken from 2 to 44.5, with the vase
        // at 47.
        s.Line(M, 2, 18, Tags.Vaza);
        s.Arc(R, 16 + ObstacleBlocks.CartSize.Z / 2);
        s.Line(L, 4, 10);
        s.Arc(L, 34 + ObstacleBlocks.CratesSize.Z / 2);
        s.PowerUps(R, 30);
        return s.Done();
    }
}
