using System.Numerics;
using Runner.Platform;

namespace Runner.Tests.Support;

/// <summary>
/// A simple test pilot: looks down its lane for blocks and steers round them through the keyboard,
/// the same input path a player uses. Low blocks are jumped, high ones rolled under (when it can),
/// full ones avoided by a lane change towards a clear lane.
/// </summary>
public sealed class Pilot
{
    readonly GameHost host;
    readonly List<Collider> hits = new();
    int cooldown;

    public Pilot(GameHost host) => this.host = host;

    /// <summary>Whether rolling gets the runner under high blocks (the probe point drops with the body).</summary>
    public bool CanRoll = true;

    public int Jumps, Rolls, LaneChanges;

    enum Kind { None, Low, High, Full }

    Controller? Runner => host.FindComponent<Controller>();

    /// <summary>Looks ahead and presses a key if something is coming; call once before each frame.</summary>
    public void Steer()
    {
        var c = Runner;
        if (c?.controller == null || Controller.iDie || GameControll.pause) return;
        if (cooldown > 0) { cooldown--; return; }
        var p = c.transform.Position;
        if (Controller.iFly || p.Y > 3f) return;
        float v = Controller.speed * 2f;
        float lane = c.curPosition;

        // A block that cannot be jumped or rolled comes first: when one is near, head for the lane
        // whose next such block is furthest away, one lane at a time.
        float wall = Nearest(lane, p.Z, v * 2f, Kind.Full);
        if (wall < v * 0.8f)
        {
            float bestLane = lane, bestWall = wall;
            foreach (var target in Lanes)
            {
                float w = Nearest(target, p.Z - 1f, v * 2f, Kind.Full);
                if (w > bestWall + 1f) { bestWall = w; bestLane = target; }
            }
            if (bestLane != lane)
            {
                float step = lane + MathF.Sign(bestLane - lane) * 2f;
                // Crossing the middle lane takes about a third of a second: it must stay clear that long.
                bool clear = step == bestLane || Nearest(step, p.Z - 1f, v * 2f, Kind.Full) > v * 0.4f + 1.5f;
                if (clear)
                {
                    host.TapKey(step < lane ? Key.Left : Key.Right);
                    LaneChanges++;
                    cooldown = 2;
                    return;
                }
            }
        }

        var (kind, dist) = Ahead(lane, p.Z, v * 1.0f);
        bool grounded = c.controller!.isGrounded;
        // Jump only when the landing is clear of anything that a jump cannot pass.
        if (kind == Kind.Low && dist < v * 0.16f + 1.5f && grounded)
        {
            host.TapKey(Key.Up);
            Jumps++;
            cooldown = 3;
        }
        else if (kind == Kind.High && CanRoll && dist < v * 0.12f + 1.2f && grounded && !c.iRoll)
        {
            host.TapKey(Key.Down);
            Rolls++;
            cooldown = 3;
        }
    }

    static readonly float[] Lanes = [-2f, 0f, 2f];

    /// <summary>
    /// Distance to the nearest block in a lane of at least this kind: Full means one that must be gone
    /// round (a high one too when rolling is off), High means anything a jump cannot pass. Infinity if none.
    /// </summary>
    float Nearest(float laneX, float z, float range, Kind atLeast)
    {
        Collect(laneX, z, range);
        float best = float.PositiveInfinity;
        foreach (var h in hits)
        {
            if (h.isTrigger || h.tag != Tags.Blocks) continue;
            var kind = KindOf(h.bounds);
            bool counts = atLeast == Kind.Full ? kind == Kind.Full || (kind == Kind.High && !CanRoll) : kind is Kind.Full or Kind.High;
            if (counts) best = MathF.Min(best, h.bounds.Min.Z - z);
        }
        return best;
    }

    void Collect(float laneX, float z, float range)
    {
        hits.Clear();
        var box = new Bounds(new Vector3(laneX - 0.55f, 0.05f, z + 0.4f), new Vector3(laneX + 0.55f, 6f, z + 0.4f + range));
        host.Engine.Physics.OverlapBox(box, hits);
    }

    static Kind KindOf(Bounds b) => b.Min.Y > 1.05f ? Kind.High : b.Max.Y < 3.2f ? Kind.Low : Kind.Full;

    (Kind Kind, float Distance) Ahead(float laneX, float z, float range)
    {
        Collect(laneX, z, range);
        var best = (Kind: Kind.None, Distance: float.MaxValue);
        foreach (var h in hits)
        {
            if (h.isTrigger || h.tag != Tags.Blocks) continue;
            var b = h.bounds;
            float d = b.Min.Z - z;
            if (d < -0.5f || d >= best.Distance) continue;
            best = (KindOf(b), d);
        }
        return best;
    }
}
