using System.Globalization;
using Runner.Platform;

namespace Runner;

/// <summary>
/// The resume countdown after Continue, when the player has it on: 3, 2, 1, a second each, while the run
/// stays paused; then the run goes on. Escape or the pause key during the count go back to the pause panel.
/// </summary>
public class ResumeCountdown : Behaviour
{
    public const float Seconds = 3f;

    public UiText? number;

    /// <summary>Runs when the count is done: the run goes on.</summary>
    public Action? onDone;

    /// <summary>Seconds left, or below zero when not counting.</summary>
    public float left = -1f;

    public bool Counting => left > 0f;

    public void Begin()
    {
        left = Seconds;
        Show();
    }

    protected internal override void OnFrame()
    {
        if (!Counting) return;
        // Frame time runs while the game is paused: the count is real seconds.
        left -= Time.FrameTime;
        if (left > 0f)
        {
            Show();
            return;
        }
        left = -1f;
        number?.gameObject.SetActive(false);
        onDone?.Invoke();
    }

    void Show()
    {
        if (number == null) return;
        number.gameObject.SetActive(true);
        number.text = ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
    }
}
