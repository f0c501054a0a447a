using System.Numerics;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Scenes;

/// <summary>
/// Every obstacle segment, alone and followed by any other, leaves a way through at every speed:
/// a search over the runner's own moves (lane changes with its easing, jumps with its take-off and gravity,
/// rolls with its short collider) finds a path on which neither its body nor its block probes touch a block.
/// The check is deliberately strict: touching a block at all counts as failing, even where the real runner
/// would only be slowed or bumped.
/// </summary>
public class PassabilityTests
{
    public static readonly float[] Speeds = [10f, 15f, 20f, 25f, 30f, 38f];

    static readonly RunnerModel Runner = RunnerModel.FromRig();
    static readonly MaterialLibrary Mats = new();
    static readonly StreetPalette Palette = new(Mats);
    static readonly List<GameObject> Obstacles = ObstacleTemplates.All(Mats, Palette);
    static readonly GameObject Floor = ObstacleTemplates.Floor(Mats, Palette);

    public static TheoryData<float> SpeedRows()
    {
        var d = new TheoryData<float>();
        foreach (var s in Speeds) d.Add(s);
        return d;
    }

    [Theory]
    [MemberData(nameof(SpeedRows))]
    public void Every_template_and_every_pair_of_templates_has_a_way_through(float speed)
    {
        var failures = new List<string>();
        var firsts = Obstacles.Append(Floor).ToList();
        foreach (var a in firsts)
        {
            Check([a], speed, failures);
            foreach (var b in Obstacles) Check([a, b], speed, failures);
        }
        Assert.True(failures.Count == 0, $"No way through at speed {speed}:\n" + string.Join("\n", failures));
    }

    static void Check(GameObject[] chain, float speed, List<string> failures)
    {
        var blocks = new List<Bounds>();
        for (int i = 0; i < chain.Length; i++)
            foreach (var b in Hazards(chain[i]))
                blocks.Add(new Bounds(b.Min + new Vector3(0, 0, i * ObstacleTemplates.Length), b.Max + new Vector3(0, 0, i * ObstacleTemplates.Length)));
        for (int lane = 0; lane < 3; lane++)
            if (!new PathSearch(Runner, blocks, speed, chain.Length * ObstacleTemplates.Length + 1f).From(lane))
                failures.Add($"  {string.Join(" + ", chain.Select(c => c.name))}, entering in lane {lane - 1}");
    }

    /// <summary>What can stop the runner: every solid collider of a template except the road it runs on.</summary>
    public static IEnumerable<Bounds> Hazards(GameObject template)
    {
        var colliders = new List<Collider>();
        template.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
        {
            if (c.isTrigger) continue;
            var b = c.bounds;
            if (b.Max.Y <= 0.001f) continue; // the road surface
            yield return b;
        }
    }

    // ---- the checker is not blind ----------------------------------------------------------------------

