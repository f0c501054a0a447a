/*
 * Checks the character model through its CharacterRig: which parts exist, which are visible for
 * each character, how large the posed body is, and which clip plays. Most tests build a fresh
 * CharacterFixture, switch parts through the rig or pose a clip at a given time, then read active
 * flags, bounds or shape counts. The last two tests go through a GameHost instead, one cloning a
 * template and one loading the preview scene. That preview scene takes its settings from static
 * members, so they are set before loading and put back afterwards.
 */
using System.Numerics;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Scenes;

public class CharacterModelTests
{
    /// <summary>
    /// Five lists and six single objects make the eleven parts, 24 objects in all. Adding a cap or
    /// knife to the rig means changing the counts here along with the code that indexes them.
    /// </summary>
    [Fact]
    public void The_rig_holds_the_eleven_model_parts_with_the_counts_the_shop_indexes()
    {
        var rig = new CharacterFixture().Rig;
        Assert.Equal(4, rig.characters.Count);
        Assert.Equal(4, rig.caps.Count);
        Assert.Equal(5, rig.knifes.Count);
        Assert.Equal(2, rig.jacket.Count);
        Assert.Equal(3, rig.belt.Count);
        GameObject[] singles = { rig.capChar3, rig.bear, rig.ocular, rig.ak47, rig.clock, rig.MaskAnonim };
        Assert.All(singles, Assert.NotNull);

        // Every part is a distinct object with something to draw, so showing it shows something.
        var all = rig.characters.Concat(rig.caps).Concat(rig.knifes).Concat(rig.jacket).Concat(rig.belt).Concat(singles).ToList();
        // An object registered in two slots would make the distinct count smaller than 24, and
        // switching one slot would then silently switch the other.
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.All(all, p => Assert.NotNull(p.GetComponentInChildren<MeshRenderer>()));
    }

    /// <summary>
    /// The flags are compared as whole sequences, so both the order of the lists and the number of
    /// entries matter: index 0 must be the one that is on.
    /// </summary>
    [Fact]
    public void It_opens_as_character_1_in_cap_1_with_nothing_else_on()
    {
        var rig = new CharacterFixture().Rig;
        Assert.Equal(new[] { true, false, false, false }, rig.characters.Select(c => c.activeSelf));
        Assert.Equal(new[] { true, false, false, false }, rig.caps.Select(c => c.activeSelf));
        Assert.All(rig.knifes.Concat(rig.jacket).Concat(rig.belt), k => Assert.False(k.activeSelf));
        Assert.All(new[] { rig.capChar3, rig.bear, rig.ocular, rig.ak47, rig.clock, rig.MaskAnonim }, k => Assert.False(k.activeSelf));
    }

