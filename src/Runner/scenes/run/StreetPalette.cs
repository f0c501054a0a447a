/*
 * Gathers the street's materials in one object, so the builders of houses, obstacles, floor and
 * road bed draw on the same set of colours. The constructor requests each one by name from the
 * library and stores it in a readonly field; nothing is computed later. Street.AddBend lists what
 * the library holds when it is called, so a palette has to be constructed before that for its
 * materials to be included.
 */
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The street's materials: sun-baked walls, turquoise and gold domes, striped cloth, rugs, wood and
/// glowing lanterns, all made once through the scene's material library so the bend reaches every one.
/// </summary>
public sealed class StreetPalette
{
    /// <summary>
    /// Street constructs a palette for the generator and another for the road bed, both with these
    /// same names. Keep each name unique and tied to one colour, because the name is what
    /// identifies a material to the library.
    /// </summary>
    public StreetPalette(MaterialLibrary mats)
    {
        // Road and Curb also colour the road bed behind the runner, so a recolour here changes
        // that strip along with the street.
        Road = mats.Get("street road", 122, 98, 82);
        RoadJoint = mats.Get("street road joint", 96, 76, 64);
        LaneStone = mats.Get("street lane stone", 168, 140, 112);
        Curb = mats.Get("street curb", 186, 160, 128);
        Sidewalk = mats.Get("street sidewalk", 204, 176, 138);

        Walls =
        [
            mats.Get("wall ochre", 222, 170, 102),
            mats.Get("wall sand", 236, 208, 160),
            mats.Get("wall terracotta", 198, 112, 76),
            mats.Get("wall rose", 226, 150, 128),
            mats.Get("wall whitewash", 242, 230, 208),
            mats.Get("wall saffron", 232, 150, 60),
        ];
        Trim = mats.Get("wall trim", 250, 240, 220);
        Stone = mats.Get("carved stone", 200, 178, 146);
        Opening = mats.Get("dark opening", 58, 34, 30);
        Window = mats.Get("window shade", 70, 44, 40);
        // The glowing materials are unlit and give their colour as fractions of 1, while the lit
        // ones use numbers up to 255; 0.78 here corresponds to about 199 there.
        WindowGlow = mats.Get("window glow", new Color(1f, 0.78f, 0.42f), unlit: true);
        Shutter = mats.Get("shutter teal", 40, 120, 118);
        DomeTurquoise = mats.Get("dome turquoise", 52, 160, 156);
        DomeGold = mats.Get("dome gold", 226, 176, 64);
        DomeTerracotta = mats.Get("dome terracotta", 186, 92, 58);

        Wood = mats.Get("wood", 132, 86, 50);
        DarkWood = mats.Get("dark wood", 84, 52, 34);
        Canvas = mats.Get("canvas", 236, 222, 190);

        ClothRed = mats.Get("cloth red", 196, 44, 48);
        ClothCream = mats.Get("cloth cream", 244, 232, 204);
        ClothGreen = mats.Get("cloth green", 46, 132, 84);
        ClothYellow = mats.Get("cloth yellow", 240, 186, 48);
        ClothBlue = mats.Get("cloth blue", 44, 72, 156);
        ClothPurple = mats.Get("cloth purple", 122, 52, 128);

        RugRed = mats.Get("rug red", 170, 28, 40);
        RugBlue = mats.Get("rug blue", 34, 52, 128);
        RugGreen = mats.Get("rug green", 28, 104, 76);
        RugGold = mats.Get("rug gold", 232, 184, 72);
        RugIvory = mats.Get("rug ivory", 240, 226, 196);

        Pot = mats.Get("pot terracotta", 184, 94, 54);
        PotGlaze = mats.Get("pot glaze blue", 44, 98, 170);
        Brass = mats.Get("brass", 210, 160, 70);
        Melon = mats.Get("fruit melon", 92, 150, 60);
        Orange = mats.Get("fruit orange", 244, 140, 30);
        Pomegranate = mats.Get("fruit pomegranate", 176, 30, 44);
        Sack = mats.Get("sack", 196, 168, 120);
        Spice = mats.Get("spice red", 200, 70, 34);

        PalmTrunk = mats.Get("palm trunk", 136, 100, 64);
        PalmLeaf = mats.Get("palm leaf", 64, 132, 62);
        LanternGlow = mats.Get("lantern glow", new Color(1f, 0.74f, 0.3f), unlit: true);
        LanternRed = mats.Get("lantern red glow", new Color(1f, 0.42f, 0.3f), unlit: true);
        Cord = mats.Get("lantern cord", 60, 40, 32);
        Metal = mats.Get("metal dark", 70, 64, 62);
        // A lit material with its own name, separate from the textured "shadow" that RunnerRig
        // requests for the runner.
        Shadow = mats.Get("road shadow", 44, 30, 26);
    }

    /// <summary>
    /// Being readonly, these are assigned in the constructor; a field added here without a line
    /// there stays null.
    /// </summary>
    public readonly Material Road, RoadJoint, LaneStone, Curb, Sidewalk;
    /// <summary>
    /// Only the array reference is readonly: its elements can still be replaced, and code that
    /// picks a wall by index depends on the order set in the constructor.
    /// </summary>
    public readonly Material[] Walls;
    public readonly Material Trim, Stone, Opening, Window, WindowGlow, Shutter, DomeTurquoise, DomeGold, DomeTerracotta;
    public readonly Material Wood, DarkWood, Canvas;
    public readonly Material ClothRed, ClothCream, ClothGreen, ClothYellow, ClothBlue, ClothPurple;
    public readonly Material RugRed, RugBlue, RugGreen, RugGold, RugIvory;
    public readonly Material Pot, PotGlaze, Brass, Melon, Orange, Pomegranate, Sack, Spice;
    public readonly Material PalmTrunk, PalmLeaf, LanternGlow, LanternRed, Cord, Metal, Shadow;
}
