using System.Numerics;
using Runner.Platform;

namespace Runner.Tests;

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
        if (c == null || Controller.iDie || GameControll.pause) return;
        if (cooldown > 0) { cooldown--; return; }
        var p = c.transform.Position;
        if (Controller.iFly || p.Y > 3f) return;
        float v = Controller.speed * 2f;
        float lane = c.curPosition;
        var (kind, dist) = Ahead(lane, p.Z, v * 1.0f);
        if (kind == Kind.None) return;

        bool mustAvoid = kind == Kind.Full || (kind == Kind.High && !CanRoll);
        if (mustAvoid)
        {
            foreach (var side in SidesOf(lane, p.X))
            {
                var (k, d) = Ahead(side, p.Z, v * 1.2f);
                if (k == Kind.None || d > dist + 6f || (k == Kind.Low) || (k == Kind.High && CanRoll))
                {
                    host.TapKey(side < lane ? Key.Left : Key.Right);
                    LaneChanges++;
                    cooldown = 3;
                    return;
                }
            }
            return;
        }
        if (kind == Kind.Low && dist < v * 0.16f + 1.5f && c.controller!.isGrounded)
        {
            host.TapKey(Key.Up);
            Jumps++;
            cooldown = 3;
        }
        else if (kind == Kind.High && dist < v * 0.12f + 1.2f && c.controller!.isGrounded && !c.iRoll)
        {
            host.TapKey(Key.Down);
            Rolls++;
            cooldown = 3;
        }
    }

    static IEnumerable<float> SidesOf(float lane, float x)
    {
        if (lane == 0f) { yield return x < 0 ? -2f : 2f; yield return x < 0 ? 2f : -2f; }
        else yield return 0f;
    }

    (Kind Kind, float Distance) Ahead(float laneX, float z, float range)
    {
        hits.Clear();
        var box = new Bounds(new Vector3(laneX - 0.55f, 0.05f, z + 0.4f), new Vector3(laneX + 0.55f, 6f, z + 0.4f + range));
        host.Engine.Physics.OverlapBox(box, hits);
        var best = (Kind: Kind.None, Distance: float.MaxValue);
        foreach (var h in hits)
        {
            if (h.isTrigger || h.tag != Controller.BlocksTag) continue;
            var b = h.bounds;
            float d = b.Min.Z - z;
            if (d < -0.5f || d >= best.Distance) continue;
            var kind = b.Min.Y > 1.05f ? Kind.High : b.Max.Y < 3.2f ? Kind.Low : Kind.Full;
            best = (kind, d);
        }
        return best;
    }
}
