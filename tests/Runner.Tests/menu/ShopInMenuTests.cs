/*
 * Opens the shop with the main menu's own buttons and checks that windows, camera, dressed
 * character and heading change, then come back on closing. Stored values are written before the
 * menu opens, and each test gets its own menu. The static Shops.store tells whether the shop is
 * open.
 */
using System.Numerics;
using Runner.Desktop;
using Runner.Platform;
using Runner.Scenes;
using Runner.Tests.Platform;
using Runner.Tests.Support;

namespace Runner.Tests.Menu;

/// <summary>The shop as it stands in the real menu: opened from the main panel, seen through the close-up camera.</summary>
public class ShopInMenuTests
{
    static MenuFixture OpenMenu(params (string Key, int Value)[] stored)
    {
        var f = new MenuFixture();
        f.GiftTakenToday();
        foreach (var (k, v) in stored) ProtectedPrefs.SetInt(k, v);
        return f.Open();
    }

    static GameObject Character(MenuFixture f) => f.Object(MenuStage.CharacterName);

    [Fact]
    public void The_shop_button_opens_the_shop_in_close_up_and_its_close_button_brings_the_menu_back()
    {
        var f = OpenMenu((SaveKeys.Whinger, 3));
        // Kept by reference, so closing has to bring back this very camera and not merely an equal
        // one.
        var drawnBefore = f.Host.Engine.Render.MainCamera;
        f.Click("ShopButton");
        Assert.True(Shops.store);
        Assert.True(f.Menu.storeWindow!.activeSelf);
        Assert.False(f.Menu.mainPanel!.activeSelf);
        Assert.Same(f.Menu.cameraSecond, f.Host.Engine.Render.MainCamera!.gameObject);

        f.Click("KnivesTab");
        f.Click("rArrow");
        Assert.Equal("Whinger 2", f.Text("clothName").text);

        f.Click("CloseStore");
        Assert.False(Shops.store);
        Assert.False(f.Menu.storeWindow!.activeSelf);
        Assert.True(f.Menu.mainPanel!.activeSelf);
        Assert.Same(drawnBefore, f.Host.Engine.Render.MainCamera);
        // The preview is gone: the stored knife is back on.
        var dressing = Character(f).GetComponent<characterCustomization>()!;
        // The stored choice counts from 1 and the dressed index from 0, so 3 is knife 2. The
        // browsed "Whinger 2" would be index 1.
        Assert.Equal(2, Dressed.Of(dressing).Knife);
    }

    [Fact]
    public void The_first_visit_opens_on_the_characters_and_a_later_one_where_the_player_left()
    {
        var f = OpenMenu();
        f.Click("ShopButton");
        Assert.Equal(ShopCategory.Characters, Character(f).GetComponent<Shops>()!.OpenCategoryNow);
        Assert.Equal("Taros", f.Text("clothName").text);
        Assert.True(f.Object("selectBtn").activeInHierarchy);

        f.Click("CapsTab");
        f.Click("rArrow");
        f.Click("CloseStore");
        f.Click("ShopButton");
        // The shop reopens on the caps at index 1, one step from the first. That cap is not owned,
        // so the buy button is shown.
        Assert.Equal("Helmet 2", f.Text("clothName").text);
        Assert.True(f.Object("buyBtn").activeInHierarchy);
    }

    [Fact]
    public void A_mouse_drag_turns_the_display_character_while_the_shop_is_open_and_the_back_key_closes_it()
    {
        var f = OpenMenu();
        f.Click("ShopButton");
        var input = new RaylibInput();
        void Mouse(bool held, bool pressed, float x)
        {
            // Feeds made-up mouse states straight to the input adapter; the frame after each feed
            // acts on them.
            input.FeedPointer(f.Host.Engine.Input, [], held, pressed, new Vector2(x, 400), focused: true);
            f.Host.RunFrame(MenuFixture.Dt);
        }
        Mouse(true, true, 640);
        Mouse(true, false, 700); // to the right: −3 degrees a frame
        for (int i = 0; i < 20; i++) Mouse(true, false, 700);
        Mouse(false, false, 700);
        // 21 held frames at x = 700 turn −3 degrees each, −63 in all, so 180 becomes 117. The
        // press and release frames add nothing, and a resting pointer keeps turning because its
        // distance from the press at 640 counts.
        TestKit.SameRotation(Maths.FromEuler(new Vector3(0, 180 - 63, 0)), Character(f).transform.Rotation, 1e-4f);

        f.Host.KeyDown(Key.Escape);
        f.Host.RunFrame(MenuFixture.Dt);
        f.Host.KeyUp(Key.Escape);
        f.Host.RunFrame(MenuFixture.Dt);
        Assert.False(Shops.store);
        Assert.False(f.Menu.storeWindow!.activeSelf);
        Assert.False(f.Menu.cameraSecond!.activeSelf);
        // Closing also undoes the turn made by the drag.
        TestKit.SameRotation(Maths.FromEuler(CharRotate.RestHeading), Character(f).transform.Rotation);
    }
}
