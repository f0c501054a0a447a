/*
 * Tests canvas scaling, layout, hit testing, hotkeys and the sharing of pointer input between UI
 * and game. Most tests call Make, which puts one button in the bottom-right corner and a
 * PointerWatch beside the canvas. They then queue input on the host and run a frame to have it
 * handled. Clicks shows what the button got and Watch.seen what was left for the game, so a press
 * should turn up in one of them and not the other.
 */
using System.Numerics;
using Runner.Platform;
using static Runner.Tests.Support.TestKit;

namespace Runner.Tests.Platform;

public class UiTests
{
    /// <summary>What the game saw of the pointer, frame by frame.</summary>
    sealed class PointerWatch : Behaviour
    {
        public readonly List<string> seen = new();
        protected internal override void OnFrame()
        {
            // Adds one entry per frame: "PH|" when a press starts, "H|" while it is held, "R|" on
            // release, and a bare "|" when the game sees nothing. The bar keeps quiet frames in
            // the list, so the number of entries is checked too.
            var i = Input;
            seen.Add((i.PointerPressed ? "P" : "") + (i.PointerHeld ? "H" : "") + (i.PointerReleased ? "R" : "") + "|");
        }
    }

    sealed record Ui(GameHost Host, GameObject Canvas, UiButton Button, PointerWatch Watch, List<string> Clicks);

    static UiButton AddButton(GameObject parent, string name, List<string> clicks, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size, Key hotkey = Key.None)
    {
        var o = new GameObject(name, parent);
        o.AddComponent<Widget>(w => { w.anchor = anchor; w.pivot = pivot; w.offset = offset; w.size = size; });
        o.AddComponent<UiImage>();
        return o.AddComponent<UiButton>(b => { b.onClick = () => clicks.Add(name); b.hotkey = hotkey; });
    }