    /// <summary>Hiding a body's object must hide every shape of that body and nothing of another.</summary>
    [Fact]
    public void Each_body_is_one_switch()
    {
        var rig = new CharacterFixture().Rig;
        var counts = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // Exactly one body is on before its shapes are gathered, so the checks below see the
            // state that showing body i alone produces.
            for (int j = 0; j < 4; j++) rig.characters[j].SetActive(j == i);
            var shapes = new List<MeshRenderer>();
            rig.characters[i].GetComponentsInChildren(shapes);
            counts.Add(shapes.Count);
            for (int j = 0; j < 4; j++)
            {
                if (j == i) continue;
                var others = new List<MeshRenderer>();
                rig.characters[j].GetComponentsInChildren(others);
                Assert.All(others, r => Assert.False(r.gameObject.activeInHierarchy));
            }
            Assert.All(shapes, r => Assert.True(r.gameObject.activeInHierarchy));
        }
        // The range is tested for each body separately, so one sparse body cannot hide behind the
        // total of the others.
        Assert.All(counts, c => Assert.InRange(c, 20, 40));
    }

    /// <summary>
    /// The index counts from zero, and worn lists the outfit pieces that must be on; a piece left
    /// out of the list must be off. For index 3 that means jacket0, belt2 and MaskAnonim on, with
    /// both other belts, jacket1 and the bear off.
    /// </summary>
    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(1, new[] { "bear", "jacket1", "belt0" })]
    [InlineData(2, new[] { "belt1" })]
    [InlineData(3, new[] { "jacket0", "belt2", "MaskAnonim" })]
    public void Showing_a_character_puts_on_its_outfit_and_nothing_else(int index, string[] worn)
    {
        var rig = new CharacterFixture().Rig;
        // The ocular is put on first to see whether it survives the change of character: it stays
        // for 0 to 2 and goes off for 3, the one whose outfit has the mask.
        rig.ocular.SetActive(true);
        rig.ShowCharacter(index);
        var outfit = new Dictionary<string, GameObject>
        {
            ["bear"] = rig.bear, ["jacket0"] = rig.jacket[0], ["jacket1"] = rig.jacket[1],
            ["belt0"] = rig.belt[0], ["belt1"] = rig.belt[1], ["belt2"] = rig.belt[2], ["MaskAnonim"] = rig.MaskAnonim,
        };
        foreach (var (name, part) in outfit) Assert.Equal(worn.Contains(name), part.activeSelf);
        Assert.Equal(index != 3, rig.ocular.activeSelf);
        for (int i = 0; i < 4; i++) Assert.Equal(i == index, rig.characters[i].activeSelf);
    }

    /// <summary>
    /// Heights are measured from the posed shapes with the default cap on. The feet must lie within
    /// a few hundredths of zero, so the top of the bounds can be read almost directly as the
    /// height.
    /// </summary>
    [Fact]
    public void The_standing_character_is_about_three_and_a_half_high_on_its_feet_and_narrow()
    {
        var f = new CharacterFixture();
        f.PoseAt("idle", 0f);
        var (min, max) = f.Bounds();
        Assert.InRange(max.Y - min.Y, 3.4f, 3.7f);
        Assert.InRange(min.Y, -0.02f, 0.05f);
        Assert.InRange(min.X, -1f, -0.3f);
        Assert.InRange(max.X, 0.3f, 1f);

        // Without its cap the crown stands under the character mover's top of 4.
        f.Rig.ShowCap(99);
        // Index 99 matches none of the four caps, and the test relies on ShowCap taking that as
        // bareheaded instead of throwing.
        Assert.InRange(f.Bounds().Max.Y, 3.35f, 3.55f);
    }

    [Fact]
    public void Running_stays_within_the_lane()
    {
        var f = new CharacterFixture();
        // Poses are sampled every 0.025 s over one cycle, from 0 up to but not including RunCycle,
        // and each must keep strictly between x -1 and 1.
        for (float t = 0f; t < CharacterClips.RunCycle; t += 0.025f)
        {
            f.PoseAt("run", t);
            var (min, max) = f.Bounds();
            Assert.True(min.X > -1f && max.X < 1f, $"run at {t:F3} s spans x {min.X:F2}..{max.X:F2}");
        }
    }

    /// <summary>The most a player can have on at once, for each body, stays within the shape budget.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_fully_dressed_character_draws_at_most_60_shapes(int body)
    {
        // The ocular goes on before ShowCharacter so that the outfit can take it off again, as it
        // does for body 3; the rifle and clock go on afterwards. Counting a mask and ocular
        // together would measure a look that showing a character does not give.
        var f = new CharacterFixture();
        var rig = f.Rig;
        rig.ocular.SetActive(true);
        rig.ShowCharacter(body);
        rig.ak47.SetActive(true);
        rig.clock.SetActive(true);
        int worst = 0;
        // Five cap settings, -1 to 3, times five knives give 25 combinations, and the largest
        // count is kept.
        for (int cap = -1; cap < 4; cap++)
        {
            rig.ShowCap(cap);
            foreach (var knife in rig.knifes)
            {
                foreach (var k in rig.knifes) k.SetActive(k == knife);
                worst = Math.Max(worst, ModelBounds.VisibleShapes(f.Root));
            }
        }
        // The lower bound of 25 catches a count that has stopped seeing the model, which an upper
        // limit alone would accept.
        Assert.InRange(worst, 25, 60);
    }

    [Theory]
    [InlineData("Head", "caps")]
    [InlineData("Head", "ocular")]
    [InlineData("Head", "MaskAnonim")]
    [InlineData("Chest", "ak47")]
    [InlineData("Chest", "jacket")]
    [InlineData("Chest", "bear")]
    [InlineData("Hips", "belt")]
    [InlineData("ForearmL", "clock")]
    public void Accessories_ride_on_the_bone_they_belong_to(string bone, string part)
    {
        var rig = new CharacterFixture().Rig;
        // Lists are named outright, and capChar3 is checked with the other caps. Any other name is
        // looked up by reflection as a public field of CharacterRig, so renaming such a field
        // breaks this test at run time, not at compile time.
        var parts = part switch
        {
            "caps" => rig.caps.Append(rig.capChar3),
            "jacket" => rig.jacket,
            "belt" => rig.belt,
            _ => new[] { (GameObject)typeof(CharacterRig).GetField(part)!.GetValue(rig)! },
        };
        foreach (var p in parts)
        {
            bool under = false;
            // The walk starts at the parent and climbs to the root, so a part may hang several
            // levels below its bone and still pass.
            for (var t = p.transform.Parent; t != null; t = t.Parent)
                if (t == rig.gearBones[bone]) under = true;
            Assert.True(under, $"{p.name} is not carried by {bone}");
        }
    }

    [Fact]
    public void The_menu_character_starts_on_the_idle_clip_and_the_runner_on_the_run_clip()
    {
        var menu = new CharacterFixture(forMenu: true);
        menu.Host.RunFrame(1f / 60f);
        Assert.True(menu.Player.IsPlaying("idle"));
        var runner = new CharacterFixture();
        runner.Host.RunFrame(1f / 60f);
        Assert.True(runner.Player.IsPlaying("run"));
    }

    /// <summary>
    /// The template is built before any host exists, and the scene holds only what Instantiate
    /// makes from it. The player found in the host must therefore have come through cloning and
    /// still start its clip.
    /// </summary>
    [Fact]
    public void A_character_built_as_a_template_plays_its_default_clip_once_cloned_into_the_scene()
    {
        var template = new GameObject("RunnerTemplate");
        CharacterModel.Build(template, new MaterialLibrary());
        var scenes = new SceneRegistry().Add("clone", e => e.Instantiate(template, Vector3.Zero, Quaternion.Identity));
        var host = TestHost.Create(new GameHostOptions { Scenes = scenes });
        host.LoadScene("clone");
        host.RunFrame(1f / 60f);
        var player = host.FindComponent<ClipPlayer>()!;
        Assert.True(player.IsPlaying("run"));
    }

    [Fact]
    public void The_preview_scene_shows_the_chosen_body_playing_the_chosen_clip()
    {
        // These are static and must be set before the scene is loaded. Body counts from zero, so 2
        // shows the object named Body3.
        CharacterPreviewScene.ClipName = "roll";
        CharacterPreviewScene.Body = 2;
        CharacterPreviewScene.Cap = -1;
        try
        {
            var host = TestHost.Create(new GameHostOptions { Scenes = CharacterPreviewScene.Register(new SceneRegistry()) });
            host.LoadScene(CharacterPreviewScene.Name);
            host.RunFor(2.5f, 1f / 60f);
            var player = host.FindComponent<ClipPlayer>()!;
            Assert.True(player.IsPlaying("roll"));
            Assert.NotNull(host.FindWithTag("MainCamera")!.GetComponent<Camera>());
            var runner = host.Find("Runner")!.transform;
            Assert.True(runner.Find("Body3")!.gameObject.activeSelf);
            Assert.False(runner.Find("Body1")!.gameObject.activeSelf);
            // Even with Cap at -1, this body wears the wide cap, while the plain Cap1 stays off.
            Assert.True(runner.FindPath("Gear/Hips/Spine/Chest/Neck/Head/Cap1Wide")!.gameObject.activeSelf);
            Assert.False(runner.FindPath("Gear/Hips/Spine/Chest/Neck/Head/Cap1")!.gameObject.activeSelf);
        }
        finally
        {
            // Restored in the finally block, so a failed assertion does not leave the roll and the
            // third body selected for later users of the scene.
            CharacterPreviewScene.ClipName = "run";
            CharacterPreviewScene.Body = 0;
            CharacterPreviewScene.Cap = 0;
        }
    }
}
