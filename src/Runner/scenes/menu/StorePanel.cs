using System.Numerics;
using Runner.Platform;
using static Runner.Scenes.UiBuild;

namespace Runner.Scenes;

/// <summary>
/// The shop's window (`storeWindow`): full screen over the courtyard, so the display character stays in
/// view in the middle. Its contents are built here; opening hides the main panel, closing brings it back.
/// </summary>
public static class StorePanel
{
    public static GameObject Build(GameObject root, Menu menu)
    {
        var panel = Fill(root, "storeWindow");
        // Clear, yet it keeps presses from reaching the hidden menu's buttons.
        Image(panel, null, Color.Clear);
        Label(panel, "Header", "Shop", 48f, Top, new Vector2(0f, -14f), new Vector2(400f, 64f), MenuScene.GoldText);
        Button(panel, "CloseStoreButton", "Back", TopLeft, new Vector2(MenuScene.EdgeMargin, -18f), new Vector2(140f, 64f),
            () => Close(menu), MenuScene.Calm, fontSize: 30f);
        panel.SetActive(false);
        return panel;
    }

    public static void Open(Menu menu)
    {
        menu.Shop();
        menu.mainPanel?.SetActive(false);
        menu.storeWindow?.SetActive(true);
    }

    public static void Close(Menu menu) => MenuScene.Close(menu, menu.storeWindow);
}
