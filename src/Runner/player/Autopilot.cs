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
    const float LowClearHeight = 2.4f;
    // After landing: the jump timer and the swipe take this long before the next jump; a roll takes less.
    const float LowRejumpSeconds = 0.25f;
    const float RollAfterLandingSeconds = 0.12f;
    const float FlightSteerHeight = 9f;
    // A roll in the air pulls the runner down this many times harder.
    const float FastDropPull = 5f;
    // A coin is chased only while the lane it lies in stays clear of walls well past it.
    const float CoinLook = 0.9f;
    const float CoinClearAfter = 1.4f;
    const int CoinCooldownFrames = 12;

    /// <summary>Seconds the runner lies dead before <see cref="RestartsRuns"/> starts the next run.</summary>
    public const float RestartAfterSeconds = 3f;

    readonly Engine engine;
    // Room for what a long look ahead meets on a busy street: the first crowded stretch grows nothing.
    readonly List<Collider> hits = new(256);
    readonly List<Controller> finder = new();
    Controller? runner;
    int cooldown;
    (bool Airborne, float Y, float Rise, float Pull, float Forward) air;
    bool jumpTimerRuns;
    double rollEndsAt = double.NegativeInfinity;
    float rollLeft;

    // A pressed key becomes a swipe about two frames later.
    const float RollPressLead = 2f / 60f;
    // A hanging block closer than this after a roll ends is too tight to roll again for: it is gone round.
    const float RerollMargin = 0.1f;

    /// <summary>Seconds from now until the jump comes down to the ground.</summary>
    float LandingIn()
    {
        var (_, y, rise, pull, _) = air;
        if (pull <= 0f) return float.PositiveInfinity;
        // y + rise t − pull t² / 2 = 0, the later root.
        float disc = rise * rise + 2f * pull * y;
        return (rise + MathF.Sqrt(MathF.Max(0f, disc))) / pull;
    }

    float HeightIn(float t) => air.Y + air.Rise * t - 0.5f * air.Pull * t * t;

    /// <summary>
    /// Whether a block between these distances ahead can be passed where the runner now is, without a lane change:
    /// jumped or rolled from the ground, or flown over by the jump already under way.
    /// </summary>
    bool Passable(Kind kind, float near, float far)
    {
        if (kind == Kind.Full) return false;
        if (!air.Airborne)
        {
            if (kind == Kind.Low) return !(jumpTimerRuns && near < air.Forward * 0.2f);
            if (!CanRoll) return false;
            // Rolling already: under it before the roll ends, or far enough that a new roll starts before it.
            return rollLeft <= 0f || far < rollLeft - 0.3f || near > rollLeft + air.Forward * RerollMargin;
        }
        float t1 = MathF.Max(0f, near) / air.Forward, t2 = far / air.Forward;
        float landing = LandingIn();
        if (kind == Kind.Low)
        {
            // Over it all the way (the lowest point is at one end or the other), or down in time to jump again.
            if (HeightIn(t1) > LowClearHeight && HeightIn(t2) > LowClearHeight) return true;
            return landing + LowRejumpSeconds < t1;
        }
        // Hanging: down in time to roll under it.
        return CanRoll && landing + RollAfterLandingSeconds < t1;
    }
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
        // High on the carpet nothing can be hit; coming down at its end, the street ahead matters again.
        if (Controller.iFly && p.Y > FlightSteerHeight) return;
        float v = Controller.speed * LookSeconds;
        float lane = c.curPosition;
        bool grounded = c.controller!.isGrounded;
        // In the air a hanging block is as much a wall as a stall is: there is no rolling under it.
        bool airborne = !grounded && p.Y > LowJumpClear;
        // A low block is jumped only from the ground, and not while the last jump's timer still runs.
        // The flight of a jump as it stands: height, rise and the pull down, to tell what it clears and when it lands.
        air = (airborne, p.Y, c.moveDirection.Y, c.gravity * c.gPower, v);
        rollLeft = c.iRoll ? (float)Math.Max(0.0, rollEndsAt - engine.Time.Now) * v : 0f;
        jumpTimerRuns = Controller.iJump && grounded;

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
        // A hanging block ahead that the jump would come down too late for: drop fast (a roll in the air), then roll.
        if (air.Airborne && c.gPower == 1 && CanRoll && !Controller.iFly)
        {
            var (k, d) = Ahead(lane, p.Z, v);
            if (k == Kind.High && !Passable(k, d, d + 0.5f))
            {
                var slow = air;
                air = air with { Pull = air.Pull * FastDropPull };
                bool inTime = Passable(k, d, d + 0.5f);
                air = slow;
                if (inTime)
                {
                    Press(Key.Down);
                    Rolls++;
                    cooldown = 3;
                    return;
                }
            }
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
        // A roll that ends before the next hanging block is pressed again as it ends.
        bool canRoll = !c.iRoll || engine.Time.Now >= rollEndsAt - RollPressLead;
        if (kind == Kind.High && CanRoll && dist < v * 0.12f + 1.2f && grounded && canRoll)
        {
            rollEndsAt = engine.Time.Now + RollPressLead + Controller.RollSeconds;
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
            if (!Passable(kind, d, h.bounds.Max.Z - z)) best = MathF.Min(best, d);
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
