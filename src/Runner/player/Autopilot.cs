using System.Numerics;
using Runner.Platform;

namespace Runner;

/// <summary>
/// Plays the run by itself: looks down its lane for blocks and steers round them through the keys, the same
/// input path a player's keys and swipes take. Low blocks are jumped, high ones rolled under (when it may), full
/// ones avoided by a lane change towards a clear lane; with nothing in the way it drifts towards coins ahead.
/// The demonstration run, the performance harness and the tests all drive the game with it.
/// Call <see cref="Steer"/> once before each frame (or from a late-frame step, which sees the same state).
/// </summary>
public sealed class Autopilot
{
    // ---- tuning ------------------------------------------------------------------------------
    // Look-aheads scale with the distance run in half a second, so they keep pace as the run speeds up.
    const float LookSeconds = 2f;
    const float LaneHalfWidth = 0.55f;
    // Above this the runner is jumping high or flying: nothing on the ground can hurt it yet.
    const float AirborneHeight = 3f;
    // Above this a jump clears a low block; below it the runner counts as on the ground.
    const float LowJumpClear = 2.2f;
    // A coin is chased only while the lane it lies in stays clear of walls well past it.
    const float CoinLook = 0.9f;
    const float CoinClearAfter = 1.4f;
    const int CoinCooldownFrames = 12;

    /// <summary>Seconds the runner lies dead before <see cref="RestartsRuns"/> starts the next run.</summary>
    public const float RestartAfterSeconds = 3f;

    readonly Engine engine;
    readonly List<Collider> hits = new();
    readonly List<Controller> finder = new();
    Controller? runner;
    int cooldown;
    bool lowIsWall;
    float lowClearedWithin;
    double deadSince = double.NaN;

    public Autopilot(Engine engine) => this.engine = engine;

    /// <summary>Whether rolling gets the runner under high blocks (the probe point drops with the body).</summary>
    public bool CanRoll = true;

    /// <summary>Whether it heads for coins in the next lane when nothing is in the way.</summary>
    public bool SeeksCoins = true;

    /// <summary>Whether a crash is followed, a few seconds later, by a new run, as a player pressing restart would.</summary>
    public bool RestartsRuns;

    public int Jumps, Rolls, LaneChanges, Restarts;

    /// <summary>The key the last <see cref="Steer"/> pressed (None if it pressed nothing), so its presses can be told from a player's.</summary>
    public Key LastPress { get; private set; }

    enum Kind { None, Low, High, Full }

    static readonly float[] Lanes = [-2f, 0f, 2f];

    Controller? Runner
    {
        get
        {
            if (runner is { gameObject.IsDestroyed: false }) return runner;
            finder.Clear();
            engine.ComponentsOf(finder);
            runner = finder.Count > 0 ? finder[0] : null;
            return runner;
        }
    }

    /// <summary>Looks ahead and presses a key if something is coming.</summary>
    public void Steer()
    {
        LastPress = Key.None;
        var c = Runner;
        if (c?.controller == null) { deadSince = double.NaN; return; }
        if (Controller.iDie)
        {
            if (RestartsRuns) RestartWhenDue();
            return;
        }
        deadSince = double.NaN;
        if (GameControll.pause) return;
        if (cooldown > 0) { cooldown--; return; }
        var p = c.transform.Position;
        if (Controller.iFly) return;
        float v = Controller.speed * LookSeconds;
        float lane = c.curPosition;
        bool grounded = c.controller!.isGrounded;
        // In the air a hanging block is as much a wall as a stall is: there is no rolling under it.
        bool airborne = !grounded && p.Y > LowJumpClear;
        // A low block is jumped only from the ground, and not while the last jump's timer still runs.
        lowIsWall = !grounded || Controller.iJump;
        lowClearedWithin = airborne ? v * 0.25f : 0f;

        // A block that cannot be jumped or rolled comes first: when one is near, head for the lane
        // whose next such block is furthest away, one lane at a time.
        float wall = Nearest(lane, p.Z, v * 2f, airborne);
        if (wall < v * 0.8f)
        {
            float bestLane = lane, bestWall = wall;
            foreach (var target in Lanes)
            {
                float w = Nearest(target, p.Z - 1f, v * 2f, airborne);
                if (w > bestWall + 1f) { bestWall = w; bestLane = target; }
            }
            if (bestLane != lane && TryStep(lane, bestLane, p.Z, v, airborne)) return;
        }
        if (p.Y > AirborneHeight) return;

        var (kind, dist) = Ahead(lane, p.Z, v);
        // Jump only when the landing is clear of anything that a jump cannot pass.
        if (kind == Kind.Low && dist < v * 0.16f + 1.5f && grounded)
        {
            Press(Key.Up);
            Jumps++;
            cooldown = 3;
            return;
        }
        if (kind == Kind.High && CanRoll && dist < v * 0.12f + 1.2f && grounded && !c.iRoll)
        {
            Press(Key.Down);
            Rolls++;
            cooldown = 3;
            return;
        }

        if (SeeksCoins && kind == Kind.None && grounded) SeekCoins(lane, p.Z, v);
    }

