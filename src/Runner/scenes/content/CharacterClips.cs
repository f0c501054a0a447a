using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// Posing data for the character, written as key poses and turned into tracks for every bone of every
/// rig of <see cref="CharacterModel"/>. Each clip keys every bone (and the hips' height), so a clip that
/// replaces another without blending never leaves a limb where the last one put it.
/// Angles are Euler degrees: x pitches forward (for a hanging limb, positive swings it back), y turns
/// towards +x, z rolls towards −x.
/// </summary>
public static class CharacterClips
{
    /// <summary>
    /// The run cycle (two strides) lasts 0.7 s at play speed 1, and the run clip is played at the runner's
    /// speed times this: at the starting speed of 10 that is 1.43 cycles, about 2.9 strides, a second.
    /// </summary>
    public const float RunSpeedAnimation = 0.1f;
    public const float RunCycle = 0.7f;

    /// <summary>One set of clips serves every character: play states belong to the players, not the clips.</summary>
    public static CharacterClipSet Shared => shared.Value;
    static readonly Lazy<CharacterClipSet> shared = new(Create);

    public static CharacterClipSet Create()
    {
        var set = new CharacterClipSet();
        set.Add("idleAnimation", Idle(), 1f);
        set.Add("idleAnimation2", Idle2(), 1f);
        set.Add("selectAnimation", Select(), 1f);
        set.Add("runAnimation", Run(), RunSpeedAnimation);
        set.Add("turnLeftAnimation", Turn("turnLeft", left: true), 1f);
        set.Add("turnRightAnimation", Turn("turnRight", left: false), 1f);
        set.Add("rollAnimation", Roll(), 1f);
        set.Add("jumpStartAnimation", JumpStart(), 1f);
        set.Add("jumpStartAnimation2", JumpStart2(), 1f);
        set.Add("jumpLoopAnimation", JumpLoop(), 1f);
        set.Add("jumpEndAnimation", JumpEnd(), 1f);
        set.Add("flyAnimation", Fly(), 1f);
        set.Add("flyUpAnimation", FlyUp(), 1f);
        set.Add("flyLeftAnimation", FlyTurn("flyLeft", left: true), 1f);
        set.Add("flyRightAnimation", FlyTurn("flyRight", left: false), 1f);
        set.Add("die2Animation", Die2(), 1f);
        set.Add("dieAnimation", Die(), 1f);
        return set;
    }

    // ---- key poses ------------------------------------------------------------------------------

    /// <summary>A whole-body pose: the hips' offset from their rest place and each bone's rotation.</summary>
    internal sealed class Pose
    {
        public Vector3 Lift;
        public readonly Dictionary<string, Vector3> Rot = new(StringComparer.Ordinal);

        public Pose Set(string bone, float x, float y = 0, float z = 0)
        {
            Rot[bone] = new Vector3(x, y, z);
            return this;
        }

        /// <summary>Sets the same rotation on the left bone and its mirror on the right one.</summary>
        public Pose Both(string bone, float x, float y = 0, float z = 0)
        {
            Rot[bone + "L"] = new Vector3(x, y, z);
            Rot[bone + "R"] = new Vector3(x, -y, -z);
            return this;
        }

        public Pose Up(float y, float z = 0)
        {
            Lift = new Vector3(0, y, z);
            return this;
        }

        public Vector3 Get(string bone) => Rot.TryGetValue(bone, out var v) ? v : Vector3.Zero;

        public Pose Copy()
        {
            var p = new Pose { Lift = Lift };
            foreach (var (k, v) in Rot) p.Rot[k] = v;
            return p;
        }

        /// <summary>The same pose with left and right swapped.</summary>
        public Pose Mirror()
        {
            var p = new Pose { Lift = Lift };
            foreach (var (k, v) in Rot)
            {
                string name = k.EndsWith('L') ? k[..^1] + "R" : k.EndsWith('R') ? k[..^1] + "L" : k;
                p.Rot[name] = new Vector3(v.X, -v.Y, -v.Z);
            }
            return p;
        }
    }

    static Pose Stand() => new Pose()
        .Both("Arm", 0, 0, -7).Both("Forearm", -12).Both("Hand", 0, 0, -5);

