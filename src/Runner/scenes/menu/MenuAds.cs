using System.Numerics;
using Runner.Platform;
using static Runner.Scenes.UiBuild;

namespace Runner.Scenes;

/// <summary>
/// The menu's ads: the banner in the free strip at the bottom edge, the rewarded-video control beside Quit,
/// and the quit panel's interstitial, requested when the panel opens and shown when the player confirms.
/// </summary>
public static class MenuAds
{
    public const string VideoButtonName = "VideoButton";
    public const string QuitButtonPath = "Box/QuitButton";

    public static void Build(Engine engine, Menu menu)
    {
        AdSetup.AddBanner(engine);
        var video = AdSetup.AddRewardedVideo(engine);
        var quitAds = AdSetup.AddQuitInterstitial(engine);

        var main = menu.mainPanel!;
        var button = Button(main, VideoButtonName, VideoAdButton.LoadingText, TopLeft,
            new Vector2(MenuScene.EdgeMargin + 162f, -606f), new Vector2(250f, 56f), () => video.ShowVideoAd(), MenuScene.Calm, fontSize: 26f);
        button.gameObject.AddComponent<VideoAdButton>(v =>
        {
            v.video = video;
            v.button = button;
            v.caption = button.gameObject.GetComponentInChildren<UiText>();
        });

        var quit = menu.quitPanel!;
        var watcher = engine.CreateObject("QuitPanelAd").AddComponent<QuitPanelAd>(q =>
        {
            q.quitPanel = quit;
            q.ads = quitAds;
            q.quit = menu.Quit;
        });
        var confirm = quit.transform.FindPath(QuitButtonPath)?.gameObject.GetComponent<UiButton>()
            ?? throw new InvalidOperationException("The quit panel has no quit button at " + QuitButtonPath + ".");
        confirm.onClick = watcher.Confirm;
    }
}
