/*
 * Checks which sounds the menu plays for purchases, ordinary buttons, paid rewards, the shop and
 * the video control, and that it has its own music. Most tests go through Open, which seeds the
 * save, opens the menu and empties the record of played sounds, then press buttons and compare
 * f.Audio.Played with an exact list. An exact list also catches an extra sound, such as a click on
 * top of a purchase. The reward tests instead step frames across MenuSounds.RewardSpacing to see
 * when a sound is held back and when it is not.
 */
using Runner.Platform;
using Runner.Scenes;
using Runner.Tests.Support;

namespace Runner.Tests.Menu;

/// <summary>
/// The save is reached through static ProtectedPrefs, so these tests must not overlap with others
/// that use it. xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("RunState")]
public class MenuSoundsTests
{
    /// <summary>
    /// Values are stored after the fixture is built and before the menu opens, because the menu
    /// reads them as it starts. Zero coins or a null mute leaves the key unstored, as on a first
    /// launch. The last step drops sounds made by opening, such as the reward for a coin mission
    /// that a balance of 999000 already reaches.
    /// </summary>
    static MenuFixture Open(int coins = 0, int? mute = null, bool giftToday = true)
    {
        var f = new MenuFixture();
        if (giftToday) f.GiftTakenToday();
        if (coins > 0) ProtectedPrefs.SetInt(SaveKeys.Coins, coins);
        if (mute is int m) ProtectedPrefs.SetInt(SaveKeys.Mute, m);
        f.Open();
        f.Audio.Played.Clear();
        return f;
    }

    [Theory]
    [InlineData(800, "Upgrades/MagnetRow/BuyButton", "Purchase")]
    [InlineData(700, "Upgrades/MagnetRow/BuyButton", "Refused")]
    [InlineData(0, "Upgrades/DoubleCoinsRow/BuyButton", "Refused")]
    [InlineData(999000, "Upgrades/NoAdsRow/BuyButton", "Purchase")]
    [InlineData(400000, "Upgrades/NoAdsRow/BuyButton", "Refused")]
    public void A_purchase_sounds_like_what_it_did_and_only_that(int coins, string button, string sound)
    {
        var f = Open(coins);
        f.Click(f.ButtonAt("mainPanel", button));
        Assert.Equal([sound], f.Audio.Played);
    }

    [Fact]
    public void A_level_bought_to_the_top_is_refused_after()
    {
        var f = Open(30000);
        var buy = f.ButtonAt("mainPanel", "Upgrades/MagnetRow/BuyButton");
        // Five levels cost 750 + 2500 + 5000 + 7500 + 10000 = 25750, leaving 4250 of the 30000.
        // The sixth press is refused because no level is left.
        for (int i = 0; i < 6; i++) f.Click(buy);
        Assert.Equal(["Purchase", "Purchase", "Purchase", "Purchase", "Purchase", "Refused"], f.Audio.Played);
        Assert.Equal(5, ProtectedPrefs.GetInt(SaveKeys.m_LvL));
    }

    [Fact]
    public void Other_buttons_click_after_what_they_do()
    {
        var f = Open();
        f.Click("RanksButton");
        Assert.Equal(["Click"], f.Audio.Played);
        // A tapped key is only acted on by the next frame, so the frame must run before the sounds
        // are compared.
        f.Host.TapKey(Key.Enter); // Play's key
        f.Host.RunFrame(MenuFixture.Dt);
        Assert.Equal(["Click", "Click"], f.Audio.Played);
        // Shows that Enter really started the run, so the second click belongs to an action that
        // took place.
        Assert.True(f.MainLoaded);
    }

    [Fact]
    public void With_sound_off_nothing_plays_and_turning_it_on_is_heard()
    {
        var f = Open(800, mute: 0);
        // 800 coins pay the 750 for the magnet and leave 50, so the boots are refused. Both the
        // purchase sound and the refusal sound are thereby tested in silence.
        f.Click(f.ButtonAt("mainPanel", "Upgrades/MagnetRow/BuyButton"));
        f.Click(f.ButtonAt("mainPanel", "Upgrades/BootsRow/BuyButton"));
        Assert.Empty(f.Audio.Played);
        Assert.Equal(1, ProtectedPrefs.GetInt(SaveKeys.m_LvL)); // bought all the same, in silence

        f.Click("muteBtn"); // "Sound off" shown: press it to turn sound on
        Assert.Equal(["Click"], f.Audio.Played);
        f.Click("uMuteBtn"); // and off again: that press is already silent
        Assert.Equal(["Click"], f.Audio.Played);
    }

