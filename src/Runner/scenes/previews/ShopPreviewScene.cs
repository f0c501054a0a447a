/*
 * Registers one scene per shop tab and builds each from the menu's close-up camera, a stage, the
 * display character and the shop panel installed on it. Build only assembles these;
 * OpenOnFirstFrame, added to the character last, opens the store and its tab once frames run, then
 * switches itself off.
 */
using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The shop alone, open on one tab, for screenshots: the display character on a plain stage under the
/// shop's panel. The arrow keys browse. It writes only what the shop itself writes.
/// </summary>
public static class ShopPreviewScene
{
    /// <summary>Opens on the characters tab; the other tabs have their own names.</summary>
    public const string Name = "shop-preview";

    /// <summary>
    /// Characters keeps the bare name, while Caps becomes "shop-preview-caps"; invariant
    /// lower-casing keeps the names the same under every culture.
    /// </summary>
    public static string NameOf(ShopCategory tab) =>
        tab == ShopCategory.Characters ? Name : Name + "-" + tab.ToString().ToLowerInvariant();

    public static SceneRegistry Register(SceneRegistry scenes)
    {
        // The loop variable is fresh on each pass, so each stored builder keeps its own tab.
        foreach (var tab in Enum.GetValues<ShopCategory>()) scenes.Add(NameOf(tab), e => Build(e, tab));
        return scenes;
    }

    static void Build(Engine engine, ShopCategory tab)
    {
        var mats = new MaterialLibrary();
        var cam = engine.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.42f, 0.16f, 0.1f);
        camera.fieldOfView = MenuStage.CameraFieldOfView;
        cam.transform.Position = MenuStage.CloseUpPosition;
        cam.transform.Rotation = MenuStage.LookAt(MenuStage.CloseUpPosition, MenuStage.CloseUpTarget);

        var floor = engine.CreateObject("Stage");
        Shapes.Add(floor, "Boards", MeshShape.Cylinder, new Vector3(0, MenuStage.StageHeight / 2f, 0), new Vector3(5f, MenuStage.StageHeight, 5f),
            mats.Get("Stage.Boards", 150, 96, 58));

        var character = engine.CreateObject("DisplayCharacter");
        character.transform.Position = MenuStage.CharacterPosition;
        var rig = CharacterModel.Build(character, mats, forMenu: true);
        var anim = character.AddComponent<AnimationManager>();
        anim.isMenu = true;
        rig.clips.Wire(anim);

        var canvas = UiBuild.Canvas(engine, "Menu");
        var window = UiBuild.Fill(canvas, "storeWindow");
        var shop = ShopPanel.Install(character, rig, window);
        // The callback must set both fields, as OnFrame uses shop without a null check.
        character.AddComponent<OpenOnFirstFrame>(o => { o.shop = shop; o.tab = tab; });
    }

    sealed class OpenOnFirstFrame : Behaviour
    {
        public Shops shop = null!;
        public ShopCategory tab;

        protected internal override void OnFrame()
        {
            shop.OpenStore();
            // A category without its own arm still gets a registered scene, but that scene opens
            // on the otherButton tab.
            Action open = tab switch
            {
                ShopCategory.Characters => shop.charButton,
                ShopCategory.Caps => shop.capButton,
                ShopCategory.Knives => shop.knifButton,
                _ => shop.otherButton,
            };
            open();
            // Left enabled, this would reopen the store each frame and undo any browsing to
            // another tab.
            enabled = false;
        }
    }
}
