using System.Numerics;
using Runner.Platform;
using static Runner.Scenes.UiBuild;

namespace Runner.Scenes;

/// <summary>The daily gift's panel at the top of the right column, shown on the visit that paid a gift, with the gift behaviour.</summary>
public static class GiftPanel
{
    public static DailyGift Build(Engine engine, GameObject main)
    {
        var panel = Node(main, "GiftPanel", TopRight, new Vector2(-MenuScene.EdgeMargin, -86f), new Vector2(MenuScene.ColumnWidth, 134f));
        Image(panel, null, MenuScene.PanelFill, 20f);
        Label(panel, "Header", "Daily gift", 26f, Top, new Vector2(0f, -4f), new Vector2(400f, 32f), MenuScene.GoldText);
        // The longest message, "DAY 3: Your bonus + 1500 Coin", needs the whole width.
        var text = Label(panel, "giftText", "", 26f, Top, new Vector2(0f, -40f), new Vector2(432f, 32f), Color.White);
        var barNode = Node(panel, "giftProgress", Bottom, new Vector2(-50f, 24f), new Vector2(300f, 16f));
        var bar = barNode.AddComponent<UiScrollbar>();
        bar.size = 0f;
        bar.trackColor = new Color(0f, 0f, 0f, 0.45f);
        bar.handleColor = MenuScene.GoldText;
        Button(panel, "OkButton", "OK", new Vector2(1f, 0f), new Vector2(-12f, 12f), new Vector2(84f, 40f), () => panel.SetActive(false), MenuScene.Calm, fontSize: 26f);
        panel.SetActive(false);

        // On an object of its own: the gift waits for the online time even while the main panel is hidden.
        var holder = engine.CreateObject("DailyGift");
        return holder.AddComponent<DailyGift>(g =>
        {
            g.giftText = text;
            g.giftProgress = bar;
            g.giftPanel = panel;
            g.UseOnlineTime = engine.Settings.UseOnlineTime;
            g.OnlineTimeUrl = engine.Settings.TimeUrl;
        });
    }
}
