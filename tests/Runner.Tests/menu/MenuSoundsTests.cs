using Runner.Platform;
using Runner.Scenes;
using Runner.Tests.Support;

namespace Runner.Tests.Menu;

[Collection("RunState")]
public class MenuSoundsTests
{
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
        f.Host.TapKey(Key.Enter); // Play's key
        f.Host.RunFrame(MenuFixture.Dt);
        Assert.Equal(["Click", "Click"], f.Audio.Played);
        Assert.True(f.MainLoaded);
    }

    [Fact]
    public void With_sound_off_nothing_plays_and_turning_it_on_is_heard()
    {
        var f = Open(800, mute: 0);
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
        var f = new MenuFixture();
        ProtectedPrefs.SetInt(SaveKeys.mBook, 10000);
        ProtectedPrefs.SetInt(SaveKeys.mPipe, 10000);
        f.Open();
        // The first visit pays day 1's gift; the two reached missions pay one reward sound.
        Assert.Equal(["Reward", "Reward"], f.Audio.Played);

        f = Open(); // gift taken, missions paid before: nothing
        Assert.Empty(f.Audio.Played);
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
