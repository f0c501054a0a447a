/*
 * Measures one engine frame with BenchmarkDotNet on a scene built in code. Setup registers the
 * scene's builder, loads it through a GameHost and warms it up; Frame then advances that same host
 * one step per call, so state carries over from call to call. The tickers supply the per-object
 * work, the coins and the sweeper the trigger work. Setup runs again, with a fresh host, for each
 * value of Hud.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Runner.Platform;

namespace Runner.Bench;

/// <summary>
/// One steady headless frame of a busy scene: 1,000 objects with a per-frame step each, 200 static
/// coin triggers along z and a runner (a mover with a trigger) that sweeps through them and loops back;
/// optionally with a HUD canvas of 24 widgets, laid out every frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[MedianColumn]
public class EngineFrameBench
{
    const int Objects = 1000;
    const int Coins = 200;
    const float CoinSpacing = 2f;
    const float RunnerStep = 0.5f; // per frame: passes a coin every four frames

    sealed class Ticker : Behaviour
    {
        public int ticks;
        protected internal override void OnFrame() => ticks++;
    }

    sealed class Coin : Behaviour
    {
        public int touches;
        protected internal override void OnTriggerEnter(Collider other) => touches++;
        protected internal override void OnTriggerStay(Collider other) { }
    }

    sealed class Sweeper : Behaviour
    {
        CharacterMover mover = null!;
        public int seen;

        protected internal override void OnStart() => mover = GetComponent<CharacterMover>()!;

        protected internal override void OnFrame()
        {
            mover.Move(new Vector3(0, 0, RunnerStep));
            // The last coin lies at z = 398, so the runner is past it before it goes back to -2,
            // ahead of the first coin at 0. At 0.5 a frame a lap takes about 805 frames; without
            // the jump back, later frames would meet no coins.
            if (transform.Position.Z > Coins * CoinSpacing) transform.Position = new Vector3(0, 0, -2);
        }

        protected internal override void OnTriggerEnter(Collider other) => seen++;
    }

    GameHost host = null!;
    Sweeper sweeper = null!;

    [Params(false, true)]
    public bool Hud;

    [GlobalSetup]
    public void Setup()
    {
        var scenes = new SceneRegistry().Add("bench", e =>
        {
            for (int i = 0; i < Objects; i++)
                e.CreateObject("thing" + i).AddComponent<Ticker>();
            for (int i = 0; i < Coins; i++)
            {
                var coin = e.CreateObject("coin" + i);
                coin.tag = Tags.Coin;
                // x cycles through -0.3, 0 and 0.3; with boxes 0.6 wide, each one still reaches
                // the runner's line at x = 0.
                coin.transform.Position = new Vector3((i % 3 - 1) * 0.3f, 0.5f, i * CoinSpacing);
                coin.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(0.6f, 0.6f, 0.2f); });
                coin.AddComponent<Coin>();
            }
            var runner = e.CreateObject("runner");
            runner.tag = Tags.Player;
            runner.transform.Position = new Vector3(0, 1, -2);
            runner.AddComponent<CharacterMover>(m => m.isTrigger = true);
            sweeper = runner.AddComponent<Sweeper>();
            if (Hud) BuildHud(e);
        });
        host = new GameHost(new GameHostOptions { Scenes = scenes });
        host.LoadScene("bench");
        // Past the starts and a full lap, so every list and set has reached its steady size.
        host.RunFrames(2 * (int)(Coins * CoinSpacing / RunnerStep), 1f / 60f);
        // Without this check a scene where nothing touches would still give a time, only for less
        // work.
        if (sweeper.seen == 0) throw new InvalidOperationException("The runner met no coins; the bench scene is wrong.");
    }

    /// <summary>
    /// Each of the 8 panels holds three widgets (panel, icon, label), 24 in all, and the pause
    /// button adds its own.
    /// </summary>
    static void BuildHud(Engine e)
    {
        var canvas = e.CreateObject("hud");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 8; i++)
        {
            var panel = new GameObject("panel" + i, canvas);
            // Steps of 140 with a width of 120 leave 20 between neighbours.
            panel.AddComponent<Widget>(w => { w.anchor = new Vector2(0, 1); w.offset = new Vector2(60 + i * 140, -60); w.size = new Vector2(120, 80); });
            panel.AddComponent<UiImage>();
            var icon = new GameObject("Icon", panel);
            icon.AddComponent<Widget>(w => w.size = new Vector2(40, 40));
            icon.AddComponent<UiImage>(img => { img.fillMethod = FillMethod.Radial360; img.fillAmount = 0.5f; });
            var label = new GameObject("label", panel);
            label.AddComponent<Widget>(w => w.stretch = true);
            label.AddComponent<UiText>(t => t.text = "0");
        }
        var pause = new GameObject("pause", canvas);
        pause.AddComponent<Widget>(w => { w.anchor = Vector2.One; w.pivot = Vector2.One; w.size = new Vector2(80, 80); });
        pause.AddComponent<UiButton>(b => b.hotkey = Key.Escape);
    }

    /// <summary>
    /// About one call in four brings the runner to another coin, so the result averages frames with
    /// and without a new touch.
    /// </summary>
    [Benchmark]
    public void Frame() => host.RunFrame(1f / 60f);
}
