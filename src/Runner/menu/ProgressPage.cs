using Runner.Platform;

namespace Runner;

/// <summary>
/// The settings' progress page (in the menu): start the first-run guide again, and reset all progress after a
/// confirmation that names what would be lost.
/// </summary>
public class ProgressPage : Behaviour
{
    public GameObject? general;
    public GameObject? choices;
    public GameObject? confirm;
    public UiText? status;
    public List<UiText> lostLines = new();

    /// <summary>Characters that fit on one line of the confirmation.</summary>
    public const int LineLength = 54;

    protected internal override void OnFrame()
    {
        // The settings open on their first page: this one steps aside when that is shown.
        if (general != null && general.activeSelf) gameObject.SetActive(false);
    }

    public void Show()
    {
        general?.SetActive(false);
        gameObject.SetActive(true);
        choices?.SetActive(true);
        confirm?.SetActive(false);
        if (status != null) status.text = "";
    }

    public void Back()
    {
        gameObject.SetActive(false);
        general?.SetActive(true);
    }

    public void RestartGuide()
    {
        FirstRunGuide.Restart();
        if (status != null) status.text = "The hints will show again in your next runs.";
    }

    public void AskReset()
    {
        var lines = Wrap(ProgressReset.WhatIsLost(), LineLength);
        for (int i = 0; i < lostLines.Count; i++) lostLines[i].text = i < lines.Count ? lines[i] : "";
        choices?.SetActive(false);
        confirm?.SetActive(true);
    }

    public void CancelReset()
    {
        confirm?.SetActive(false);
        choices?.SetActive(true);
    }

    public void ConfirmReset() => ProgressReset.ResetAll(Engine);

    /// <summary>Words laid into lines of at most the given length.</summary>
    public static List<string> Wrap(string text, int length)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > length)
            {
                lines.Add(line);
                line = word;
            }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