    /// <summary>
    /// Left foot reaching forward to land, right leg pushing off behind, arms opposite, held a little away
    /// from the body so a swing never passes through the torso.
    /// </summary>
    static Pose RunContact() => new Pose().Up(0.06f)
        .Set("Hips", 0, 8).Set("Spine", 12).Set("Chest", 0, -14).Set("Neck", -4).Set("Head", -8, 6)
        .Set("LegL", -48).Set("ShinL", 18).Set("FootL", -12)
        .Set("LegR", 32).Set("ShinR", 58).Set("FootR", 32)
        .Set("ArmL", 42, 0, -14).Set("ForearmL", -38)
        .Set("ArmR", -52, 0, 14).Set("ForearmR", -78)
        .Set("HandL", 0, 0, -5).Set("HandR", 0, 0, 5);

    /// <summary>Weight on the bent left leg, the right knee swinging through with the heel tucked high.</summary>
    static Pose RunPassing() => new Pose().Up(-0.1f)
        .Set("Spine", 15).Set("Neck", -4).Set("Head", -10)
        .Set("LegL", 6).Set("ShinL", 28).Set("FootL", -30)
        .Set("LegR", -32).Set("ShinR", 112).Set("FootR", 22)
        .Set("ArmL", 2, 0, -13).Set("ForearmL", -58)
        .Set("ArmR", -4, 0, 13).Set("ForearmR", -62)
        .Set("HandL", 0, 0, -5).Set("HandR", 0, 0, 5);

    static Pose Crouch() => new Pose().Up(-0.32f)
        .Set("Spine", 26).Set("Neck", -8).Set("Head", -12)
        .Both("Leg", -52).Both("Shin", 84).Both("Foot", -32)
        .Both("Arm", 38, 0, -10).Both("Forearm", -24);

    static Pose AirTuck() => new Pose().Up(0.12f)
        .Set("Spine", 14).Set("Head", -10)
        .Set("LegL", -82).Set("ShinL", 104).Set("FootL", 18)
        .Set("LegR", -58).Set("ShinR", 118).Set("FootR", 24)
        .Both("Arm", -34, 0, -58).Both("Forearm", -40);

    /// <summary>Kneeling back on the heels, hands on the thighs: the pose on the carpet.</summary>
    static Pose Sit() => new Pose().Up(-0.93f)
        .Set("Spine", 4).Set("Neck", -2).Set("Head", -6)
        .Both("Leg", -74, 0, 4).Both("Shin", 152).Both("Foot", 24)
        .Both("Arm", -30, 0, -10).Both("Forearm", -42).Both("Hand", 10);

    static Pose TuckRoll(float spin) => new Pose()
        .Set("Hips", spin).Set("Spine", 48).Set("Chest", 26).Set("Neck", 18).Set("Head", 24)
        .Both("Leg", -128).Both("Shin", 142).Both("Foot", 22)
        .Both("Arm", -72, 0, -6).Both("Forearm", -82);

    static Pose With(Pose p, Action<Pose> change)
    {
        var c = p.Copy();
        change(c);
        return c;
    }

    // ---- clips --------------------------------------------------------------------------------

    static Clip Idle()
    {
        var a = Stand();
        var b = With(Stand(), p => p.Up(0.015f).Set("Spine", -1).Set("Chest", -3).Set("Head", -2).Both("Arm", 0, 0, -9).Both("Forearm", -14));
        return Make("idle", WrapMode.Loop, (0f, a), (1.2f, b), (2.4f, a));
    }

    static Clip Idle2()
    {
        var lookLeft = With(Stand(), p => p.Set("Chest", 0, -10).Set("Head", 0, -42).Set("Neck", 0, -8));
        var lookRight = With(Stand(), p => p.Set("Chest", 0, 10).Set("Head", 0, 42).Set("Neck", 0, 8));
        var stretch = new Pose().Up(0.06f).Set("Spine", -4).Set("Chest", -8).Set("Head", -16)
            .Both("Arm", 0, 0, -166).Both("Forearm", -8).Both("Foot", 18);
        return Make("idle2", WrapMode.ClampForever,
            (0f, Stand()), (0.5f, lookLeft), (1.1f, lookRight), (1.5f, Stand()),
            (2.1f, stretch), (2.5f, stretch), (3f, Stand()));
    }

