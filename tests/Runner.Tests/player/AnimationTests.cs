/*
 * Tests the character's animation state machine, where the current state is a delegate held in
 * AnimationManager.animationState. Build makes a scene with a floor and a character, gives each
 * animation set a one-second clip, and returns a Rig. Tests store a state by its method name, run
 * frames at 1/60 s and check which state or clip follows. Flags such as Controller.iJump and
 * GameControll.pause are static, so they belong to the process and not to one rig.
 */
using System.Numerics;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Player;

public class AnimationTests
{
    /// <summary>Keeps a mover on the floor (or off it) so the grounded flag is what a test wants.</summary>
    sealed class Grounder : Behaviour
    {
        public bool grounded = true;
        protected internal override void OnFrame()
        {
            // Pushing down into the floor makes the mover touch ground on each frame. Otherwise it
            // is put back at height 10 and moved slightly up, so that its last move touches
            // nothing.
            var m = GetComponent<CharacterMover>()!;
            if (grounded) m.Move(new Vector3(0, -0.5f, 0));
            else { transform.Position = new Vector3(0, 10, 0); m.Move(new Vector3(0, 0.01f, 0)); }
        }
    }

    /// <summary>
    /// These are names of public fields on AnimationManager, looked up by reflection in Build, and
    /// also serve as clip names. Renaming a field there means changing it here.
    /// </summary>
    static readonly string[] Sets =
    [
        "idleAnimation", "idleAnimation2", "selectAnimation", "runAnimation", "turnLeftAnimation", "turnRightAnimation",
        "rollAnimation", "jumpStartAnimation", "jumpStartAnimation2", "jumpLoopAnimation", "jumpEndAnimation",
        "flyAnimation", "flyUpAnimation", "flyLeftAnimation", "flyRightAnimation", "die2Animation", "dieAnimation",
    ];

    sealed class Rig
    {
        public required GameHost Host;
        public required AnimationManager Anim;
        public required ClipPlayer Player;
        public required Grounder Ground;
        public void Frames(int n) => Host.RunFrames(n, 1f / 60f);
        /// <summary>
        /// Binds the named method to this rig's manager. Delegates are equal when target and method
        /// are equal, so the result can be compared with animationState; a name that does not exist
        /// throws.
        /// </summary>
        public AnimationManager.AnimationHandle S(string name) =>
            (AnimationManager.AnimationHandle)Delegate.CreateDelegate(typeof(AnimationManager.AnimationHandle), Anim, name);
        public ClipState Clip(string set) => Player[set]!;
    }

    // Every test clip lasts one second and is named after its set; the run and fly clips loop.
    static Rig Build(bool menu = false)
    {
        var scenes = new SceneRegistry().Add("anim", e =>
        {
            var floor = e.CreateObject("floor");
            // The box is 1 high and centred at -0.5, so its top is at y = 0. The mover's height of
            // 4 around a centre at 2 puts its feet at the object's own position, 0.2 above the
            // floor at the start.
            floor.transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
            var o = e.CreateObject("character");
            o.transform.Position = new Vector3(0, 0.2f, 0);
            var mover = o.AddComponent<CharacterMover>();
            mover.height = 4; mover.center = new Vector3(0, 2, 0);
            var player = o.AddComponent<ClipPlayer>();
            var anim = o.AddComponent<AnimationManager>();
            anim.isMenu = menu;
            foreach (var set in Sets)
            {
                // The first idle loops as well; all other sets are clamped.
                var wrap = set is "runAnimation" or "flyAnimation" or "idleAnimation" ? WrapMode.Loop : WrapMode.ClampForever;
                // One key at scale one leaves the character unchanged. The length of 1 s makes
                // normalizedTime equal to seconds played at speed 1, so 60 frames are one clip.
                var clip = new Clip(set, 1f, wrap, new ClipTrack("", TrackProperty.Scale, (0f, Vector3.One)));
                player.AddClip(clip);
                var field = typeof(AnimationManager).GetField(set)!;
                ((AnimationManager.AnimationSet)field.GetValue(anim)!).animation = clip;
            }
            o.AddComponent<Grounder>();
        });
        var host = TestHost.Create(new GameHostOptions { Scenes = scenes });
        host.LoadScene("anim");
        host.RunFrame(1f / 60f);
        var a = host.FindComponent<AnimationManager>()!;
        return new Rig { Host = host, Anim = a, Player = a.GetComponent<ClipPlayer>()!, Ground = a.GetComponent<Grounder>()! };
    }