    /// <summary>One lane towards the target, if the lane stepped into stays clear of walls while crossing it.</summary>
    bool TryStep(float lane, float target, float z, float v, bool airborne)
    {
        float step = lane + MathF.Sign(target - lane) * 2f;
        // Crossing into a lane takes about a third of a second: the lane must stay clear that long, of low blocks
        // too while on the ground (there is no jumping in the middle of the move), and of any wall while it is
        // only a lane on the way.
        float crossing = v * 0.2f + 1.5f;
        if (!airborne && NearestBlock(step, z - 1f, crossing) < crossing) return false;
        if (step != target && Nearest(step, z - 1f, v * 2f, airborne) < v * 0.4f + 1.5f) return false;
        Press(step < lane ? Key.Left : Key.Right);
        LaneChanges++;
        cooldown = 2;
        return true;
    }

    /// <summary>
    /// With nothing ahead in its own lane, steps into a neighbouring lane whose next coin comes before its own
    /// lane's, as long as that lane holds no block at all until well past the coin.
    /// </summary>
    void SeekCoins(float lane, float z, float v)
    {
        float here = NearestCoin(lane, z, v * CoinLook);
        float bestLane = lane, bestCoin = here;
        foreach (var target in Lanes)
        {
            if (MathF.Abs(target - lane) != 2f) continue;
            float coin = NearestCoin(target, z, v * CoinLook);
            if (coin >= bestCoin) continue;
            float blocked = NearestBlock(target, z - 1f, coin + v * CoinClearAfter);
            if (blocked < coin + v * CoinClearAfter) continue;
            bestLane = target;
            bestCoin = coin;
        }
        if (bestLane == lane) return;
        Press(bestLane < lane ? Key.Left : Key.Right);
        LaneChanges++;
        cooldown = CoinCooldownFrames;
    }

    void RestartWhenDue()
    {
        if (double.IsNaN(deadSince)) deadSince = engine.Time.Now;
        if (engine.Time.Now - deadSince < RestartAfterSeconds) return;
        deadSince = double.NaN;
        Restarts++;
        engine.LoadScene(engine.CurrentScene ?? "main");
    }

    void Press(Key k)
    {
        LastPress = k;
        engine.Input.FeedKey(k, true);
        engine.Input.FeedKey(k, false);
    }

    /// <summary>
    /// Distance to the nearest block in a lane that must be gone round: a full one, or a hanging one when rolling
    /// is off or the runner is in the air. Infinity if none.
    /// </summary>
    float Nearest(float laneX, float z, float range, bool airborne)
    {
        Collect(laneX, z, range);
        float best = float.PositiveInfinity;
        foreach (var h in hits)
        {
            if (h.isTrigger || h.tag != Tags.Blocks) continue;
            var kind = KindOf(h.bounds);
            float d = h.bounds.Min.Z - z;
            bool wall = kind == Kind.Full || (kind == Kind.High && (!CanRoll || airborne)) || (kind == Kind.Low && lowIsWall && d > lowClearedWithin);
            if (wall) best = MathF.Min(best, d);
        }
        return best;
    }

    /// <summary>Distance to the nearest block of any kind in a lane, infinity if none within range.</summary>
    float NearestBlock(float laneX, float z, float range)
    {
        Collect(laneX, z, range);
        float best = float.PositiveInfinity;
        foreach (var h in hits)
            if (!h.isTrigger && h.tag == Tags.Blocks) best = MathF.Min(best, h.bounds.Min.Z - z);
        return best;
    }

    /// <summary>Distance to the nearest coin on the ground in a lane, infinity if none within range.</summary>
    float NearestCoin(float laneX, float z, float range)
    {
        hits.Clear();
        var box = new Bounds(new Vector3(laneX - LaneHalfWidth, 0.05f, z + 1f), new Vector3(laneX + LaneHalfWidth, 2f, z + 1f + range));
        engine.Physics.OverlapBox(box, hits);
        float best = float.PositiveInfinity;
        foreach (var h in hits)
            if (h.tag == Tags.Coin && h.gameObject.activeInHierarchy) best = MathF.Min(best, h.bounds.Min.Z - z);
        return best;
    }

    void Collect(float laneX, float z, float range)
    {
        hits.Clear();
        var box = new Bounds(new Vector3(laneX - LaneHalfWidth, 0.05f, z + 0.4f), new Vector3(laneX + LaneHalfWidth, 6f, z + 0.4f + range));
        engine.Physics.OverlapBox(box, hits);
    }

    static Kind KindOf(Bounds b) => BlockKinds.Of(b) switch { BlockKind.High => Kind.High, BlockKind.Low => Kind.Low, _ => Kind.Full };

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