    public static TheoryData<string, bool, bool, bool> RowCases() => new()
    {
        // a row across all three lanes: passable? also when jumping is not allowed? also when rolling is not allowed?
        { "carts", true, false, true },
        { "rugs", true, true, false },
        { "stalls", false, false, false },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void A_row_across_the_street_needs_the_move_its_kind_asks_for(string kind, bool passable, bool withoutJump, bool withoutRoll)
    {
        var blocks = new List<Bounds>();
        foreach (float lane in new[] { -2f, 0f, 2f })
        {
            switch (kind)
            {
                case "carts": blocks.Add(Box(lane, 20f, ObstacleBlocks.CartSize.Y, ObstacleBlocks.CartSize.X, ObstacleBlocks.CartSize.Z)); break;
                case "rugs":
                    blocks.Add(new Bounds(new Vector3(lane - ObstacleBlocks.RugWidth / 2f, ObstacleBlocks.RugBottom, 20f),
                        new Vector3(lane + ObstacleBlocks.RugWidth / 2f, ObstacleBlocks.RugTop, 20f + ObstacleBlocks.RugDepth)));
                    break;
                default: blocks.Add(Box(lane, 20f, ObstacleBlocks.StallSize.Y, ObstacleBlocks.StallSize.X, ObstacleBlocks.StallSize.Z)); break;
            }
        }
        foreach (var speed in new[] { 10f, 38f })
        {
            Assert.Equal(passable, new PathSearch(Runner, blocks, speed, 50f).From(1));
            Assert.Equal(withoutJump, new PathSearch(Runner, blocks, speed, 50f) { AllowJump = false }.From(1));
            Assert.Equal(withoutRoll, new PathSearch(Runner, blocks, speed, 50f) { AllowRoll = false }.From(1));
        }
    }

    [Fact]
    public void A_gap_too_short_to_change_lanes_in_at_top_speed_is_found_out()
    {
        // Stalls in the middle and left lanes, then in the middle and right lanes 12 units on: at speed 10 the
        // runner gets across from the right lane to the left in between, at speed 38 it cannot.
        var blocks = new List<Bounds>
        {
            Box(-2f, 20f, 8.5f, 1.7f, 4f), Box(0f, 20f, 8.5f, 1.7f, 4f),
            Box(2f, 36f, 8.5f, 1.7f, 4f), Box(0f, 36f, 8.5f, 1.7f, 4f),
        };
        Assert.False(new PathSearch(Runner, blocks, 38f, 45f).From(2));
        Assert.True(new PathSearch(Runner, blocks, 10f, 45f).From(2));
    }

    static Bounds Box(float lane, float z, float height, float width, float depth) =>
        new(new Vector3(lane - width / 2f, 0, z), new Vector3(lane + width / 2f, height, z + depth));
}

/// <summary>The runner's shape and moves, read from the runner as the game builds it.</summary>
public sealed record RunnerModel(
    float LaneOffset, float HalfWidth, float HalfDepth, float StandingHeight, float RollHeight, float RollSeconds,
    Vector3 ProbePoint, float ProbeLength, float TakeOff, float Gravity, float LaneEasing,
    float RollProbeHeight, float RollProbeLowFrom, float RollProbeLowUntil)
{
    public const float FrameTime = 1f / 60f;

    public static RunnerModel FromRig()
    {
        Controller? c = null;
        var scenes = new SceneRegistry().Add("rig", e => c = RunnerRig.Build(e, new MaterialLibrary()));
        var host = TestHost.Create(new GameHostOptions { Scenes = scenes });
        host.LoadScene("rig");
        var mover = c!.GetComponent<CharacterMover>()!;
        var model = new RunnerModel(
            LaneOffset: c.swipeDistance,
            HalfWidth: mover.radius,
            HalfDepth: mover.radius,
            StandingHeight: mover.height,
            RollHeight: Controller.RollHeight,
            RollSeconds: Controller.RollSeconds,
            ProbePoint: c.raycast!.transform.LocalPosition,
            ProbeLength: Controller.ProbeLength,
            TakeOff: Controller.jumpHeight,
            Gravity: c.gravity,
            LaneEasing: Controller.LaneEasing,
            // While rolling, the probe point goes down with the body for the middle of the roll;
            // outside that window it may be anywhere between its low and its standing height.
            RollProbeHeight: 0.5f,
            RollProbeLowFrom: 0.1f,
            RollProbeLowUntil: 0.65f);
        RunState.ResetToProgramStart();
        return model;
    }
}

/// <summary>
/// A depth-first search over the runner's states, frame by frame at 60 frames per second, with a choice
/// every few frames: run on, change lane left or right, jump, or roll. A state is safe when the runner's
/// body and its probe reach, swept from one frame to the next, stay clear of every block.
/// </summary>
public sealed class PathSearch
{
    const int DecisionFrames = 2;
    const float Touch = 0.01f;
    const float StartZ = -30f;

    readonly RunnerModel r;
    readonly List<Bounds> blocks;
    readonly float v;
    readonly float endZ;
    readonly HashSet<(int, int, int, int, int)> seen = new();
    readonly int maxFrames;

    public bool AllowJump { get; init; } = true;
    public bool AllowRoll { get; init; } = true;

    public PathSearch(RunnerModel runner, List<Bounds> blocks, float speed, float endZ)
    {
        r = runner;
        this.blocks = blocks;
        v = 2f * speed;
        this.endZ = endZ;
        maxFrames = (int)((endZ - StartZ) / (v * RunnerModel.FrameTime)) + 2;
    }

    struct State
    {
        public int Frame, Target, Jump, Roll;
        public float X, Y, Vy, Z;
    }

    enum Move { Run, Left, Right, Jump, Roll }

    static readonly Move[] Moves = [Move.Run, Move.Left, Move.Right, Move.Jump, Move.Roll];

    /// <summary>True if a way through exists for a runner settled in lane 0, 1 or 2 (left to right) at the start.</summary>
    public bool From(int lane)
    {
        seen.Clear();
        var s = new State { Target = lane, X = (lane - 1) * r.LaneOffset, Z = StartZ, Jump = -1, Roll = -1 };
        return Visit(s);
    }

