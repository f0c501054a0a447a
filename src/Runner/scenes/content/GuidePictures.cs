using System.Numerics;
using Runner.Platform;
using static Runner.Scenes.Sdf;

namespace Runner.Scenes;

/// <summary>
/// The first-run guide's pictures: a key cap with the arrow of the move, and a finger's swipe in the same
/// direction, so a hint shows the move rather than only naming it.
/// </summary>
public static class GuidePictures
{
    static readonly Color Cap = new(1f, 0.95f, 0.86f);
    static readonly Color CapEdge = new(0.45f, 0.3f, 0.22f);
    static readonly Color Ink = new(0.3f, 0.12f, 0.1f);
    static readonly Color Trail = new(1f, 0.84f, 0.32f);
    static readonly Color Finger = new(1f, 0.95f, 0.86f);

    /// <summary>The arrow of a direction (x right, y up), as a shape centred in the picture.</summary>
    static Shape2D Arrow(Vector2 dir, float length, float cx = 0.5f, float cy = 0.5f)
    {
        // Built pointing up (y down in the picture), then turned.
        var up = Union(
            Box(cx, cy + length * 0.15f, length * 0.11f, length * 0.32f, 0.02f),
            Polygon(new Vector2(cx, cy - length * 0.5f), new Vector2(cx + length * 0.34f, cy - length * 0.08f), new Vector2(cx - length * 0.34f, cy - length * 0.08f)));
        float degrees = MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;
        return up.Turned(cx, cy, degrees);
    }

    static Texture KeyCap(string name, Vector2 dir)
    {
        var p = new PicturePainter(128);
        p.Fill(Box(0.5f, 0.54f, 0.4f, 0.38f, 0.1f), CapEdge);
        p.Fill(Box(0.5f, 0.48f, 0.36f, 0.34f, 0.09f), Cap);
        p.Fill(Arrow(dir, 0.5f, 0.5f, 0.48f), Ink);
        return p.ToTexture(name);
    }

    static Texture Swipe(string name, Vector2 dir)
    {
        var p = new PicturePainter(128);
        // The trail runs from where the finger went down to where it is now; y is down in the picture.
        var from = new Vector2(0.5f - dir.X * 0.3f, 0.5f + dir.Y * 0.3f);
        var to = new Vector2(0.5f + dir.X * 0.22f, 0.5f - dir.Y * 0.22f);
        p.Fill(Capsule(from.X, from.Y, to.X, to.Y, 0.07f), Trail with { A = 0.85f });
        p.Fill(Arrow(dir, 0.34f, 0.5f + dir.X * 0.3f, 0.5f - dir.Y * 0.3f), Trail);
        p.Fill(Circle(from.X, from.Y, 0.13f).Grow(0.02f), CapEdge);
        p.Fill(Circle(from.X, from.Y, 0.13f), Finger);
        return p.ToTexture(name);
    }

    static readonly Lazy<Texture> jumpKey = new(() => KeyCap("guide-jump-key", new Vector2(0, 1)));
    static readonly Lazy<Texture> jumpSwipe = new(() => Swipe("guide-jump-swipe", new Vector2(0, 1)));
    static readonly Lazy<Texture> rollKey = new(() => KeyCap("guide-roll-key", new Vector2(0, -1)));
    static readonly Lazy<Texture> rollSwipe = new(() => Swipe("guide-roll-swipe", new Vector2(0, -1)));
    static readonly Lazy<Texture> leftKey = new(() => KeyCap("guide-left-key", new Vector2(-1, 0)));
    static readonly Lazy<Texture> rightKey = new(() => KeyCap("guide-right-key", new Vector2(1, 0)));
    static readonly Lazy<Texture> sideSwipe = new(() => Swipe("guide-side-swipe", new Vector2(1, 0)));

    public static Texture JumpKey => jumpKey.Value;
    public static Texture JumpSwipe => jumpSwipe.Value;
    public static Texture RollKey => rollKey.Value;
    public static Texture RollSwipe => rollSwipe.Value;
    public static Texture LeftKey => leftKey.Value;
    public static Texture RightKey => rightKey.Value;
    public static Texture SideSwipe => sideSwipe.Value;
}