    static Clip Select()
    {
        var up = With(Stand(), p => p.Up(0.06f).Set("Chest", 0, -8).Set("Head", -8, 8).Set("ArmR", -162, 0, 10).Set("ForearmR", -18).Set("HandR", 0));
        var pump = With(Stand(), p => p.Set("Chest", 0, -6).Set("Head", -4, 6).Set("ArmR", -118, 0, 18).Set("ForearmR", -86).Set("HandR", 0));
        return Make("select", WrapMode.ClampForever,
            (0f, Stand()), (0.22f, up), (0.42f, pump), (0.62f, up), (0.82f, pump), (1.05f, Stand()), (1.2f, Stand()));
    }

    static Clip Run()
    {
        float q = RunCycle / 4f;
        return Make("run", WrapMode.Loop,
            (0f, RunContact()), (q, RunPassing()), (2 * q, RunContact().Mirror()), (3 * q, RunPassing().Mirror()), (RunCycle, RunContact()));
    }

    /// <summary>A lane change: the body banks and turns into the new lane for a step, then runs on.</summary>
    static Clip Turn(string name, bool left)
    {
        var bank = With(RunPassing(), p => p.Up(-0.08f).Set("Hips", 0, -12, 14).Set("Spine", 12, 0, 4).Set("Head", -8, 6, -10)
            .Set("ArmL", -10, 0, -14).Set("ArmR", -20, 0, 30));
        var step = With(RunContact().Mirror(), p => p.Set("Hips", 0, -16, 12).Set("Spine", 12, 0, 5).Set("Head", -8, 8, -10)
            .Set("ArmR", -30, 0, 34));
        if (!left)
        {
            bank = bank.Mirror();
            step = step.Mirror();
        }
        return Make(name, WrapMode.ClampForever, (0f, RunContact()), (0.12f, bank), (0.27f, step), (0.4f, RunContact()));
    }

    /// <summary>
    /// A tucked forward roll: the body drops into a ball and spins one full turn about x. The ball is not
    /// round and the hips are not its middle, so at every eighth of the turn the hips are placed where the
    /// ball's lowest point just touches the floor and its middle stays over the feet's starting place.
    /// </summary>
    static Clip Roll()
    {
        var hipsRest = CharacterModel.Find("Hips").Rest;
        // Measured on the tuck below, per 45° of spin: the lowest point and the fore-and-aft middle, from the hips.
        float[] lowest = { -0.671f, -1.165f, -1.600f, -1.520f, -0.760f, -0.301f, -0.205f, -0.269f, -0.671f };
        float[] middle = { 0.697f, 0.626f, 0.045f, -0.432f, -0.697f, -0.626f, -0.045f, 0.432f, 0.697f };
        const float clearance = 0.07f;
        var keys = new List<(float, Pose)> { (0f, With(Crouch(), p => p.Up(-0.2f).Set("Spine", 34))) };
        for (int i = 0; i < lowest.Length; i++)
        {
            var pose = TuckRoll(45f * i);
            pose.Lift = new Vector3(0, clearance - lowest[i] - hipsRest.Y, -middle[i]);
            keys.Add((0.1f + 0.5f * i / (lowest.Length - 1), pose));
        }
        keys.Add((0.68f, With(Crouch(), p => p.Set("Hips", 360))));
        keys.Add((0.75f, With(RunContact(), p => p.Set("Hips", 360, 8))));
        return Make("roll", WrapMode.ClampForever, keys.ToArray());
    }

    static Clip JumpStart()
    {
        var launch = new Pose().Up(0.06f).Set("Spine", 6).Set("Head", -12)
            .Set("LegL", -72).Set("ShinL", 82).Set("FootL", 6)
            .Set("LegR", 16).Set("ShinR", 16).Set("FootR", 40)
            .Both("Arm", -148, 0, -12).Both("Forearm", -16);
        return Make("jumpStart", WrapMode.ClampForever, (0f, RunContact()), (0.06f, Crouch()), (0.16f, launch), (0.35f, AirTuck()));
    }