    [Fact]
    public void A_daily_gift_paid_and_a_mission_paid_are_heard_once_each()
    {
        // Built without Open, since the gift must still be due and the sounds made by opening are
        // the ones under test. Both counts of 10000 lie far above their targets.
        var f = new MenuFixture();
        ProtectedPrefs.SetInt(SaveKeys.mBook, 10000);
        ProtectedPrefs.SetInt(SaveKeys.mPipe, 10000);
        f.Open();
        // The first visit pays day 1's gift; the two reached missions pay one reward sound. The second
        // waits for the first's climb, so the two ring one after the other, not over each other.
        Assert.Equal(["Reward"], f.Audio.Played);
        // Stops about two frames short of the spacing, where the second reward must still be
        // waiting. The next four frames carry the time past it.
        f.Host.RunFrames((int)(MenuSounds.RewardSpacing / MenuFixture.Dt) - 2, MenuFixture.Dt);
        Assert.Equal(["Reward"], f.Audio.Played);
        f.Host.RunFrames(4, MenuFixture.Dt);
        Assert.Equal(["Reward", "Reward"], f.Audio.Played);
        // A long further run shows that nothing else is queued after the second reward.
        f.Host.RunFrames(120, MenuFixture.Dt);
        Assert.Equal(["Reward", "Reward"], f.Audio.Played);

        f = Open(); // gift taken, missions paid before: nothing
        Assert.Empty(f.Audio.Played);
    }

    [Fact]
    public void A_reward_after_the_spacing_plays_at_once()
    {
        var f = Open();
        var sounds = f.Host.FindComponent<MenuSounds>()!;
        sounds.PlayingSound(MenuSounds.Reward);
        // The cast cuts off a part frame, so two extra frames make sure the spacing has fully
        // passed before the next reward.
        f.Host.RunFrames((int)(MenuSounds.RewardSpacing / MenuFixture.Dt) + 2, MenuFixture.Dt);
        sounds.PlayingSound(MenuSounds.Reward);
        Assert.Equal(["Reward", "Reward"], f.Audio.Played);
    }

    /// <summary>Opens the shop on a tab and browses to an item.</summary>
    static void Browse(MenuFixture f, string tab, int next)
    {
        f.Click("ShopButton");
        f.Click(tab);
        for (int i = 0; i < next; i++) f.Click("rArrow");
        f.Audio.Played.Clear();
    }

    [Theory]
    [InlineData(170_000, "CharactersTab", 1, "Purchase")]
    [InlineData(169_999, "CharactersTab", 1, "Refused")]
    [InlineData(15_000, "KnivesTab", 0, "Purchase")]
    [InlineData(0, "CapsTab", 3, "Refused")]
    [InlineData(200_000, "AccessoriesTab", 0, "Purchase")]
    public void The_shops_buy_button_sounds_like_what_it_did_and_only_that(int coins, string tab, int next, string sound)
    {
        var f = Open(coins);
        Browse(f, tab, next);
        f.Click("buyBtn");
        Assert.Equal([sound], f.Audio.Played);
        // Its key does the same.
        f.Audio.Played.Clear();
        // Only a refusal can be repeated with the key: after a purchase the item is owned, and a
        // second press would no longer be the same attempt.
        if (sound == "Refused")
        {
            f.Host.TapKey(Key.Enter);
            f.Host.RunFrame(MenuFixture.Dt);
            Assert.Equal(["Refused"], f.Audio.Played);
        }
    }

    [Fact]
    public void The_shops_select_button_clicks_and_a_dropped_accessory_too()
    {
        var f = Open(200_000);
        Browse(f, "AccessoriesTab", 0);
        f.Click("buyBtn");
        f.Click("selectBtn"); // "Drop"
        f.Click("selectBtn"); // "Select"
        f.Click("CharactersTab");
        f.Click("selectBtn"); // the first character, owned from the start
        // The third click in the list is the tab itself, between the two select presses on the
        // accessory and the one on the character.
        Assert.Equal(["Purchase", "Click", "Click", "Click", "Click"], f.Audio.Played);
        Assert.Equal(1, ProtectedPrefs.GetInt(SaveKeys.Player));
    }

    [Fact]
    public void The_video_control_clicks_like_the_other_buttons_and_is_heard_before_the_video_takes_the_sound()
    {
        var ads = new ScriptedAdNetwork();
        var f = new MenuFixture(ads: ads).GiftTakenToday().Open();
        ads.Video.CompleteLoad();
        // The loaded video needs a frame to reach the menu before its control is pressed.
        f.Host.RunFrame(MenuFixture.Dt);
        f.Audio.Played.Clear();
        f.Click(f.Button(Runner.Scenes.MenuAds.VideoButtonName));
        Assert.True(ads.FullScreenShowing);
        Assert.Equal(["Click"], f.Audio.Played);
        // The frame of the press is still heard at full volume; the ad fades the sound from the next.
        Assert.Equal(1f, f.Audio.Frames[^1].Master);
    }

    [Fact]
    public void The_menu_plays_its_own_calmer_tune()
    {
        var f = Open();
        var music = f.Host.Find("Menu Music")!.GetComponent<AudioSource>()!;
        Assert.Same(SoundBank.MenuMusic, music.clip);
        Assert.True(music.isPlaying && music.loop);
        Assert.Equal(0.5f, music.heardVolume);
    }
}