    [Fact]
    public void The_runner_opens_running_and_the_menu_character_with_its_second_idle()
    {
        var runner = Build();
        Assert.Equal(runner.S("Run"), runner.Anim.animationState);
        var menu = Build(menu: true);
        Assert.Equal(menu.S("Idle2"), menu.Anim.animationState);
    }

    // State entered, clip set, threshold, next state, flags (iJump, doubleJump), grounded.
    [Theory]
    [InlineData("Idle2", "idleAnimation2", 0.95f, "Idle", false, false, true)]
    [InlineData("Select", "selectAnimation", 0.99f, "Idle", false, false, true)]
    [InlineData("TurnLeft", "turnLeftAnimation", 0.95f, "Run", false, false, true)]
    [InlineData("TurnRight", "turnRightAnimation", 0.95f, "Run", false, false, true)]
    [InlineData("Roll", "rollAnimation", 1.0f, "Run", false, false, true)]
    [InlineData("JumpStart", "jumpStartAnimation", 0.9f, "JumpLoop", true, true, false)]
    [InlineData("JumpStart", "jumpStartAnimation", 0.95f, "JumpEnd", true, false, false)]
    [InlineData("JumpStart2", "jumpStartAnimation2", 0.9f, "JumpLoop", true, false, false)]
    [InlineData("JumpStart2", "jumpStartAnimation2", 0.95f, "JumpEnd", false, false, false)]
    [InlineData("JumpLoop", "jumpLoopAnimation", 0.95f, "JumpEnd", true, false, false)]
    [InlineData("JumpEnd", "jumpEndAnimation", 0.9f, "Run", false, false, false)]
    [InlineData("FlyUp", "flyUpAnimation", 0.95f, "Fly", false, false, false)]
    [InlineData("FlyLeft", "flyLeftAnimation", 0.95f, "Fly", false, false, false)]
    [InlineData("FlyRight", "flyRightAnimation", 0.95f, "Fly", false, false, false)]
    public void States_pass_on_when_their_clip_has_played_far_enough(string state, string set, float threshold, string next, bool jumping, bool boots, bool grounded)
    {
        var r = Build();
        // JumpEnd goes to Run as soon as the mover is grounded, so rows that test its clip time,
        // or pass into it, keep the character in the air. Two frames let the grounded flag settle
        // before the state is stored.
        r.Ground.grounded = grounded;
        r.Frames(2);
        Controller.iJump = jumping;
        Controller.doubleJump = boots;
        r.Anim.animationState = r.S(state);
        var entered = r.S(state);
        float lastT = 0f;
        int frames = 0;
        // Reads the clip time before each frame, so lastT ends as the time just ahead of the frame
        // that switched. The limit of 200 frames, over three clip lengths, turns a stuck state
        // into a failed assert instead of an endless loop.
        while (r.Anim.animationState == entered && frames++ < 200)
        {
            lastT = r.Clip(set).normalizedTime;
            r.Frames(1);
        }
        Assert.Equal(r.S(next), r.Anim.animationState);
        // It passed on at the first frame whose clip time was past the threshold, not before.
        if (threshold >= 1f) Assert.True(lastT >= threshold, $"t {lastT}");
        else Assert.True(lastT > threshold, $"t {lastT}");
        // Two and a half frames of slack, about 0.042, is less than the 0.05 between the 0.9 and
        // 0.95 thresholds. A 0.9 row that waited for 0.95 would therefore fail.
        Assert.True(lastT < threshold + 2.5f / 60f, $"t {lastT} too late");
    }