    /// <summary>The other take-off: a split leap with the arms flung wide.</summary>
    static Clip JumpStart2()
    {
        var leap = new Pose().Up(0.1f).Set("Spine", -6).Set("Chest", -8).Set("Head", -16)
            .Set("LegL", -86).Set("ShinL", 10).Set("FootL", 10)
            .Set("LegR", 46).Set("ShinR", 72).Set("FootR", 30)
            .Both("Arm", -20, 0, -82).Both("Forearm", -6);
        return Make("jumpStart2", WrapMode.ClampForever, (0f, RunContact()), (0.06f, Crouch()), (0.2f, leap), (0.35f, AirTuck()));
    }

    /// <summary>The second take-off of the boots: a tucked front flip.</summary>
    static Clip JumpLoop()
    {
        var tight = With(AirTuck(), p => p.Set("Spine", 30).Both("Leg", -110).Both("Shin", 132).Both("Arm", -70, 0, -10).Both("Forearm", -70));
        return Make("jumpLoop", WrapMode.ClampForever,
            (0f, AirTuck()), (0.08f, With(tight, p => p.Set("Hips", 100))), (0.2f, With(tight, p => p.Set("Hips", 260))), (0.3f, With(AirTuck(), p => p.Set("Hips", 360))));
    }

    static Clip JumpEnd()
    {
        var reach = new Pose().Up(0.05f).Set("Spine", 8).Set("Head", -8)
            .Set("LegL", -26).Set("ShinL", 22).Set("FootL", -4)
            .Set("LegR", -10).Set("ShinR", 30).Set("FootR", 4)
            .Both("Arm", -44, 0, -48).Both("Forearm", -30);
        var absorb = With(Crouch(), p => p.Up(-0.28f).Both("Arm", -40, 0, -18).Both("Forearm", -40));
        return Make("jumpEnd", WrapMode.ClampForever, (0f, AirTuck()), (0.18f, reach), (0.28f, absorb), (0.4f, RunContact()));
    }

    static Clip FlyUp()
    {
        var grab = new Pose().Up(-0.35f).Set("Spine", 18).Set("Head", -14)
            .Both("Leg", -72).Both("Shin", 104).Both("Foot", 16)
            .Both("Arm", -60, 0, -30).Both("Forearm", -30);
        return Make("flyUp", WrapMode.ClampForever, (0f, RunContact()), (0.3f, grab), (0.6f, Sit()), (0.8f, Sit()));
    }

    static Clip Fly()
    {
        var swayL = With(Sit(), p => p.Set("Hips", 0, -4, 3).Set("Spine", 6, 0, 2).Set("Head", -6, 8));
        var rise = With(Sit(), p => p.Up(-0.87f).Set("Spine", 2).Set("Head", -8));
        var swayR = With(Sit(), p => p.Set("Hips", 0, 4, -3).Set("Spine", 6, 0, -2).Set("Head", -6, -8));
        return Make("fly", WrapMode.Loop, (0f, Sit()), (0.5f, swayL), (1f, rise), (1.5f, swayR), (2f, Sit()));
    }

    static Clip FlyTurn(string name, bool left)
    {
        var lean = With(Sit(), p => p.Set("Hips", 0, -10, 15).Set("Spine", 4, 0, 5).Set("Head", -6, 0, -10)
            .Set("ArmR", -20, 0, 52).Set("ForearmR", -10).Set("ArmL", -40, 0, -14));
        if (!left) lean = lean.Mirror();
        return Make(name, WrapMode.ClampForever, (0f, Sit()), (0.15f, lean), (0.35f, lean), (0.5f, Sit()));
    }

