using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// Animates a small pickup burst: the pieces fly out from the centre and shrink away while the whole
/// effect rises and turns. A <see cref="DestroyEffect"/> beside it removes the effect when it is done.
/// </summary>
public sealed class EffectMotion : Behaviour
{
    /// <summary>Seconds until the pieces have shrunk to nothing.</summary>
    public float life = 0.6f;

    /// <summary>How fast the pieces fly outwards, units per second.</summary>
    public float spread = 6f;

    /// <summary>How fast the whole effect rises, units per second.</summary>
    public float rise;

    /// <summary>Turn about the effect's own up axis, degrees per second.</summary>
    public float spin;

    /// <summary>Whether the pieces shrink as they go (a picture card keeps its size).</summary>
    public bool shrink = true;

    float age;
    // Filled afresh at each start; an effect that comes back from the pool keeps its list.
    List<(Transform Piece, Vector3 Start, Vector3 Scale)> pieces = new();

    // Room for the pieces as the clone is made (at the pool's fill), not at its first start mid-run.
    protected internal override void AfterClone() => pieces.EnsureCapacity(transform.ChildCount);

    protected internal override void OnStart()
    {
        pieces.Clear();
        pieces.EnsureCapacity(transform.ChildCount);
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            pieces.Add((c, c.LocalPosition, c.LocalScale));
        }
    }

    protected internal override void OnFrame()
    {
        float dt = Time.FrameTime;
        age += dt;
        float left = shrink ? Maths.Clamp01(1f - age / MathF.Max(0.01f, life)) : 1f;
        foreach (var (piece, start, scale) in pieces)
        {
            if (piece.gameObject.IsDestroyed) continue;
            var outwards = start.LengthSquared() > 1e-6f ? Vector3.Normalize(start) : Vector3.Zero;
            piece.LocalPosition = start + outwards * (spread * age);
            piece.LocalScale = scale * left;
        }
        if (rise != 0f) transform.LocalPosition += new Vector3(0f, rise * dt, 0f);
        if (spin != 0f) transform.Rotate(new Vector3(0f, spin * dt, 0f));
    }
}
