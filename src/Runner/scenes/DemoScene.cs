/*
 * Builds a playable demo level entirely from code and then runs it. Build lays out the street,
 * runner, camera, music and interface, and ends by handing references to two nested behaviours,
 * which do the work from then on. DemoRunner reads input, moves the runner along +z, recycles
 * street segments and coins, and writes the interface in its frame step, then places the camera in
 * its late step. DemoBend sways two offsets and writes them to the materials; DemoRunner freezes
 * it on pause and shows its position on a scroll bar. The pictures and sounds are computed from
 * formulas and fixed seeds, so only the street layout depends on the engine's random numbers.
 */
using System.Globalization;
using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// A stand-in scene that shows off what the host can do until the game's own scenes exist: a bazaar
/// street of a few hundred shapes under the bending, fogged world shader, a runner that answers
/// swipes (pointer or keys), a HUD with text, buttons, fills and a scroll bar, sound effects and a tune.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";

    /// <summary>
    /// Sixteen segments of 12 units make 192 units of street. A segment is recycled once its far
    /// edge is 8 units behind the runner, so the street reaches at least 192 - 20 = 172 units ahead
    /// of him. The camera, 6.5 behind with a far plane of 170, sees 163.5 ahead; with 15 segments
    /// the street could end at 160, inside the view.
    /// </summary>
    const int Segments = 16;
    const float SegmentLength = 12f;
    static readonly Color Sky = new(0.96f, 0.78f, 0.58f);

    /// <summary>
    /// Order matters in two places: materials must be requested before the bend takes its list of
    /// them, and the interface must exist before the runner behaviour and the buttons are wired to
    /// it.
    /// </summary>
    public static void Build(Engine engine)
    {
        var mats = new MaterialLibrary();
        var rnd = engine.Random;
        engine.Render.LightDirection = Vector3.Normalize(new Vector3(-0.55f, -1f, 0.35f));
        engine.Render.LightColor = new Color(1f, 0.93f, 0.8f);
        engine.Render.AmbientColor = new Color(0.5f, 0.44f, 0.48f);

        var facade = Pictures.Facade();
        var tiles = Pictures.Tiles();
        var coinFace = Pictures.CoinFace();

        // ---- the street ----
        var street = engine.CreateObject("Street");
        // Both lists are handed to DemoRunner: segments to be moved ahead as they fall behind, and
        // the coins of all segments in one flat list for the pick-up test.
        var segments = new List<Transform>();
        var coins = new List<GameObject>();
        Color[] wallColours =
        [
            new(0.93f, 0.84f, 0.68f), new(0.86f, 0.62f, 0.42f), new(0.95f, 0.9f, 0.82f),
            new(0.78f, 0.52f, 0.38f), new(0.89f, 0.74f, 0.5f), new(0.7f, 0.78f, 0.8f),
        ];
        Color[] awningColours = [new(0.85f, 0.2f, 0.18f), new(0.15f, 0.45f, 0.6f), new(0.9f, 0.6f, 0.1f), new(0.3f, 0.55f, 0.3f)];
        var walls = new Material[wallColours.Length];
        for (int i = 0; i < walls.Length; i++) walls[i] = mats.Get("wall" + i.ToString(CultureInfo.InvariantCulture), wallColours[i], facade);
        var awnings = new Material[awningColours.Length];
        // The awning's colour is painted into its striped picture, so the material itself gets
        // plain white.
        for (int i = 0; i < awnings.Length; i++) awnings[i] = mats.Get("awning" + i.ToString(CultureInfo.InvariantCulture), Color.White, Pictures.Stripes(awningColours[i]));
        var road = mats.Get("road", new Color(0.9f, 0.82f, 0.7f), tiles);
        var kerb = mats.Get("kerb", new Color(0.72f, 0.66f, 0.6f));
        var dome = mats.Get("dome", new Color(0.25f, 0.6f, 0.62f));
        var goldDome = mats.Get("gold dome", new Color(0.95f, 0.75f, 0.3f));
        var wood = mats.Get("wood", new Color(0.5f, 0.33f, 0.2f));
        var lantern = mats.Get("lantern", new Color(1f, 0.8f, 0.35f), unlit: true);
        var pot = mats.Get("pot", new Color(0.75f, 0.4f, 0.25f));
        var crate = mats.Get("crate", new Color(0.62f, 0.45f, 0.28f));
        var coin = mats.Get("coin", new Color(1f, 0.85f, 0.3f), coinFace);
        var pole = mats.Get("pole", new Color(0.25f, 0.22f, 0.22f));

        for (int s = 0; s < Segments; s++)
        {
            // A segment's pieces are its children, placed from its near edge at local z 0 to its
            // far edge at 12. Moving the segment's transform therefore carries houses, wares and
            // coins along with it.
            var seg = Shapes.Empty(street, "Segment" + s.ToString(CultureInfo.InvariantCulture), new Vector3(0, 0, s * SegmentLength));
            segments.Add(seg.transform);
            Shapes.Add(seg, "Road", MeshShape.Plane, new Vector3(0, 0, SegmentLength / 2), new Vector3(7f, 1f, SegmentLength), road);
            foreach (float side in new[] { -1f, 1f })
            {
                // Centred at 4.5 and 2 wide, the kerb runs from 3.5 to 5.5, so it starts exactly
                // where the 7-wide road ends.
                Shapes.Box(seg, "Kerb", new Vector3(side * 4.5f, 0.1f, SegmentLength / 2), new Vector3(2f, 0.2f, SegmentLength), kerb);
                // Two houses per side and segment, of random height and colour.
                for (int h = 0; h < 2; h++)
                {
                    float height = 5f + rnd.Value * 7f;
                    // The two houses stand at z 3 and 9, the middles of the segment's halves. Each
                    // is 5.6 deep in a 6-unit half, which leaves a 0.4 gap between neighbours,
                    // across segment borders too.
                    float z = h * SegmentLength / 2 + SegmentLength / 4;
                    var wall = walls[rnd.Range(0, walls.Length)];
                    Shapes.Box(seg, "House", new Vector3(side * 8.5f, height / 2, z), new Vector3(5f, height, SegmentLength / 2 - 0.4f), wall);
                    // The roof choice takes a second draw only when the first fails. With uniform
                    // draws from 0 to 1 that gives 35 % domes, 0.65 × 0.4 = 26 % minarets and 39 %
                    // flat roofs.
                    if (rnd.Value < 0.35f)
                    {
                        Shapes.Add(seg, "Drum", MeshShape.Cylinder, new Vector3(side * 8.5f, height + 0.5f, z), new Vector3(3.2f, 1f, 3.2f), wall);
                        // The sphere's centre lies on the drum's top, at height + 1, and its width
                        // equals the drum's, so only the upper half shows as a dome.
                        Shapes.Add(seg, "Dome", MeshShape.Sphere, new Vector3(side * 8.5f, height + 1f, z), new Vector3(3.2f, 3.2f, 3.2f), rnd.Value < 0.3f ? goldDome : dome);
                    }
                    else if (rnd.Value < 0.4f)
                    {
                        Shapes.Add(seg, "Minaret", MeshShape.Cylinder, new Vector3(side * 9.5f, height + 2f, z + 1.5f), new Vector3(0.9f, 4f, 0.9f), wall);
                        Shapes.Add(seg, "Spire", MeshShape.Cone, new Vector3(side * 9.5f, height + 4.6f, z + 1.5f), new Vector3(1.1f, 1.2f, 1.1f), dome);
                    }
                    var awning = awnings[rnd.Range(0, awnings.Length)];
                    // The tilt takes the sign of the side, so the awnings of the two rows slope as
                    // mirror images.
                    Shapes.Box(seg, "Awning", new Vector3(side * 5.1f, 2.6f, z), new Vector3(1.8f, 0.08f, SegmentLength / 2 - 1.4f), awning, new Vector3(0, 0, side * 22f));
                }
                // Market wares on the pavement.
                for (int k = 0; k < 2; k++)
                {
                    // Keeps wares 1.5 units away from both ends of the segment, between z 1.5 and
                    // 10.5.
                    float z = 1.5f + rnd.Value * (SegmentLength - 3f);
                    if (rnd.Value < 0.5f)
                        Shapes.Add(seg, "Pot", MeshShape.Sphere, new Vector3(side * 4.6f, 0.55f, z), new Vector3(0.7f, 0.8f, 0.7f), pot);
                    else
                        Shapes.Box(seg, "Crate", new Vector3(side * 4.7f, 0.55f, z), new Vector3(0.8f, 0.7f, 0.8f), crate, new Vector3(0, rnd.Value * 40f, 0));
                }
                // A lantern on a pole.
                Shapes.Add(seg, "Pole", MeshShape.Cylinder, new Vector3(side * 3.75f, 1.6f, 2f), new Vector3(0.12f, 3.2f, 0.12f), pole);
                Shapes.Add(seg, "Lantern", MeshShape.Sphere, new Vector3(side * 3.75f, 3.35f, 2f), new Vector3(0.45f, 0.55f, 0.45f), lantern);
            }
            // A crate in one lane now and then, and a line of coins in another.
            if (s % 3 == 2)
                Shapes.Box(seg, "Block", new Vector3((rnd.Range(0, 3) - 1) * 2f, 0.6f, SegmentLength / 2), new Vector3(1.4f, 1.2f, 1.2f), wood);
            // Range leaves out its upper end, as the array lookups above rely on, so the draw is
            // 0, 1 or 2 and the lane centre -2, 0 or 2. The factor 2 must stay equal to
            // DemoRunner.LaneWidth, or the coins no longer line up with the lanes.
            float coinLane = (rnd.Range(0, 3) - 1) * 2f;
            for (int c = 0; c < 4; c++)
            {
                // A thin cylinder turned 90 degrees about x, so that its flat face looks along the
                // street. The height of 0.9 matches the point from which DemoRunner measures its
                // reach.
                var cn = Shapes.Add(seg, "Coin", MeshShape.Cylinder, new Vector3(coinLane, 0.9f, 1.5f + c * 2.5f), new Vector3(0.7f, 0.08f, 0.7f), coin, new Vector3(90f, 0, 0));
                // The treadmill finds coins by this tag when it shows a recycled segment's coins
                // again; an untagged coin would stay gone once picked up.
                cn.tag = "Coin";
                coins.Add(cn);
            }
        }

        // ---- the runner ----
        var runner = engine.CreateObject("Runner");
        runner.tag = "Player";
        var body = mats.Get("runner", new Color(0.2f, 0.35f, 0.75f));
        var skin = mats.Get("skin", new Color(0.85f, 0.62f, 0.45f));
        var sash = mats.Get("sash", new Color(0.9f, 0.25f, 0.2f));
        // The shapes hang under a separate child with its origin at the feet. The roll's squash
        // and the turn into a lane act on this child alone, while the runner's own transform
        // carries just the position.
        var model = Shapes.Empty(runner, "Model", Vector3.Zero);
        Shapes.Add(model, "Body", MeshShape.Cylinder, new Vector3(0, 0.95f, 0), new Vector3(0.6f, 0.9f, 0.45f), body);
        Shapes.Add(model, "Sash", MeshShape.Cylinder, new Vector3(0, 0.75f, 0), new Vector3(0.64f, 0.12f, 0.5f), sash);
        Shapes.Add(model, "Head", MeshShape.Sphere, new Vector3(0, 1.65f, 0), new Vector3(0.45f, 0.45f, 0.45f), skin);
        Shapes.Add(model, "Cap", MeshShape.Cone, new Vector3(0, 1.95f, 0), new Vector3(0.42f, 0.35f, 0.42f), sash);
        Shapes.Box(model, "LegL", new Vector3(-0.15f, 0.25f, 0), new Vector3(0.18f, 0.5f, 0.18f), body);
        Shapes.Box(model, "LegR", new Vector3(0.15f, 0.25f, 0), new Vector3(0.18f, 0.5f, 0.18f), body);

        // ---- camera, sound ----
        var camObj = engine.CreateObject("Main Camera");
        camObj.tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 170f;
        // The same colour is given to the bend as fog, so the distant street fades into the
        // background without a visible edge.
        cam.backgroundColor = Sky;
        camObj.AddComponent<AudioListener>();

        var music = engine.CreateObject("Audio Background").AddComponent<AudioSource>();
        music.clip = Sounds.Tune();
        music.loop = true;
        music.volume = 0.45f;
        music.Play();

        // ---- HUD ----
        var hud = Hud.Build(engine, Pictures.StarIcon(), Pictures.Ring());

        // ---- behaviours ----
        var bend = street.AddComponent<DemoBend>();
        // AddRange copies the list as it stands now. A material requested from the library after
        // this line would get neither bend nor fog values.
        bend.materials.AddRange(mats.All);
        bend.fogColor = Sky;

        // The fields are filled after the component is added. OnStart uses none of them, but the
        // first OnFrame needs them all.
        var run = runner.AddComponent<DemoRunner>();
        run.model = model.transform;
        run.cam = camObj.transform;
        run.segments = segments;
        run.coins = coins;
        run.music = music;
        run.hud = hud;
        run.bend = bend;
        run.swipeSound = Sounds.Swipe();
        run.coinSound = Sounds.Coin();
        // The buttons share their handlers with the keyboard: OnFrame calls TogglePause for Back
        // and ToggleMusic for M, while P reaches TogglePause through the button's hotkey.
        hud.pauseButton.onClick = run.TogglePause;
        hud.quitButton.onClick = run.Quit;
        hud.muteButton.onClick = run.ToggleMusic;
    }

    // ---------------------------------------------------------------------------------------------

    /// <summary>A simple form of the game's bend controller: the bend sways between limits and is written to every material.</summary>
    sealed class DemoBend : Behaviour
    {
        public readonly List<Material> materials = new();
        /// <summary>
        /// Limits of the sway: xPos swings between -20 and 20, yPos between -10/3 and 10. A larger
        /// speedMove eases faster towards the current limit.
        /// </summary>
        public float moveX = 20f, moveY = 10f, distance = 60f, speedMove = 10f;
        public Color fogColor;
        public bool frozen;
        public float xPos, yPos;
        /// <summary>
        /// Direction of each sway: false while heading for the negative limit, true while heading
        /// for the positive one.
        /// </summary>
        bool ok, ok2;

        /// <summary>
        /// Eases both offsets towards their current limits and turns each round on arrival. The two
        /// axes have different rates for each direction, so they drift in and out of step and the
        /// bend does not visibly repeat.
        /// </summary>
        protected internal override void OnFrame()
        {
            // Skipping the whole step also skips the material writes, so the street keeps its last
            // bend while paused.
            if (frozen) return;
            float dt = Time.FrameTime;
            // Lerp covers a share of the remaining way and so only creeps up on the limit; the
            // 0.01 margin is what makes the turn happen. From 20 down to -20 the gap shrinks from
            // 40 to 0.01 at about 10 % a second, which takes some 83 seconds.
            if (!ok) { xPos = Maths.Lerp(xPos, -moveX, dt * speedMove / 100f); if (xPos <= 0.01f - moveX) ok = true; }
            else { xPos = Maths.Lerp(xPos, moveX, dt * speedMove / 85f); if (xPos >= moveX - 0.01f) ok = false; }
            if (!ok2) { yPos = Maths.Lerp(yPos, -moveY / 3f, dt * speedMove / 45f); if (yPos <= 0.01f - moveY / 3f) ok2 = true; }
            else { yPos = Maths.Lerp(yPos, moveY, dt * speedMove / 35f); if (yPos >= moveY - 0.01f) ok2 = false; }
            var q = new Vector4(xPos, yPos, 0, 0);
            foreach (var m in materials)
            {
                m.SetFloat("_Dist", distance);
                m.SetVector("_QOffset", q);
                // In this shader call _Color carries the fog colour, not the material's own tint.
                m.SetColor("_Color", fogColor);
            }
        }
    }

    /// <summary>The demo's runner: swipes change lane, jump and roll; the street runs past on a treadmill.</summary>
    sealed class DemoRunner : Behaviour
    {
        /// <summary>
        /// A jump rises 8.5² / (2 × 24) ≈ 1.5 units and lasts 2 × 8.5 / 24 ≈ 0.71 s, in which the
        /// runner covers about 7 units of street. SwipeShare is a part of the screen width: on 1280
        /// pixels a drag counts from 51.2.
        /// </summary>
        const float Speed = 10f, LaneWidth = 2f, JumpSpeed = 8.5f, Gravity = 24f, RollTime = 0.6f, SwipeShare = 0.04f;

        public Transform model = null!;
        public Transform cam = null!;
        public List<Transform> segments = null!;
        public List<GameObject> coins = null!;
        public AudioSource music = null!;
        public Hud hud = null!;
        public DemoBend bend = null!;
        public AudioClip swipeSound = null!, coinSound = null!;

        /// <summary>
        /// Target lane: -1, 0 or 1. The field x eases towards lane × LaneWidth and may lie between
        /// lanes.
        /// </summary>
        int lane;
        /// <summary>
        /// The height y is measured from the street and is never below 0; vy is the vertical speed
        /// and rollLeft the seconds of roll remaining.
        /// </summary>
        float x, y, vy, rollLeft, distance, powerTime;
        bool tracking, paused;
        Vector2 swipeStart;
        /// <summary>
        /// The shown values start at -1, which no real count equals, so the first frame writes both
        /// texts.
        /// </summary>
        int shownDistance = -1, coinCount, shownCoins = -1;

        /// <summary>
        /// The flag stops the runner's frame step, and the bend has to be frozen separately because
        /// it is a behaviour of its own. The music plays on.
        /// </summary>
        public void TogglePause()
        {
            paused = !paused;
            bend.frozen = paused;
            hud.pausePanel.SetActive(paused);
            hud.pauseLabel.text = paused ? "Resume" : "Pause";
        }

        public void ToggleMusic()
        {
            music.mute = !music.mute;
            hud.muteLabel.text = music.mute ? "Music: off" : "Music: on";
        }

        public void Quit() => Engine.Application.Quit();

        protected internal override void OnStart()
        {
            Engine.Application.TargetFrameRate = 60;
            // Only z matters after this: OnFrame rebuilds x and y from its fields and reads just z
            // back from the transform.
            transform.Position = new Vector3(0, 0, 2f);
        }

        protected internal override void OnFrame()
        {
            // Pause and music keys are read before the paused check; otherwise Back could not
            // resume the game.
            if (Input.BackPressed) TogglePause();
            if (Input.WasKeyPressed(Key.M)) ToggleMusic();
            if (paused) return;
            float dt = Time.FrameTime;

            // Read before the motion below, so that a swipe takes effect in the same frame.
            ReadSwipe();

            // Lane easing, jump and roll.
            x = Maths.Lerp(x, lane * LaneWidth, dt * 12f);
            // On the ground nothing is integrated. The test on vy lets a jump begin, since Swipe
            // sets the speed while y is still 0. Landing clamps y to 0 and clears vy, which opens
            // the way for the next jump.
            if (y > 0f || vy > 0f)
            {
                vy -= Gravity * dt;
                y = MathF.Max(0f, y + vy * dt);
                if (y <= 0f) vy = 0f;
            }
            rollLeft = MathF.Max(0f, rollLeft - dt);
            // The model's origin is at its feet, so halving its height squashes it towards the
            // ground instead of lifting it.
            model.LocalScale = rollLeft > 0f ? new Vector3(1.15f, 0.5f, 1.15f) : Vector3.One;
            // The turn follows the distance still to go: 2 units × 12 = 24 degrees at the start of
            // a lane change, fading to 0 as the runner arrives.
            model.LocalEulerAngles = new Vector3(0, (lane * LaneWidth - x) * 12f, 0);

            var p = transform.Position;
            p = new Vector3(x, y, p.Z + Speed * dt);
            transform.Position = p;
            distance += Speed * dt;

            // The street as a treadmill: a segment the camera has passed moves to the front.
            float span = segments.Count * SegmentLength;
            // The runner really moves forward; segments hop over the rest of the street to stay
            // ahead of him. Adding the full span puts a segment directly behind the last one, so
            // the order round the ring is kept.
            foreach (var seg in segments)
            {
                // With the runner at z 40 the line is 32: the segment at 12 ends at 24 and hops to
                // 204, while the one at 24 ends at 36 and stays.
                if (seg.LocalPosition.Z + SegmentLength >= p.Z - 8f) continue;
                seg.LocalPosition += new Vector3(0, 0, span);
                // Coins picked up on the last pass were only hidden, so the recycled segment shows
                // them again instead of creating new ones.
                for (int i = 0; i < seg.ChildCount; i++)
                {
                    var child = seg.Children[i].gameObject;
                    if (child.CompareTag("Coin")) child.SetActive(true);
                }
            }

            // Coins within reach are picked up.
            foreach (var c in coins)
            {
                if (!c.activeSelf) continue;
                var d = c.transform.Position - (p + new Vector3(0, 0.9f, 0));
                // The limit is a squared distance, so the reach is about 0.89 units. That is less
                // than the 2 units between lanes, so coins in the next lane are left, and a runner
                // jumping higher than 0.89 passes over a coin.
                if (d.LengthSquared() < 0.8f)
                {
                    c.SetActive(false);
                    coinCount++;
                    Engine.Audio.PlayClipAtPoint(coinSound, c.transform.Position, 0.6f);
                }
                else c.transform.Rotate(new Vector3(0, 0, 180f * dt));
            }

            // A power-up that runs down and refills, for the radial and bar fills.
            powerTime = (powerTime + dt) % 8f;
            // The timer wraps every 8 seconds, and the fill is the part left: 2 seconds in gives
            // 0.75.
            float left = 1f - powerTime / 8f;
            hud.powerIcon.fillAmount = left;
            hud.powerBar.fillAmount = left;
            // Maps the sway from -moveX..moveX to 0..1, so a straight street (xPos 0) sits at 0.5.
            hud.bendBar.value = (bend.xPos + bend.moveX) / (2f * bend.moveX);

            // Texts change only when their number does.
            int shown = (int)distance;
            if (shown != shownDistance) { shownDistance = shown; hud.distance.text = string.Create(CultureInfo.InvariantCulture, $"{shown} m"); }
            if (coinCount != shownCoins) { shownCoins = coinCount; hud.coins.text = coinCount.ToString(CultureInfo.InvariantCulture); }
        }

        /// <summary>
        /// Tracks one press and calls Swipe as soon as the drag is long enough, without waiting for
        /// the release. Tracking then ends until the next press, so one drag gives at most one
        /// swipe; a release before the limit drops it.
        /// </summary>
        void ReadSwipe()
        {
            if (Input.PointerPressed) { tracking = true; swipeStart = Input.PointerPosition; }
            if (tracking && Input.PointerHeld)
            {
                var d = Input.PointerPosition - swipeStart;
                if (d.Length() >= Input.ScreenWidth * SwipeShare)
                {
                    tracking = false;
                    Swipe(d);
                }
            }
            if (Input.PointerReleased) tracking = false;
        }

        /// <summary>
        /// The longer axis decides, and a tie counts as vertical. Sideways moves one lane and stops
        /// at the outer ones. Up jumps only from the ground. Down starts a roll anywhere and, in
        /// the air, also throws the runner downwards at jump speed. The sound plays even when the
        /// swipe changes nothing.
        /// </summary>
        void Swipe(Vector2 d)
        {
            if (MathF.Abs(d.X) > MathF.Abs(d.Y)) lane = Math.Clamp(lane + (d.X > 0 ? 1 : -1), -1, 1);
            else if (d.Y > 0 && y <= 0f) vy = JumpSpeed;
            else if (d.Y < 0) { rollLeft = RollTime; if (y > 0f) vy = -JumpSpeed; }
            Engine.Audio.PlayClipAtPoint(swipeSound, transform.Position, 0.5f);
        }

        /// <summary>
        /// Runs after OnFrame has moved the runner, so z follows without lag, 6.5 units behind.
        /// Sideways the camera eases to 0.6 of the runner's x (1.2 for the outer lane at 2), and it
        /// takes only 0.3 of his height, so a jump lifts it by less than half a unit.
        /// </summary>
        protected internal override void OnLateFrame()
        {
            var p = transform.Position;
            var c = cam.Position;
            cam.Position = new Vector3(Maths.Lerp(c.X, p.X * 0.6f, Time.FrameTime * 5f), 3.6f + p.Y * 0.3f, p.Z - 6.5f);
            cam.EulerAngles = new Vector3(14f, 0, 0);
        }
    }

    // ---------------------------------------------------------------------------------------------

    /// <summary>The demo's interface, built on a 1280 × 720 canvas.</summary>
    sealed class Hud
    {
        /// <summary>
        /// Null until Build fills them. DemoRunner writes the texts, fills and bar value, and Build
        /// of the scene attaches the button handlers.
        /// </summary>
        public UiText distance = null!, coins = null!, pauseLabel = null!, muteLabel = null!;
        public UiImage powerIcon = null!, powerBar = null!;
        public UiScrollbar bendBar = null!;
        public UiButton pauseButton = null!, quitButton = null!, muteButton = null!;
        public GameObject pausePanel = null!;

        static readonly Color Panel = new(0.12f, 0.07f, 0.05f, 0.45f);
        static readonly Color ButtonColour = new(0.78f, 0.3f, 0.16f, 0.95f);

        /// <summary>
        /// Creates the widgets under one canvas and keeps references to those that change later.
        /// The pause panel comes last so that it lies over the rest.
        /// </summary>
        public static Hud Build(Engine engine, Texture star, Texture ring)
        {
            var h = new Hud();
            var canvasObj = engine.CreateObject("Canvas");
            canvasObj.AddComponent<Canvas>();

            // Top left: distance and coins.
            var board = Widget(canvasObj, "Board", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(300, 118));
            Image(board, Panel, 18f);
            h.distance = Text(Widget(board, "Distance", new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -8), new Vector2(270, 56)), "0 m", 44, TextAlign.Left, Color.White);
            var coinIcon = Widget(board, "CoinIcon", new Vector2(0, 0), new Vector2(0, 0), new Vector2(22, 12), new Vector2(40, 40));
            Image(coinIcon, new Color(1f, 0.82f, 0.25f), 0f).sprite = new Sprite(star);
            h.coins = Text(Widget(board, "Coins", new Vector2(0, 0), new Vector2(0, 0), new Vector2(72, 10), new Vector2(200, 44)), "0", 34, TextAlign.Left, new Color(1f, 0.88f, 0.45f));

            // Under it: a power-up indicator with a radial fill and a bar.
            var power = Widget(canvasObj, "Power", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -160), new Vector2(96, 96));
            Image(power, new Color(0.1f, 0.06f, 0.05f, 0.55f), 0f).sprite = new Sprite(ring);
            var icon = Widget(power, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
            h.powerIcon = Image(icon, new Color(1f, 0.85f, 0.3f), 0f);
            h.powerIcon.sprite = new Sprite(star);
            h.powerIcon.fillMethod = FillMethod.Radial360;
            var barBack = Widget(canvasObj, "PowerBarBack", new Vector2(0, 1), new Vector2(0, 1), new Vector2(132, -196), new Vector2(192, 22));
            // The bar is 184 × 14 at an offset of 4 inside a back of 192 × 22, which leaves an
            // even border of 4. Both corner radii are half the height, so the ends are round.
            Image(barBack, Panel, 11f);
            var bar = Widget(barBack, "PowerBar", new Vector2(0, 0), new Vector2(0, 0), new Vector2(4, 4), new Vector2(184, 14));
            h.powerBar = Image(bar, new Color(1f, 0.78f, 0.25f), 7f);
            h.powerBar.fillMethod = FillMethod.Horizontal;

            // Top right: buttons.
            var pause = Widget(canvasObj, "PauseButton", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(180, 64));
            Image(pause, ButtonColour, 16f);
            h.pauseButton = pause.AddComponent<UiButton>();
            h.pauseButton.hotkey = Key.P;
            h.pauseLabel = Text(Widget(pause, "Label", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true), "Pause", 30, TextAlign.Center, Color.White);
            var mute = Widget(canvasObj, "MuteButton", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -100), new Vector2(180, 52));
            Image(mute, new Color(0.2f, 0.35f, 0.45f, 0.9f), 14f);
            h.muteButton = mute.AddComponent<UiButton>();
            h.muteLabel = Text(Widget(mute, "Label", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true), "Music: on", 24, TextAlign.Center, Color.White);

            // Bottom: the bend's sway as a scroll bar, and the keys.
            var bendLabel = Widget(canvasObj, "BendLabel", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(400, 26));
            Text(bendLabel, "street bend", 20, TextAlign.Center, new Color(1f, 1f, 1f, 0.85f));
            var bendTrack = Widget(canvasObj, "Bend", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(360, 12));
            // A read-out rather than a control: DemoRunner overwrites the value in each unpaused
            // frame.
            h.bendBar = bendTrack.AddComponent<UiScrollbar>();
            h.bendBar.size = 0.18f;
            var hint = Widget(canvasObj, "Hint", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(860, 36));
            Image(hint, Panel, 18f);
            Text(Widget(hint, "Text", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true),
                "Arrows / WASD / Space: swipe   •   P: pause   •   M: music   •   Esc: back", 20, TextAlign.Center, Color.White).outline = false;

            // The pause panel, over everything, hidden until paused.
            h.pausePanel = Widget(canvasObj, "PausePanel", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true);
            Image(h.pausePanel, new Color(0.05f, 0.03f, 0.08f, 0.55f), 0f);
            Text(Widget(h.pausePanel, "Title", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(600, 110)), "Paused", 96, TextAlign.Center, new Color(1f, 0.9f, 0.6f));
            var quit = Widget(h.pausePanel, "QuitButton", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(240, 72));
            Image(quit, ButtonColour, 18f);
            h.quitButton = quit.AddComponent<UiButton>();
            Text(Widget(quit, "Label", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true), "Quit", 34, TextAlign.Center, Color.White);
            // Hidden only after its children are in place; TogglePause shows and hides the panel
            // as a whole.
            h.pausePanel.SetActive(false);
            return h;
        }

        /// <summary>
        /// Adds a child object with its layout. Callers use the same point for anchor and pivot, so
        /// a widget's corner is pinned to the same corner of its parent, and y points up: (0, 1)
        /// with offset (24, -24) sits 24 in from the left and 24 below the top. Stretched widgets
        /// pass zeros for the rest.
        /// </summary>
        static GameObject Widget(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size, bool stretch = false)
        {
            var o = new GameObject(name, parent);
            var w = o.AddComponent<Runner.Platform.Widget>();
            w.anchor = anchor;
            w.pivot = pivot;
            w.offset = offset;
            w.size = size;
            w.stretch = stretch;
            return o;
        }

        /// <summary>
        /// Returns the component so that the caller can go on to set a sprite or a fill method.
        /// </summary>
        static UiImage Image(GameObject o, Color c, float radius)
        {
            var i = o.AddComponent<UiImage>();
            i.color = c;
            i.cornerRadius = radius;
            return i;
        }

        static UiText Text(GameObject o, string text, float size, TextAlign align, Color c)
        {
            var t = o.AddComponent<UiText>();
            t.text = text;
            t.fontSize = size;
            t.align = align;
            t.color = c;
            return t;
        }
    }

    // ---------------------------------------------------------------------------------------------

    /// <summary>Pictures painted in code.</summary>
    static class Pictures
    {
        /// <summary>
        /// Paints near-white walls with dark windows, so the colour of the wall material can tell
        /// houses apart. Row 0 is the top of the picture, which is why the arch lies at the small
        /// floor values.
        /// </summary>
        public static Texture Facade()
        {
            const int w = 128, h = 256;
            var t = new Texture("facade", w, h);
            var window = new Color(0.22f, 0.16f, 0.14f);
            var band = new Color(0.8f, 0.74f, 0.66f);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Integer division gives each 8 × 8 block one shade between 0.92 and 1.
                    float shade = 0.92f + 0.08f * Hash(x / 8, y / 8);
                    var c = new Color(shade, shade, shade);
                    // Two columns of arched windows on three floors, a band between floors; 2 × 2 samples for soft arches.
                    float cover = 0f;
                    for (int s = 0; s < 4; s++)
                    {
                        // The remainder splits the width into two window columns, each measured in
                        // 32 units, and the next line splits the height into three floors of 42.
                        // The terms s % 2 and s / 2 place the four samples at 0.25 and 0.75 of the
                        // pixel.
                        float col = ((x + 0.25f + 0.5f * (s % 2)) / w * 2f % 1f) * 32f;
                        float floor = ((y + 0.25f + 0.5f * (s / 2)) / h * 3f % 1f) * 42f;
                        bool inside = col >= 9f && col < 23f && floor >= 10f && floor < 34f;
                        if (inside && floor < 17f)
                        {
                            // Above floor value 17 the window is a half circle of radius 7 around
                            // column 16, as wide as the rectangle below it.
                            float dx = (col - 16f) / 7f, dy = (17f - floor) / 7f;
                            inside = dx * dx + dy * dy <= 1f;
                        }
                        if (inside) cover += 0.25f;
                    }
                    // The band is tested once at the pixel's centre, so its edges are hard. It
                    // starts at 37.5, clear of the windows, which end at 34.
                    float fl = (y + 0.5f) / h * 3f % 1f * 42f;
                    if (fl >= 37.5f && fl < 39.5f) c = band;
                    t.SetPixel(x, y, Color.Lerp(c, window, cover));
                }
            t.MarkChanged();
            return t;
        }

        public static Texture Stripes(Color colour)
        {
            var t = new Texture("stripes", 32, 8);
            var cream = new Color(0.98f, 0.94f, 0.84f);
            // Stripes of 4 pixels, starting with the colour and ending with cream, so the pattern
            // continues unbroken when the picture repeats.
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 32; x++)
                    t.SetPixel(x, y, (x / 4) % 2 == 0 ? colour : cream);
            t.MarkChanged();
            return t;
        }

        public static Texture Tiles()
        {
            // Tiles of 16 pixels give 7 × 12 of them, the same numbers as the road's 7 × 12 units,
            // so one picture per segment makes square tiles of one unit.
            const int w = 112, h = 192;
            var t = new Texture("tiles", w, h);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // The first two columns and rows of a tile are grout; the rest takes one tone
                    // per tile, between 0.9 and 1.
                    bool grout = x % 16 < 2 || y % 16 < 2;
                    float v = grout ? 0.72f : 0.9f + 0.1f * Hash(x / 16, y / 16);
                    t.SetPixel(x, y, new Color(v, v * 0.97f, v * 0.93f));
                }
            t.MarkChanged();
            return t;
        }

        public static Texture CoinFace()
        {
            const int n = 64;
            var t = new Texture("coin", n, n);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Maps pixel centres to -1..1 from the middle: pixel 0 becomes -0.984 and
                    // pixel 63 becomes 0.984.
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    // A darker rim between 0.82 and 0.9 and a star that ends at 0.55, so the two
                    // do not touch.
                    float v = r > 0.82f && r < 0.9f ? 0.7f : StarMask(dx, dy, 0.55f) ? 0.75f : 1f;
                    t.SetPixel(x, y, new Color(v, v, v));
                }
            t.MarkChanged();
            return t;
        }

        public static Texture StarIcon()
        {
            const int n = 128;
            var t = new Texture("star", n, n);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Four samples per pixel for a soft edge.
                    float cover = 0;
                    for (int s = 0; s < 4; s++)
                    {
                        // Picture rows count downwards while StarMask takes y upwards, hence the
                        // minus sign on dy.
                        float dx = (x + 0.25f + 0.5f * (s % 2)) / n * 2 - 1, dy = -((y + 0.25f + 0.5f * (s / 2)) / n * 2 - 1);
                        if (StarMask(dx, dy, 0.95f)) cover += 0.25f;
                    }
                    // The pixel is white and the shape lives in the alpha, so one star picture
                    // serves the gold coin icon and the power-up icon through their image colours.
                    t.SetPixel(x, y, new Color(1, 1, 1, cover));
                }
            t.MarkChanged();
            return t;
        }

        public static Texture Ring()
        {
            const int n = 128;
            var t = new Texture("ring", n, n);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    // Fills the whole disc, not just a ring: alpha is 1 inside and drops to 0 over
                    // the last pixel. One unit of r is 64 pixels, so r = 0.99 gives 0.64.
                    float a = Math.Clamp((1f - r) * n / 2f, 0f, 1f);
                    t.SetPixel(x, y, new Color(1, 1, 1, a));
                }
            t.MarkChanged();
            return t;
        }

        /// <summary>A five-pointed star of the given outer radius, point upwards (y up).</summary>
        static bool StarMask(float x, float y, float outer)
        {
            float r = MathF.Sqrt(x * x + y * y);
            if (r > outer) return false;
            float a = MathF.Atan2(x, y); // 0 straight up
            float sector = MathF.PI * 2f / 5f;
            // The remainder in C# keeps the sign, so a sector is added and the remainder taken
            // again to bring negative angles into 0..72 degrees. Both -10 and 10 degrees then give
            // 26 / 36 ≈ 0.72, which makes each point symmetrical.
            float local = MathF.Abs(((a % sector) + sector) % sector - sector / 2f) / (sector / 2f); // 0 between points, 1 at a point
            float inner = outer * 0.45f;
            // The edge runs from 0.45 of the outer radius between points to almost the full radius
            // at a point. The squared part pulls it slightly inwards on the way: halfway gives
            // 0.45 instead of 0.5.
            return r <= inner + (outer - inner) * (local * local * 0.2f + local * 0.8f) * 0.99f;
        }

        /// <summary>
        /// Scrambles a cell's coordinates into a value from 0 to 1. The same cell gives the same
        /// value, so the pictures come out alike on each run. It relies on integer overflow
        /// wrapping round, which already happens at x = 6.
        /// </summary>
        static float Hash(int x, int y)
        {
            uint h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return (h & 0xffff) / 65535f;
        }
    }

    /// <summary>Sounds synthesised in code.</summary>
    static class Sounds
    {
        const int Rate = 22050;

        public static AudioClip Coin()
        {
            var s = new float[(int)(Rate * 0.3f)];
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)Rate;
                // Two notes, the higher from 0.07 s on. The decay time tt restarts with the
                // second, so it is struck afresh instead of continuing at the 28 % the first has
                // faded to.
                float f = t < 0.07f ? 1318.5f : 1760f;
                float tt = t < 0.07f ? t : t - 0.07f;
                // The last factor ramps up from 0 in 2.5 ms, so the sound does not begin with a
                // click.
                s[i] = 0.5f * MathF.Sin(2 * MathF.PI * f * t) * MathF.Exp(-tt * 18f) * MathF.Min(1f, t * 400f);
            }
            return new AudioClip("Coin", s, Rate);
        }

        public static AudioClip Swipe()
        {
            var s = new float[(int)(Rate * 0.2f)];
            // A fixed seed makes the noise the same in each build of the clip; the unsigned
            // arithmetic below wraps round by design.
            uint seed = 12345;
            float low = 0;
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)s.Length;
                seed = seed * 1664525u + 1013904223u;
                // Drops the low 8 bits and scales the remaining 24 to -1..1.
                float noise = (seed >> 8) / 8388608f - 1f;
                // The share of the new noise let through rises from 0.05 to 0.4 in the middle and
                // falls back, so the hiss brightens and dulls like something rushing past. The
                // variable low carries the filter's state between samples.
                float cut = 0.05f + 0.35f * MathF.Sin(MathF.PI * t);
                low += (noise - low) * cut;
                s[i] = low * MathF.Sin(MathF.PI * t) * 0.9f;
            }
            return new AudioClip("Swipe", s, Rate);
        }

        /// <summary>Four bars in a bazaar mode over a drone, with a hand drum; loops cleanly.</summary>
        public static AudioClip Tune()
        {
            const float bpm = 112f;
            float beat = 60f / bpm;
            int beats = 16;
            // Sixteen beats at 112 a minute last about 8.57 s. They hold 32 eighths, the length of
            // the melody, so the tune plays through once per loop; a change to either must keep
            // them equal.
            var s = new float[(int)(Rate * beat * beats)];
            float[] scale = [0, 1, 4, 5, 7, 8, 10, 12]; // semitones above D
            // Entries are positions in the scale array, and -1 is a rest. Position 4 is 7
            // semitones up: 293.66 × 2^(7/12) ≈ 440 Hz.
            int[] melody = [0, 2, 3, 4, 3, 2, 1, 0, 4, 5, 6, 7, 6, 4, 2, 1, 0, 1, 2, 4, 5, 4, 2, 1, 2, 3, 2, 1, 0, -1, 0, -1];
            const float d4 = 293.66f;
            float eighth = beat / 2f;
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)Rate;
                // Drone: D and A, a few soft harmonics.
                float drone = 0;
                // Three harmonics of each tone, weakened by the square of their number, so the
                // upper ones stay soft.
                for (int k = 1; k <= 3; k++)
                    drone += (MathF.Sin(2 * MathF.PI * 73.42f * k * t) + 0.7f * MathF.Sin(2 * MathF.PI * 110f * k * t)) / (k * k);
                drone *= 0.06f;
                // Plucked melody in eighths.
                int n = (int)(t / eighth);
                float nt = t - n * eighth;
                float mel = 0;
                // The remainder also protects the last samples, where rounding could push n to 32.
                int step = melody[n % melody.Length];
                if (step >= 0)
                {
                    float f = d4 * MathF.Pow(2f, scale[step] / 12f);
                    // The waves run on the overall time t, so a note may start in mid-swing; the 3
                    // ms ramp hides that jump before the decay takes over.
                    float env = MathF.Exp(-nt * 7f) * MathF.Min(1f, nt * 300f);
                    mel = (MathF.Sin(2 * MathF.PI * f * t) + 0.35f * MathF.Sin(4 * MathF.PI * f * t) + 0.12f * MathF.Sin(6 * MathF.PI * f * t)) * env * 0.16f;
                }
                // Hand drum: a low "dum" on beats 1 and 3, a "tek" on the off-beats.
                float bt = t % beat;
                int bn = (int)(t / beat) % 4;
                float drum = 0;
                // Multiplying the falling term by bt once more makes the pitch slide from 90 Hz
                // down to about 47 Hz by the end of the beat, like a slack drum skin.
                if (bn is 0 or 2) drum += MathF.Sin(2 * MathF.PI * (90f - 40f * bt) * bt) * MathF.Exp(-bt * 18f) * 0.35f;
                float off = t % eighth;
                // Odd eighths are the off-beats. The noise comes from the sample's index, so it
                // needs no state and is the same each time.
                if ((int)(t / eighth) % 2 == 1)
                {
                    uint h = (uint)i * 2654435761u;
                    drum += ((h >> 9) / 4194304f - 1f) * MathF.Exp(-off * 60f) * 0.08f;
                }
                // Keeps the sum of the three voices within the range of a sample.
                s[i] = Math.Clamp(drone + mel + drum, -1f, 1f);
            }
            // Fade the very ends a little so the loop point does not click.
            for (int i = 0; i < 200; i++)
            {
                // The ramp lasts 200 samples, about 9 ms, and is mirrored at the end through the
                // index from the back. The first and last samples become 0, so the loop joins
                // silence to silence.
                float g = i / 200f;
                s[i] *= g;
                s[^(i + 1)] *= g;
            }
            return new AudioClip("Tune", s, Rate);
        }
    }
}