    /// <summary>Knocked backwards: arms thrown up, the body tips over and lands flat on its back.</summary>
    static Clip Die()
    {
        var impact = new Pose().Up(0, -0.1f).Set("Hips", -14).Set("Spine", -14).Set("Head", -26)
            .Set("LegL", -22).Set("ShinL", 10).Set("LegR", 12).Set("ShinR", 30)
            .Both("Arm", -104, 0, -30).Both("Forearm", -20);
        var falling = new Pose().Up(-0.3f, -0.5f).Set("Hips", -50).Set("Spine", -6).Set("Head", -14)
            .Set("LegL", -34).Set("ShinL", 24).Set("LegR", -12).Set("ShinR", 34)
            .Both("Arm", -150, 0, -40).Both("Forearm", -10);
        var down = new Pose().Up(-1.49f, -0.95f).Set("Hips", -90).Set("Head", 4)
            .Set("LegL", -22).Set("ShinL", 32).Set("FootL", -10).Set("LegR", -8).Set("ShinR", 12)
            .Both("Arm", -10, 0, -78).Both("Forearm", -16);
        var bounce = With(down, p => p.Up(-1.36f, -0.98f).Set("Hips", -82).Set("Head", 12).Both("Arm", -14, 0, -66));
        var rest = With(down, p => p.Up(-1.49f, -1f).Set("Head", 0));
        return Make("die", WrapMode.ClampForever, (0f, RunContact()), (0.08f, impact), (0.35f, falling), (0.6f, down), (0.72f, bounce), (0.9f, rest));
    }

    /// <summary>Spun round by the blow and thrown down on the left side.</summary>
    static Clip Die2()
    {
        var hit = new Pose().Set("Hips", 0, 30).Set("Spine", -10).Set("Head", -14, 10)
            .Set("LegL", -20).Set("ShinL", 30).Set("LegR", 10).Set("ShinR", 20)
            .Both("Arm", -20, 0, -72).Both("Forearm", -10);
        var spinning = new Pose().Up(0.02f).Set("Hips", 0, 200, 30).Set("Spine", 4, 0, 8).Set("Head", 0, 0, 12)
            .Set("LegL", -30, 0, -16).Set("ShinL", 40).Set("LegR", 20).Set("ShinR", 30)
            .Both("Arm", -10, 0, -92).Both("Forearm", -6);
        var toppling = new Pose().Up(-0.45f).Set("Hips", 0, 400, 76).Set("Spine", 6, 0, 10).Set("Head", 0, 0, 10)
            .Set("LegL", -30).Set("ShinL", 50).Set("LegR", -10).Set("ShinR", 30)
            .Set("ArmL", -60, 0, -40).Set("ArmR", -20, 0, 50).Both("Forearm", -20);
        var down = new Pose().Up(-1.13f).Set("Hips", 0, 450, 90).Set("Spine", 0, 0, -8).Set("Head", 0, 0, -12)
            .Set("LegL", -40).Set("ShinL", 60).Set("LegR", -20).Set("ShinR", 40)
            .Set("ArmL", -80, 0, -10).Set("ArmR", -30, 0, 30).Both("Forearm", -30);
        var bounce = With(down, p => p.Up(-1.05f).Set("Hips", 0, 450, 84));
        return Make("die2", WrapMode.ClampForever, (0f, RunContact()), (0.1f, hit), (0.45f, spinning), (0.75f, toppling), (0.9f, down), (1f, bounce), (1.1f, down));
    }

    // ---- tracks -------------------------------------------------------------------------------

    /// <summary>
    /// Turns key poses into one rotation track per bone per rig and one position track for each rig's
    /// hips. A bone that holds still through the clip gets a single key.
    /// </summary>
    static Clip Make(string name, WrapMode wrap, params (float Time, Pose Pose)[] keys)
    {
        var tracks = new List<ClipTrack>();
        var hipsRest = CharacterModel.Find("Hips").Rest;
        foreach (var rig in CharacterModel.AllRigs)
        {
            foreach (var bone in CharacterModel.Bones)
            {
                string path = CharacterModel.BonePath(rig, bone.Name);
                tracks.Add(Track(path, TrackProperty.Euler, keys.Select(k => (k.Time, k.Pose.Get(bone.Name)))));
                if (bone.Parent == null)
                    tracks.Add(Track(path, TrackProperty.Position, keys.Select(k => (k.Time, hipsRest + k.Pose.Lift))));
            }
        }
        return new Clip(name, keys[^1].Time, wrap, tracks.ToArray());
    }

    static ClipTrack Track(string path, TrackProperty property, IEnumerable<(float, Vector3)> keys)
    {
        var k = keys.ToArray();
        bool still = k.All(x => x.Item2 == k[0].Item2);
        return still ? new ClipTrack(path, property, k[0]) : new ClipTrack(path, property, k);
    }
}
