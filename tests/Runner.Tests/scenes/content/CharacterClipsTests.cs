/*
 * Checks the character's animation clips against what the game needs from them: timing, looping,
 * complete bone tracks and believable poses. The clip set is shared and only read, while each test
 * builds its own CharacterFixture, whose player and skeleton it can change freely. Timing tests
 * play a clip and advance frames through the host; pose tests jump to a given time with PoseAt and
 * then measure bounds or bones. Loops over time add a small tolerance to the end so that rounding
 * in the float steps does not drop the last pose.
 */
using System.Numerics;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Scenes;

public class CharacterClipsTests
{
    static readonly CharacterClipSet Clips = CharacterClips.Shared;

    /// <summary>The clip sets whose state moves on by itself, with the threshold it waits for (≥ for the roll).</summary>
    public static TheoryData<string, float> Transitions => new()
    {
        { "idleAnimation2", 0.95f },
        { "selectAnimation", 0.99f },
        { "turnLeftAnimation", 0.95f },
        { "turnRightAnimation", 0.95f },
        { "rollAnimation", 1.0f },
        { "jumpStartAnimation", 0.95f },
        { "jumpStartAnimation2", 0.95f },
        { "jumpLoopAnimation", 0.95f },
        { "jumpEndAnimation", 0.9f },
        { "flyUpAnimation", 0.95f },
        { "flyLeftAnimation", 0.95f },
        { "flyRightAnimation", 0.95f },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void A_clip_with_a_transition_passes_its_threshold_while_still_playing(string set, float threshold)
    {
        // Long frames are the hard case: one step may carry a short clip from below its threshold
        // to beyond its end, and it must still report itself as playing there.
        foreach (var dt in new[] { 1f / 30f, 1f / 60f, 1f / 144f })
        {
            var f = new CharacterFixture();
            var clip = Clips.ClipOf(set);
            float speed = Clips.SpeedAnimation(set);
            // One pass takes length / speed, plus two frames of slack. A 1 s clip at speed 2 and
            // 60 frames a second gets 0.5 + 0.033 = 0.533 s.
            float limit = clip.length / speed + 2 * dt;
            float elapsed = 0f;
            bool reached = false;
            // The extra second lets a late clip reach its threshold and fail with its measured
            // time; a clip that never arrives still ends the loop.
            while (elapsed < limit + 1f)
            {
                // What the animation manager does every frame: set the speed, play again, read t.
                f.Player[clip.name]!.speed = speed;
                // Playing a clip that is already running must not rewind it, or its time would
                // never build up to the threshold.
                f.Player.Play(clip.name);
                f.Host.RunFrame(dt);
                elapsed += dt;
                var s = f.Player[clip.name]!;
                Assert.True(s.isPlaying, $"{clip.name} stopped after {elapsed:F3} s at dt {dt}");
                // A threshold of 1 is met on reaching it, the others only on passing it, matching
                // the comparison each state is said to wait for.
                if (threshold >= 1f ? s.normalizedTime >= threshold : s.normalizedTime > threshold)
                {
                    reached = true;
                    break;
                }
            }
            Assert.True(reached, $"{clip.name} never passed {threshold} at dt {dt}");
            Assert.True(elapsed <= limit, $"{clip.name} took {elapsed:F3} s, more than one pass ({limit:F3} s)");
        }
    }

    [Theory]
    [InlineData("runAnimation", WrapMode.Loop)]
    [InlineData("flyAnimation", WrapMode.Loop)]
    [InlineData("idleAnimation", WrapMode.Loop)]
    [InlineData("dieAnimation", WrapMode.ClampForever)]
    [InlineData("die2Animation", WrapMode.ClampForever)]
    public void Clips_without_a_transition_loop_or_hold_their_last_pose(string set, WrapMode wrap)
    {
        var clip = Clips.ClipOf(set);
        Assert.Equal(wrap, clip.wrapMode);
        var f = new CharacterFixture();
        f.Player.Play(clip.name);
        // Three and a half passes go well beyond the end, so a clip that stops after one pass
        // would no longer be playing.
        f.Host.RunFor(clip.length * 3.5f, 1f / 60f);
        Assert.True(f.Player.IsPlaying(clip.name));
    }

    [Fact]
    public void Every_set_has_its_own_clip_on_layer_0_and_the_player_holds_them_all()
    {
        var f = new CharacterFixture();
        Assert.Equal(17, Clips.Sets.Count);
        // Names must differ because the player looks its clips up by name.
        Assert.Equal(17, Clips.Sets.Select(s => s.Clip.name).Distinct().Count());
        foreach (var (set, clip, speed) in Clips.Sets)
        {
            Assert.Equal(0, clip.layer);
            // The speed is used as a divisor when the length of a pass is worked out, so zero
            // would not do.
            Assert.True(speed > 0f, set);
            Assert.Same(clip, f.Player.clips.Single(c => c.name == clip.name));
            // The set name doubles as a property name on CharacterClipSet, and both routes must
            // lead to the same clip object. Renaming one without the other fails here.
            Assert.Same(clip, typeof(CharacterClipSet).GetProperty(set)!.GetValue(Clips));
        }
    }

    [Fact]
    public void Every_track_finds_its_bone()
    {
        var f = new CharacterFixture();
        foreach (var (_, clip, _) in Clips.Sets)
            foreach (var track in clip.tracks)
                Assert.True(f.Root.transform.FindPath(track.Path) != null, $"{clip.name}: nothing at {track.Path}");
    }

    [Fact]
    public void Every_clip_keys_every_bone_of_every_rig_and_the_hips_height()
    {
        // A bone that a clip leaves out would keep the rotation from the clip before it, since
        // nothing else writes it on a switch. Hence the demand for a rotation track on each bone,
        // and a position track for the hips, which also move.
        foreach (var (_, clip, _) in Clips.Sets)
        {
            foreach (var rig in CharacterModel.AllRigs)
            {
                foreach (var bone in CharacterModel.BoneNames)
                {
                    string path = CharacterModel.BonePath(rig, bone);
                    Assert.Contains(clip.tracks, t => t.Path == path && t.Property == TrackProperty.Euler);
                }
                string hips = CharacterModel.BonePath(rig, "Hips");
                Assert.Contains(clip.tracks, t => t.Path == hips && t.Property == TrackProperty.Position);
            }
            // The last key time stands for the whole track; a key after the clip's end would not
            // be reached in a single pass.
            Assert.All(clip.tracks, t => Assert.True(t.Times[^1] <= clip.length + 1e-5f, $"{clip.name} keys past its end"));
        }
    }

    [Theory]
    [InlineData("runAnimation")]
    [InlineData("flyAnimation")]
    [InlineData("idleAnimation")]
    public void Looping_clips_end_on_the_pose_they_start_with(string set)
    {
        // The raw track values are compared, not the resulting rotations, so an angle going from 0
        // to 360 would count as a jump even though the pose is the same.
        var clip = Clips.ClipOf(set);
        foreach (var t in clip.tracks)
            Assert.True(Vector3.Distance(t.Sample(0f), t.Sample(clip.length)) < 1e-4f, $"{clip.name} jumps at the seam on {t.Path}");
    }

    [Fact]
    public void The_run_clip_strides_about_three_times_a_second_at_the_starting_speed_and_follows_the_speed()
    {
        // The second case is 3.8 times as fast, so its range grows by the same factor, to 9.5 to
        // 11.4 strides.
        foreach (var (runnerSpeed, low, high) in new[] { (10f, 2.5f, 3.0f), (38f, 2.5f * 3.8f, 3.0f * 3.8f) })
        {
            var f = new CharacterFixture();
            var clip = Clips.runAnimation;
            f.Player.Play(clip.name);
            // For the run clip the set's speed is a factor per unit of runner speed, so it is
            // multiplied by 10 or 38 here instead of being used alone.
            f.Player[clip.name]!.speed = runnerSpeed * Clips.SpeedAnimation("runAnimation");
            // After exactly one second, normalizedTime is the number of passes per second,
            // counting on past 1 as the clip loops. 1.35 passes make 2.7 strides.
            f.Host.RunFor(1f, 1f / 60f);
            // One pass of the clip is a left and a right stride.
            float strides = 2f * f.Player[clip.name]!.normalizedTime;
            Assert.InRange(strides, low, high);
        }
    }

    /// <summary>
    /// Clips played with the runner on the ground (or the carpet) must not push a foot, a knee or the
    /// head through the floor. The take-offs and the landing play in the air and are left out.
    /// </summary>
    [Theory]
    [InlineData("idleAnimation")]
    [InlineData("idleAnimation2")]
    [InlineData("selectAnimation")]
    [InlineData("runAnimation")]
    [InlineData("turnLeftAnimation")]
    [InlineData("turnRightAnimation")]
    [InlineData("rollAnimation")]
    [InlineData("flyUpAnimation")]
    [InlineData("flyAnimation")]
    [InlineData("flyLeftAnimation")]
    [InlineData("flyRightAnimation")]
    [InlineData("dieAnimation")]
    [InlineData("die2Animation")]
    public void Grounded_clips_stay_above_the_floor(string set)
    {
        var f = new CharacterFixture();
        var clip = Clips.ClipOf(set);
        for (float t = 0f; t <= clip.length + 1e-4f; t += 0.02f)
        {
            f.PoseAt(clip.name, t);
            // The lowest point of the whole figure may dip up to 0.1 below the floor at height 0.
            Assert.True(f.Bounds().Min.Y > -0.1f, $"{clip.name} at {t:F2} s reaches {f.Bounds().Min.Y:F3}");
        }
    }

    [Theory]
    [InlineData("rollAnimation", 0.15f, 0.6f, 2.0f)]
    [InlineData("flyAnimation", 0f, 2f, 2.9f)]
    [InlineData("dieAnimation", 0.9f, 0.9f, 1.2f)]
    [InlineData("die2Animation", 1.1f, 1.1f, 2.0f)]
    public void Low_poses_stay_low(string set, float from, float to, float highest)
    {
        var f = new CharacterFixture();
        var clip = Clips.ClipOf(set);
        // Only the stretch from one time to the other has to be low, leaving out the way down and
        // up. Where both times are equal, as in the dying clips, the tolerance still gives exactly
        // one sample.
        for (float t = from; t <= to + 1e-4f; t += 0.02f)
        {
            f.PoseAt(clip.name, t);
            Assert.True(f.Bounds().Max.Y < highest, $"{clip.name} at {t:F2} s stands {f.Bounds().Max.Y:F2} high");
        }
    }

    [Fact]
    public void Every_rig_takes_the_same_pose_so_the_accessories_stay_on_the_body()
    {
        var f = new CharacterFixture();
        foreach (var (_, clip, _) in Clips.Sets)
        {
            // The start, the end and one point in between, as rigs could agree at the ends and
            // still drift apart on the way.
            foreach (var t in new[] { 0f, clip.length * 0.37f, clip.length })
            {
                f.PoseAt(clip.name, t);
                foreach (var bone in CharacterModel.BoneNames)
                {
                    // The gear rig is the reference, and positions are compared bone by bone with
                    // each body rig. An accessory on the gear rig would float off the body
                    // wherever they differ.
                    var gear = f.Root.transform.FindPath(CharacterModel.BonePath(CharacterModel.GearRig, bone))!.Position;
                    foreach (var body in CharacterModel.BodyRigs)
                    {
                        var at = f.Root.transform.FindPath(CharacterModel.BonePath(body, bone))!.Position;
                        Assert.True(Vector3.Distance(gear, at) < 1e-4f, $"{clip.name} at {t:F2}: {body}/{bone} is off the gear rig");
                    }
                }
            }
        }
    }

    [Fact]
    public void Switching_clips_without_blending_leaves_no_limb_where_the_last_clip_put_it()
    {
        var f = new CharacterFixture();
        f.PoseAt("idle", 0f);
        // The rest pose is recorded from the idle clip's first frame, so the comparison is with
        // what idle itself sets.
        var rest = CharacterModel.BoneNames.ToDictionary(b => b, b => f.Rig.gearBones[b].LocalRotation);
        var hips = f.Rig.Hips.LocalPosition;
        foreach (var (_, clip, _) in Clips.Sets)
        {
            // Halfway through, a clip is likely to have moved limbs well away from rest. Going
            // straight back to idle must then undo all of it in one step.
            f.PoseAt(clip.name, clip.length * 0.5f);
            f.PoseAt("idle", 0f);
            // The absolute value is needed because a quaternion and its negative are the same
            // rotation. A dot product above 0.9999 allows about 1.6 degrees of difference.
            foreach (var b in CharacterModel.BoneNames)
                Assert.True(MathF.Abs(Quaternion.Dot(rest[b], f.Rig.gearBones[b].LocalRotation)) > 0.9999f, $"{b} stuck after {clip.name}");
            // Rotations alone would miss hips that stayed lowered, so their position is checked as
            // well.
            Assert.True(Vector3.Distance(hips, f.Rig.Hips.LocalPosition) < 1e-4f, $"hips stuck after {clip.name}");
        }
    }

    [Fact]
    public void The_roll_spins_one_full_turn_forward_and_comes_up_facing_ahead()
    {
        var f = new CharacterFixture();
        var clip = Clips.rollAnimation;
        float turned = 0f;
        var last = f.Rig.Hips.Up;
        f.PoseAt(clip.name, 0f);
        // The measuring starts from the clip's first pose, which has to be applied before the up
        // direction is read.
        last = f.Rig.Hips.Up;
        // Steps of 0.01 s keep the turn between two samples small. Atan2 only tells angles within
        // half a turn either way, so larger steps could be read as turning backwards.
        for (float t = 0.01f; t <= clip.length + 1e-4f; t += 0.01f)
        {
            f.PoseAt(clip.name, t);
            var up = f.Rig.Hips.Up;
            // Signed angle about +x, forward roll positive: up tips towards +z.
            float step = MathF.Atan2(Vector3.Dot(Vector3.Cross(last, up), Vector3.UnitX), Vector3.Dot(last, up));
            // Adding signed steps counts the whole turn, where comparing the first and last pose
            // would show almost none. Ninety steps of 4 degrees give 360, and a backward roll
            // would give -360 and fail.
            turned += step * Maths.Rad2Deg;
            last = up;
        }
        Assert.InRange(turned, 350f, 370f);
        // The sum only follows rotation about x, so the facing is checked on its own: 0.95 allows
        // about 18 degrees away from straight ahead.
        Assert.True(Vector3.Dot(f.Rig.Hips.Forward, Vector3.UnitZ) > 0.95f);
    }
}
