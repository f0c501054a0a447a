using Runner.Platform;

namespace Runner;

/// <summary>The menu's control for the rewarded video (its button shows the video): it can be pressed while a video is ready.</summary>
public class VideoAdButton : Behaviour
{
    public const string ReadyText = "Watch a video";
    public const string LoadingText = "Video loading";

    public admobrewardad? video;
    public UiButton? button;
    public UiText? caption;

    protected internal override void OnFrame()
    {
        bool ready = video!.rewardBasedVideo?.IsLoaded() == true;
        if (button != null) button.interactable = ready;
        if (caption != null) caption.text = ready ? ReadyText : LoadingText;
    }
}