    /// <summary>A 200 × 100 button 20 reference pixels in from the bottom-right corner.</summary>
    static Ui Make(int width = 1280, int height = 720)
    {
        var clicks = new List<string>();
        UiButton button = null!;
        GameObject canvas = null!;
        PointerWatch watch = null!;
        var host = Host(e =>
        {
            canvas = e.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            // At 1280 × 720 this covers x 1060 to 1260 and y 20 to 120, with y counted up from the
            // bottom: the right edge is 1280 - 20, the left edge 200 less. The points in the tests
            // below rest on these numbers.
            button = AddButton(canvas, "pause", clicks, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 100));
            watch = e.CreateObject("watch").AddComponent<PointerWatch>();
        }, width, height);
        host.RunFrame(0.02f);
        // Drops the entry of the set-up frame, so that seen starts with the test's own first
        // frame.
        watch.seen.Clear();
        return new Ui(host, canvas, button, watch, clicks);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(800, 600, 0.625f)]
    [InlineData(2560, 720, 1f)]
    [InlineData(720, 1280, 0.5625f)]
    public void The_canvas_fits_its_reference_size_into_the_window(int w, int h, float scale)
    {
        // The scale is the smaller of w / 1280 and h / 720, so the whole reference area fits. For
        // 800 × 600 that is 0.625 rather than 0.833; for 2560 × 720 it is 1 rather than 2.
        Assert.Equal(scale, new Canvas().ScaleFor(w, h));
    }

    [Theory]
    [InlineData(1280, 720, 1160, 70, true)]
    [InlineData(1280, 720, 1259, 21, true)]
    [InlineData(1280, 720, 1050, 70, false)]
    [InlineData(1280, 720, 1160, 125, false)]
    [InlineData(1920, 1080, 1600, 40, true)]
    [InlineData(1920, 1080, 1885, 175, true)]
    [InlineData(1920, 1080, 1580, 100, false)]
    [InlineData(800, 600, 700, 70, true)]
    [InlineData(800, 600, 700, 80, false)]
    [InlineData(800, 600, 790, 40, false)]
    [InlineData(2560, 720, 2400, 100, true)]
    [InlineData(2560, 720, 1160, 70, false)]
    public void Buttons_are_hit_where_they_are_drawn_at_any_window_size(int w, int h, float x, float y, bool hit)
    {
        // Offset and size grow with the canvas scale, while the anchor stays in the window's real
        // corner. At 1920 × 1080 (scale 1.5) the button covers x 1590 to 1890 and y 30 to 180; at
        // 800 × 600 (0.625) x 662.5 to 787.5 and y 12.5 to 75; at 2560 × 720 (1) x 2340 to 2540.
        var ui = Make(w, h);
        ui.Host.Engine.Ui.Layout(w, h);
        Assert.Equal(hit ? ui.Button : null, ui.Host.Engine.Ui.HitTest(new Vector2(x, y)));

        // The same point goes through real input as well, so a hit test and a click that disagree
        // would fail here.
        ui.Host.PointerDown(x, y);
        ui.Host.RunFrame(0.02f);
        ui.Host.PointerUp(x, y);
        ui.Host.RunFrame(0.02f);
        Assert.Equal(hit ? ["pause"] : [], ui.Clicks);
    }

    [Fact]
    public void A_press_on_a_button_is_not_seen_by_the_game()
    {
        var ui = Make();
        ui.Host.PointerDown(1160, 70);
        ui.Host.RunFrame(0.02f);
        Assert.True(ui.Button.isPressed);
        // Still inside the button, so this move does not cancel the click.
        ui.Host.PointerMove(1170, 80);
        ui.Host.RunFrame(0.02f);
        ui.Host.PointerUp(1170, 80);
        ui.Host.RunFrame(0.02f);
        Assert.Equal(["|", "|", "|"], ui.Watch.seen);
        Assert.Equal(["pause"], ui.Clicks);
        Assert.False(ui.Button.isPressed);

        // Anywhere else the game sees the whole press.
        ui.Watch.seen.Clear();
        ui.Host.PointerDown(200, 300);
        ui.Host.RunFrame(0.02f);
        ui.Host.RunFrame(0.02f);
        ui.Host.PointerUp(200, 300);
        ui.Host.RunFrame(0.02f);
        Assert.Equal(["PH|", "H|", "R|"], ui.Watch.seen);
        Assert.Equal(["pause"], ui.Clicks);
    }

    [Theory]
    [InlineData(1160, 70, true)]
    [InlineData(1000, 70, false)]
    public void A_click_needs_the_release_on_the_button(float releaseX, float releaseY, bool clicked)
    {
        // The press starts on the button in both cases. x = 1000 lies left of its edge at 1060, so
        // that release clicks nothing, but the press still belongs to the UI and the game must not
        // see a lone release.
        var ui = Make();
        ui.Host.PointerDown(1160, 70);
        ui.Host.RunFrame(0.02f);
        ui.Host.PointerUp(releaseX, releaseY);
        ui.Host.RunFrame(0.02f);
        Assert.Equal(clicked ? ["pause"] : [], ui.Clicks);
        Assert.DoesNotContain("R|", ui.Watch.seen);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_clicks()
    {
        // Both events wait for the same frame. Handling only the pointer's last state would lose
        // the click.
        var ui = Make();
        ui.Host.PointerDown(1160, 70);
        ui.Host.PointerUp(1160, 70);
        ui.Host.RunFrame(0.02f);
        Assert.Equal(["pause"], ui.Clicks);
        Assert.Equal(["|"], ui.Watch.seen);
        // Click reaches the button without another frame, hence the second entry straight away.
        ui.Host.Click(ui.Button);
        Assert.Equal(["pause", "pause"], ui.Clicks);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("not interactable")]
    [InlineData("destroyed")]
    public void A_button_that_cannot_be_used_does_not_take_presses(string how)
    {
        var ui = Make();
        switch (how)
        {
            case "hidden": ui.Button.gameObject.SetActive(false); break;
            case "not interactable": ui.Button.interactable = false; break;
            default: ui.Host.Engine.Destroy(ui.Button.gameObject); break;
        }
        // The point is where the usable button would be, so the press has to fall through to the
        // game whole, with both its start and its release.
        ui.Host.PointerDown(1160, 70);
        ui.Host.RunFrame(0.02f);
        ui.Host.PointerUp(1160, 70);
        ui.Host.RunFrame(0.02f);
        Assert.Empty(ui.Clicks);
        Assert.Equal(["PH|", "R|"], ui.Watch.seen);
    }

    [Fact]
    public void A_key_clicks_one_button_per_frame_the_topmost_shown()
    {
        var ui = Make();
        ui.Button.hotkey = Key.Escape;
        // A panel drawn over the HUD, with its own button on the same key.
        var panel = new GameObject("panel", ui.Canvas);
        panel.AddComponent<Widget>(w => w.stretch = true);
        var resume = AddButton(panel, "resume", ui.Clicks, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100), Key.Escape);
        // Hidden for the first tap, so the HUD button is the only one that can answer Escape.
        panel.SetActive(false);

        ui.Host.TapKey(Key.Escape);
        ui.Host.RunFrame(0.02f);
        Assert.Equal(["pause"], ui.Clicks);

        panel.SetActive(true);
        ui.Host.TapKey(Key.Escape);
        ui.Host.RunFrame(0.02f);
        Assert.Equal(["pause", "resume"], ui.Clicks);

        // The top button is still shown but cannot be used, so the key passes to the one below
        // instead of being swallowed.
        resume.interactable = false;
        ui.Host.TapKey(Key.Escape);
        ui.Host.RunFrame(0.02f);
        Assert.Equal(["pause", "resume", "pause"], ui.Clicks);

        // Held keys click once.
        ui.Host.KeyDown(Key.Escape);
        // Three clicks so far; three frames with the key down may add just one more.
        ui.Host.RunFrames(3, 0.02f);
        Assert.Equal(4, ui.Clicks.Count);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Fill_amounts_and_bar_sizes_stay_in_0_to_1(float set, float expected)
    {
        // NaN has to become 0. A plain Math.Clamp would hand NaN back, since NaN compares false
        // with both bounds.
        var image = new UiImage { fillAmount = set };
        var bar = new UiScrollbar { size = set, value = set };
        Assert.Equal(expected, image.fillAmount);
        Assert.Equal(expected, bar.size);
        Assert.Equal(expected, bar.value);
        Assert.Equal(expected, Maths.Clamp01(set));
    }

    [Fact]
    public void Stretched_widgets_fill_their_parent_less_the_margin_and_children_follow()
    {
        var ui = Make(1920, 1080);
        var panel = new GameObject("panel", ui.Canvas);
        var pw = panel.AddComponent<Widget>(w => { w.stretch = true; w.margin = 10; });
        var inner = new GameObject("inner", panel);
        var iw = inner.AddComponent<Widget>(w => { w.anchor = Vector2.Zero; w.pivot = Vector2.Zero; w.size = new Vector2(100, 50); });
        ui.Host.Engine.Ui.Layout(1920, 1080);
        // Scale 1.5 turns the margin of 10 into 15 on each side: 1920 - 30 = 1890 and 1080 - 30 =
        // 1050. The inner widget starts at the panel's bottom-left corner, not the window's, and
        // its 100 × 50 becomes 150 × 75.
        Assert.Equal(new Rect(15, 15, 1890, 1050), pw.ScreenRect);
        Assert.Equal(new Rect(15, 15, 150, 75), iw.ScreenRect);
    }
}
