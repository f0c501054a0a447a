/*
 * Checks which UI object takes a pointer press when several lie over one another. Scene builds a
 * canvas through a callback and shares one click list with it; each button adds its name to that
 * list when clicked. A test then sends a press or a key and compares the list. Under one parent,
 * an object created later lies on top, so the order of creation matters here.
 */
using System.Numerics;
using Runner.Platform;

namespace Runner.Tests.Platform;

public class UiPressTests
{
    static (GameHost Host, List<string> Clicks, GameObject Canvas) Scene(Action<GameObject, List<string>> build)
    {
        var clicks = new List<string>();
        // Filled in by the host's callback, which must have run by the return for the ! to hold.
        GameObject? canvasObj = null;
        var host = TestKit.Host(e =>
        {
            canvasObj = e.CreateObject("canvas");
            canvasObj.AddComponent<Canvas>();
            build(canvasObj, clicks);
        });
        host.RunFrame(1f / 60f);
        return (host, clicks, canvasObj!);
    }

    static GameObject Button(GameObject parent, string name, List<string> clicks, Vector2 size)
    {
        var o = new GameObject(name, parent);
        o.AddComponent<Widget>(w => w.size = size);
        o.AddComponent<UiImage>();
        o.AddComponent<UiButton>(b => b.onClick = () => clicks.Add(name));
        return o;
    }

    /// <summary>
    /// Down and up get a frame each, so the UI handles them as two steps at the same point.
    /// </summary>
    static void Press(GameHost host, float x, float y)
    {
        host.PointerDown(x, y);
        host.RunFrame(1f / 60f);
        host.PointerUp(x, y);
        host.RunFrame(1f / 60f);
    }

    [Fact]
    public void A_panel_over_a_button_keeps_its_presses()
    {
        // The panel has no button and is half transparent, yet its image still takes the press:
        // neither matters, only raycastTarget does, as the next test shows.
        var (host, clicks, _) = Scene((canvas, clicks) =>
        {
            Button(canvas, "under", clicks, new Vector2(200, 100));
            var panel = new GameObject("panel", canvas);
            panel.AddComponent<Widget>(w => w.stretch = true);
            panel.AddComponent<UiImage>(i => i.color = new Color(0, 0, 0, 0.5f));
        });
        Press(host, 640, 360);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_picture_that_lets_presses_through_does_not_stop_them()
    {
        var (host, clicks, _) = Scene((canvas, clicks) =>
        {
            Button(canvas, "under", clicks, new Vector2(200, 100));
            var glow = new GameObject("glow", canvas);
            glow.AddComponent<Widget>(w => w.stretch = true);
            glow.AddComponent<UiImage>(i => i.raycastTarget = false);
        });
        Press(host, 640, 360);
        Assert.Equal(new[] { "under" }, clicks);
    }

    [Fact]
    public void The_icon_on_a_button_presses_that_button()
    {
        // The icon's image is hit first but has no button of its own, so the press goes to the
        // button on its parent.
        var (host, clicks, _) = Scene((canvas, clicks) =>
        {
            var b = Button(canvas, "pause", clicks, new Vector2(120, 120));
            var icon = new GameObject("icon", b);
            icon.AddComponent<Widget>(w => w.size = new Vector2(60, 60));
            icon.AddComponent<UiImage>();
        });
        Press(host, 640, 360);
        Assert.Equal(new[] { "pause" }, clicks);
    }

    [Fact]
    public void A_key_swipe_never_presses_a_button_in_mid_screen()
    {
        var (host, clicks, _) = Scene((canvas, clicks) => Button(canvas, "middle", clicks, new Vector2(300, 300)));
        host.TapKey(Key.Right);
        // Shows that the key really became a pointer press within these four frames; without it
        // the empty click list would prove nothing.
        bool sawPress = false;
        for (int i = 0; i < 4; i++)
        {
            host.RunFrame(1f / 60f);
            sawPress |= host.Engine.Input.PointerPressed;
        }
        Assert.Empty(clicks);
        Assert.True(sawPress);
    }
}
