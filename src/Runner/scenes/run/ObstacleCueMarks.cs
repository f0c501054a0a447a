using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>What a block asks of the runner, as its cue shows it.</summary>
public enum CueKind { Jump, Roll, Dodge }

/// <summary>
/// The obstacle cues: a light plate on the face of each block that the runner meets, carrying a dark
/// shape that says what to do without any help from colour: a chevron up on a low block (jump), a
/// chevron down on a hanging one (roll under), a cross on a full one (go around). They are only made once
/// the player turns the cues on.
/// </summary>
public static class ObstacleCueMarks
{
    public const string Name = "ObstacleCue";
    public const float PlateSize = 0.9f;

    /// <summary>
    /// Hangs a cue on a block (an object tagged as one, with its box collider) in front of its face towards the
    /// runner, reading the kind from the collider's shape: lifted off the road, a hanging block; low, a low one;
    /// else a full one.
    /// </summary>
    public static GameObject? AddTo(GameObject block, StreetPalette p)
    {
        if (block.GetComponent<BoxCollider>() is not { } c) return null;
        float bottom = c.center.Y - c.size.Y / 2f, height = c.size.Y;
        var (kind, y) = bottom > 1f ? (CueKind.Roll, bottom + 2.4f)
            : height <= 2.5f ? (CueKind.Jump, bottom + height * 0.8f)
            : (CueKind.Dodge, 2.4f);
        // A hanging block's cloth is thin in the middle of its collider: the cue goes on the cloth, not in the air before it.
        float front = kind == CueKind.Roll ? c.center.Z - 0.1f : c.center.Z - c.size.Z / 2f - 0.1f;
        return Add(block, p, kind, y, front);
    }

    /// <summary>Hangs a cue of a kind on a block's front face (its z of least value) at a height.</summary>
    public static GameObject Add(GameObject block, StreetPalette p, CueKind kind, float y, float frontZ)
    {
        var cue = Shapes.Empty(block, Name, new Vector3(0f, y, frontZ - 0.05f));
        float s = PlateSize;
        // Three pieces a cue, so a street full of blocks stays cheap to draw.
        Shapes.Box(cue, "Plate", Vector3.Zero, new Vector3(s, s, 0.05f), p.ClothCream);
        const float bar = 0.5f, thick = 0.14f, z = -0.04f;
        switch (kind)
        {
            case CueKind.Jump:
            case CueKind.Roll:
                float tip = kind == CueKind.Jump ? 1f : -1f;
                // Two arms meeting at the tip: "^" for up, "v" for down.
                Shapes.Box(cue, "Arm", new Vector3(-0.15f, 0.02f * tip, z), new Vector3(bar, thick, 0.03f), p.DarkWood, new Vector3(0, 0, 40f * tip));
                Shapes.Box(cue, "Arm", new Vector3(0.15f, 0.02f * tip, z), new Vector3(bar, thick, 0.03f), p.DarkWood, new Vector3(0, 0, -40f * tip));
                break;
            default:
                Shapes.Box(cue, "Bar", new Vector3(0, 0, z), new Vector3(0.8f, thick, 0.03f), p.DarkWood, new Vector3(0, 0, 45f));
                Shapes.Box(cue, "Bar", new Vector3(0, 0, z), new Vector3(0.8f, thick, 0.03f), p.DarkWood, new Vector3(0, 0, -45f));
                break;
        }
        return cue;
    }
}
