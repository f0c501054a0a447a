using Runner.Platform;
using static Runner.Scenes.UiBuild;

namespace Runner.Scenes;

/// <summary>
/// The shop's window (`storeWindow`): full screen over the courtyard, so the display character stays in
/// view in the middle. The shop fills it (<see cref="ShopPanel"/>); opening hides the main panel, closing
/// brings it back.
/// </summary>
public static class StorePanel
{
    public static GameObject Build(GameObject root, Menu menu, GameObject character, CharacterRig rig)
    {
        var window = Fill(root, "storeWindow");
        window.SetActive(false);
        var shop = ShopPanel.Install(character, rig, window, closed: () =>
        {
            menu.cameraSecond?.SetActive(false);
            menu.mainPanel?.SetActive(true);
        });
        var open = Button(menu.mainPanel!, "ShopButton", "Shop", Bottom, new System.Numerics.Vector2(-116f, MenuScene.BannerHeight + 14f),
            new System.Numerics.Vector2(120f, 84f), () =>
            {
                menu.Shop();
                menu.mainPanel?.SetActive(false);
                window.SetActive(true);
                menu.cameraSecond?.SetActive(true);
                shop.OpenStore();
            }, MenuScene.Calm, fontSize: 34f);
        return window;
    }
}
