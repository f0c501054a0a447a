using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Support;

/// <summary>
/// The display character with its animation manager, shop, dressing and turntable, and the shop's panel
/// on a canvas: the menu's shop without the rest of the menu, through the headless host.
/// </summary>
public sealed class ShopFixture
{
    public const string SceneName = "shop-test";
    public const float Dt = 1f / 60f;

    public GameHost Host { get; }
    public IPreferenceStore Prefs => Host.Prefs;
    public CharacterRig Rig { get; private set; } = null!;
    public GameObject Character { get; private set; } = null!;
    public GameObject Window { get; private set; } = null!;
    public Shops Shop { get; private set; } = null!;
    public characterCustomization Dressing => Character.GetComponent<characterCustomization>()!;
    public CharRotate Turntable => Character.GetComponent<CharRotate>()!;
    public AnimationManager Anim => Character.GetComponent<AnimationManager>()!;

    /// <param name="seed">Writes stored values before the scene starts (the protected store is configured by then).</param>
    public ShopFixture(Action? seed = null, IPreferenceStore? prefs = null)
    {
        var scenes = new SceneRegistry().Add(SceneName, Build);
        Host = TestHost.Create(new GameHostOptions { Scenes = scenes, Prefs = prefs });
        seed?.Invoke();
        Host.LoadScene(SceneName);
        Frame();
    }

    void Build(Engine e)
    {
        Character = e.CreateObject("DisplayCharacter");
        Rig = CharacterModel.Build(Character, new MaterialLibrary(), forMenu: true);
        var anim = Character.AddComponent<AnimationManager>();
        anim.isMenu = true;
        Rig.clips.Wire(anim);
        var canvas = UiBuild.Canvas(e, "Menu");
        Window = UiBuild.Fill(canvas, "storeWindow");
        Window.SetActive(false);
        Shop = ShopPanel.Install(Character, Rig, Window);
    }

    public void Frame(int n = 1) => Host.RunFrames(n, Dt);

    /// <summary>Shows the panel and opens the shop, as the menu's shop button does, and runs a frame.</summary>
    public void Open()
    {
        Window.SetActive(true);
        Shop.OpenStore();
        Frame();
    }

    /// <summary>Clicks a control of the panel by name through the pointer (press and release over two frames).</summary>
    public void Click(string name) => Host.Click(Host.Find(name)!.GetComponent<UiButton>()!);

    public void Tab(ShopCategory c) => Click(ShopPanel.TabCaptions[(int)c] + "Tab");

    public string Name => Shop.clothName.text;
    public string Price => Shop.Price.text;
    public bool BuyShown => Shop.buyBtn.activeInHierarchy;
    public bool SelectShown => Shop.selectBtn.activeInHierarchy;

    public static int Int(string key) => ProtectedPrefs.GetInt(key);
    public static void Set(string key, int value) => ProtectedPrefs.SetInt(key, value);

    /// <summary>Whether the select gesture is the animation manager's state now.</summary>
    public bool Gesturing => Anim.animationState == Anim.Select;

    /// <summary>Puts the display character back to its idle state, so a later gesture shows.</summary>
    public void ClearGesture() => Anim.animationState = Anim.Idle;
}

/// <summary>Which parts of a character model are visible, read off the real objects.</summary>
public readonly record struct Dressed(int Body, int Cap, bool CapChar3, int Knife, bool Clock, bool Rifle, bool Sunglasses)
{
    public static Dressed Of(ModelPartSet rig) => new(
        Only(rig.characters), Only(rig.caps), rig.capChar3.activeInHierarchy, Only(rig.knifes),
        rig.clock.activeInHierarchy, rig.ak47.activeInHierarchy, rig.ocular.activeInHierarchy);

    /// <summary>The index of the one shown part, −1 for none, −2 for more than one.</summary>
    static int Only(List<GameObject> parts)
    {
        int found = -1;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].activeInHierarchy) found = found == -1 ? i : -2;
        return found;
    }

    /// <summary>The outfit parts shown, as names ("bear", "jacket1", "belt0", "MaskAnonim").</summary>
    public static string[] Outfit(ModelPartSet rig)
    {
        var shown = new List<string>();
        if (rig.bear.activeInHierarchy) shown.Add("bear");
        for (int i = 0; i < rig.jacket.Count; i++) if (rig.jacket[i].activeInHierarchy) shown.Add("jacket" + i);
        for (int i = 0; i < rig.belt.Count; i++) if (rig.belt[i].activeInHierarchy) shown.Add("belt" + i);
        if (rig.MaskAnonim.activeInHierarchy) shown.Add("MaskAnonim");
        return shown.ToArray();
    }
}
