using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

[Flags]
public enum HudPreviewPanels
{
    None = 0,
    SaveMe = 1,
    Pause = 2,
    GameOver = 4,
}

/// <summary>
/// The HUD as it looks mid-run, for screenshots: coins and distance counted, magnet and boots running,
/// and the panels chosen by <see cref="Panels"/> open. It writes nothing to the preference store.
/// </summary>
public static class HudPreviewScene
{
    public const string Name = "hud-preview";

    /// <summary>The panels the next load of the preview opens.</summary>
    public static HudPreviewPanels Panels { get; set; }

    /// <summary>The preview with the save-me offer open.</summary>
    public const string SaveMeName = "hud-preview-saveme";

    public static void BuildSaveMe(Engine engine)
    {
        Panels = HudPreviewPanels.SaveMe;
        Build(engine);
        Panels = HudPreviewPanels.None;
    }

    public static void Build(Engine engine)
    {
        var mats = new MaterialLibrary();
        var cam = engine.CreateObject("Main Camera");
        cam.tag = Tags.MainCamera;
        cam.transform.Position = new Vector3(0f, 9f, -14f);
        cam.transform.LocalEulerAngles = new Vector3(18f, 0f, 0f);
        cam.AddComponent<Camera>().backgroundColor = new Color(0.98f, 0.72f, 0.45f);
        cam.AddComponent<AudioListener>();

        // A bit of street so the HUD is seen over a scene, as in a run.
        var street = engine.CreateObject("Street");
        Shapes.Box(street, "Road", new Vector3(0f, -0.5f, 40f), new Vector3(8f, 1f, 120f), mats.Get("road", 0xB0, 0x8A, 0x62));
        for (int i = 0; i < 6; i++)
        {
            var wall = mats.Get(i % 2 == 0 ? "wall a" : "wall b", i % 2 == 0 ? (byte)0xD9 : (byte)0xC4, i % 2 == 0 ? (byte)0x9E : (byte)0x6F, i % 2 == 0 ? (byte)0x6A : (byte)0x4B);
            Shapes.Box(street, "House", new Vector3(-9f, 5f, 8f + i * 16f), new Vector3(8f, 10f + (i % 3) * 3f, 14f), wall);
            Shapes.Box(street, "House", new Vector3(9f, 5f, 16f + i * 16f), new Vector3(8f, 12f - (i % 2) * 3f, 14f), wall);
        }

        var gc = Hud.Build(engine);
        var runner = engine.CreateObject("Runner");
        runner.tag = Tags.Player;
        var ia = PickupSetup.AttachTo(runner, mats, Hud.PowerList(gc));
        runner.AddComponent<HudPreview>().Setup(gc, ia, Panels);
    }

    /// <summary>Fills the HUD once every other start step has run.</summary>
    sealed class HudPreview : Behaviour
    {
        GameControll? gc;
        itemAbsorb? ia;
        HudPreviewPanels panels;

        public override int StepOrder => 100;

        public void Setup(GameControll g, itemAbsorb i, HudPreviewPanels p)
        {
            gc = g;
            ia = i;
            panels = p;
        }

        protected internal override void OnStart()
        {
            var g = gc!;
            Controller.iDie = false;
            Controller.Distance = 41.2f;
            GameControll.coin = 137;
            g.changeScorecolor = true;

            // Two power-ups part-way through; the runner is not here to time them, so they hold still.
            Controller.magnetTime = 10f;
            Controller.cM = 3f;
            Controller.iMagnet = true;
            ia!.mg();
            Controller.doubleJumpTime = 10f;
            Controller.cJ = 6.5f;
            Controller.doubleJump = true;
            ia.bt();
            // What the indicators' step would show, also when the preview opens paused.
            ia.mIco!.fillAmount = 1f - Controller.cM / (Controller.magnetTime - 0.3f);
            ia.bIco!.fillAmount = 1f - Controller.cJ / (Controller.doubleJumpTime - 0.3f);

            if ((panels & HudPreviewPanels.Pause) != 0)
                g.MainMenuPanel!.transform.Find("PauseButton")!.gameObject.GetComponent<UiButton>()!.Click();
            if ((panels & HudPreviewPanels.SaveMe) != 0)
            {
                g.MainMenuPanel!.SetActive(false);
                g.SaveLifePanel!.SetActive(true);
                g.sl!.fillAmount = 0.62f;
            }
            if ((panels & HudPreviewPanels.GameOver) != 0)
            {
                g.MainMenuPanel!.SetActive(false);
                g.powerPanel!.SetActive(false);
                g.GameOverPanel!.SetActive(true);
                g.goCoin!.text = "Coins: 137";
                g.goScore!.text = "Score: 410";
                g.goBScore!.text = "Best Score: 1250";
            }
        }
    }
}