    [Fact]
    public void Jump_start_without_both_flags_waits_for_95_percent()
    {
        var r = Build();
        r.Ground.grounded = false;
        r.Frames(2);
        Controller.iJump = true; // but no boots
        r.Anim.animationState = r.S("JumpStart");
        // Far enough to be past 0.9, where both flags would have led to JumpLoop, but short of
        // 0.95.
        r.Frames(57); // about 0.93 of the clip
        Assert.Equal(r.S("JumpStart"), r.Anim.animationState);
    }

    [Fact]
    public void Landing_returns_to_running_on_the_first_grounded_frame()
    {
        var r = Build();
        r.Frames(2);
        r.Anim.animationState = r.S("JumpEnd");
        r.Frames(2);
        Assert.Equal(r.S("Run"), r.Anim.animationState);
        // The clip has barely begun, which shows that the landing ended the state and not the 0.9
        // threshold.
        Assert.True(r.Clip("jumpEndAnimation").normalizedTime < 0.1f);
    }

    [Fact]
    public void The_run_clip_pace_follows_the_speed()
    {
        var r = Build();
        // The pace is speedAnimation times Controller.speed: 0.1 × 10 = 1, then 0.1 × 20 = 2. It
        // is worked out again while running, without re-entering Run.
        r.Anim.runAnimation.speedAnimation = 0.1f;
        Controller.speed = 10f;
        r.Frames(2);
        Assert.Equal(1f, r.Clip("runAnimation").speed, 4);
        Controller.speed = 20f;
        r.Frames(1);
        Assert.Equal(2f, r.Clip("runAnimation").speed, 4);
        Assert.Equal(2f, r.Anim.speed_Run, 4);
    }

    [Fact]
    public void Run_while_flying_leaves_the_playing_clip_alone()
    {
        var r = Build();
        r.Anim.animationState = r.S("Fly");
        r.Frames(3);
        // Must be set before Run is stored, since Run looks at it to decide whether to touch the
        // clips and speed_Run.
        Controller.iFly = true;
        float speedRun = r.Anim.speed_Run;
        r.Anim.animationState = r.S("Run");
        r.Frames(3);
        Assert.True(r.Player.IsPlaying("flyAnimation"));
        Assert.False(r.Player.IsPlaying("runAnimation"));
        Assert.Equal(speedRun, r.Anim.speed_Run);
    }

    [Fact]
    public void Re_entering_a_state_after_another_clip_starts_its_clip_again()
    {
        var r = Build();
        r.Anim.animationState = r.S("TurnLeft");
        // About half the clip. Resuming from there after the change would give some 0.5 at the
        // end, while a restart gives about two frames, 0.03.
        r.Frames(30);
        Assert.True(r.Clip("turnLeftAnimation").normalizedTime > 0.4f);
        r.Anim.animationState = r.S("Run");
        r.Frames(2);
        r.Anim.animationState = r.S("TurnLeft");
        r.Frames(2);
        Assert.True(r.Clip("turnLeftAnimation").normalizedTime < 0.05f);
    }

    [Fact]
    public void Pause_freezes_the_clips_while_the_state_still_runs()
    {
        var r = Build();
        r.Anim.animationState = r.S("TurnLeft");
        r.Frames(20);
        GameControll.pause = true;
        // Lets the pause take hold before the time is read.
        r.Frames(1);
        float t = r.Clip("turnLeftAnimation").normalizedTime;
        // Two seconds, twice the clip's length: unpaused, TurnLeft would have passed its 0.95 and
        // gone to Run.
        r.Frames(120);
        Assert.Equal(t, r.Clip("turnLeftAnimation").normalizedTime);
        Assert.Equal(r.S("TurnLeft"), r.Anim.animationState);
        Assert.False(r.Player.enabled);
        GameControll.pause = false;
        r.Frames(2);
        Assert.True(r.Clip("turnLeftAnimation").normalizedTime > t);
    }

    [Fact]
    public void Deaths_hold_until_someone_stores_another_state()
    {
        var r = Build();
        r.Anim.animationState = r.S("Die2");
        // Five seconds against a one-second clip, so the end of the clip does not move the state
        // on.
        r.Frames(300);
        Assert.Equal(r.S("Die2"), r.Anim.animationState);
    }
}
