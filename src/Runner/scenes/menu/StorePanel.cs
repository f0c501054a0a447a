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
    /// <summary>
    /// Builds the window and the main panel's Shop button. The shop's buy and select buttons are added to
    /// <paramref name="heard"/>: they sound like what they did (a purchase, a choice, a refusal), not a plain click.
    /// </summary>
    public static GameObject Build(GameObject root, Menu menu, GameObject character, CharacterRig rig, List<UiButton>? heard = null)
    {
        var window = Fill(root, "storeWindow");
        window.SetActive(false);
        var shop = ShopPanel.Install(character, rig, window, closed: () =>
        {
            menu.cameraSecond?.SetActive(false);
            menu.mainPanel?.SetActive(true);
        });
        shop.sounds = menu.sounds;
        heard?.Add(shop.buyBtn.GetComponent<UiButton>()!);
        heard?.Add(shop.selectBtn.GetComponent<UiButton>()!);
        var open = Button(menu.mainPanel!, "ShopButton", "Shop", Bottom, new System.Numerics.Vector2(-116f, MenuScene.BannerHeight + 14f),
            new System.Numerics.Vector2(120f, 84f), () =>
            {
                menu.Shop();
                menu.mainPanel?.SetActive(false);
                window.SetActive(true);
                menu.cameraSecond?.SetActive(true);
                // The first visit opens on the characters, so the shop never opens on an empty name and no button.
                if (shop.OpenCategoryNow == null) shop.charButton();
                shop.OpenStore();
            }, MenuScene.Calm, fontSize: 34f);
        return window;
    }
}
