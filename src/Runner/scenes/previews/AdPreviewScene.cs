using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The menu with its rewarded video playing, for screenshots: the video control is pressed as soon as a video
/// has loaded. Everything else is the real menu and the real ad network.
/// </summary>
public static class AdPreviewScene
{
    public const string VideoName = "video-preview";

    public static void BuildVideo(Engine engine)
    {
        MenuScene.Build(engine);
        engine.CreateObject("Video Preview").AddComponent<PlayVideoWhenReady>();
    }

    sealed class PlayVideoWhenReady : Behaviour
    {
        bool done;

        protected internal override void OnFrame()
        {
            if (done) return;
            var list = new List<admobrewardad>();
            Engine.ComponentsOf(list);
            if (list.Count == 0 || list[0].rewardBasedVideo?.IsLoaded() != true) return;
            list[0].ShowVideoAd();
            done = true;
        }
    }
}