    bool Visit(State s)
    {
        if (s.Z >= endZ) return true;
        if (s.Frame > maxFrames) return false;
        if (!seen.Add((s.Frame, s.Target, (int)MathF.Round(s.X * 20f), s.Jump, s.Roll))) return false;
        bool decide = s.Frame % DecisionFrames == 0;
        foreach (var m in Moves)
        {
            if (m != Move.Run && !decide) break;
            if (!TryStep(s, m, out var next)) continue;
            if (Clear(s, next) && Visit(next)) return true;
        }
        return false;
    }

    bool TryStep(State s, Move m, out State n)
    {
        n = s;
        bool grounded = s.Jump < 0;
        switch (m)
        {
            case Move.Left:
                if (s.Target == 0) return false;
                n.Target--;
                break;
            case Move.Right:
                if (s.Target == 2) return false;
                n.Target++;
                break;
            case Move.Jump:
                if (!AllowJump || !grounded || s.Roll >= 0) return false;
                n.Vy = r.TakeOff;
                n.Jump = 0;
                break;
            case Move.Roll:
                if (!AllowRoll || !grounded || s.Roll >= 0) return false;
                n.Roll = -1;
                break;
        }
        // Frames since the roll began, counted after each frame's move; the roll's tidy-up comes once its time is out.
        if (m == Move.Roll) n.Roll = 0;
        else if (s.Roll >= 0) n.Roll = (s.Roll + 1) * RunnerModel.FrameTime >= r.RollSeconds ? -1 : s.Roll + 1;
        float dt = RunnerModel.FrameTime;
        if (n.Jump >= 0)
        {
            n.Vy -= r.Gravity * dt;
            n.Y += n.Vy * dt;
            n.Jump++;
            if (n.Y <= 0f) { n.Y = 0f; n.Vy = 0f; n.Jump = -1; }
        }
        n.Z += v * dt;
        float target = (n.Target - 1) * r.LaneOffset;
        n.X += (target - n.X) * MathF.Min(r.LaneEasing * dt, 1f);
        n.Frame++;
        return true;
    }

    /// <summary>Whether the roll that began this many frames ago still holds the short collider after this frame's move.</summary>
    bool Rolling(State s) => s.Roll >= 0 && (s.Roll + 1) * RunnerModel.FrameTime <= r.RollSeconds;

    bool Clear(State a, State b)
    {
        var body = Body(a).Encapsulate(Body(b));
        var probe = Probe(a).Encapsulate(Probe(b));
        foreach (var k in blocks)
            if (Touches(body, k) || Touches(probe, k)) return false;
        return true;
    }

    Bounds Body(State s)
    {
        float h = Rolling(s) ? r.RollHeight : r.StandingHeight;
        return new Bounds(new Vector3(s.X - r.HalfWidth, s.Y, s.Z - r.HalfDepth), new Vector3(s.X + r.HalfWidth, s.Y + h, s.Z + r.HalfDepth));
    }

    /// <summary>The reach of the three probes: ahead of the probe point and to both sides of it.</summary>
    Bounds Probe(State s)
    {
        float lo = r.ProbePoint.Y, hi = r.ProbePoint.Y;
        if (Rolling(s))
        {
            // A frame of slack on either side of the window in which the probe is known to be low.
            float t = s.Roll * RunnerModel.FrameTime;
            bool low = t >= r.RollProbeLowFrom + RunnerModel.FrameTime && t <= r.RollProbeLowUntil - RunnerModel.FrameTime;
            lo = r.RollProbeHeight;
            hi = low ? r.RollProbeHeight : r.ProbePoint.Y;
        }
        float side = MathF.Max(r.ProbeLength, r.HalfWidth);
        return new Bounds(
            new Vector3(s.X - side, s.Y + lo, s.Z + r.ProbePoint.Z),
            new Vector3(s.X + side, s.Y + hi, s.Z + r.ProbePoint.Z + r.ProbeLength));
    }

    static bool Touches(in Bounds a, in Bounds b) =>
        a.Min.X <= b.Max.X + Touch && a.Max.X >= b.Min.X - Touch &&
        a.Min.Y <= b.Max.Y + Touch && a.Max.Y >= b.Min.Y - Touch &&
        a.Min.Z <= b.Max.Z + Touch && a.Max.Z >= b.Min.Z - Touch;
}
