/*
 * Adds a progress page with two layers, the choices and a reset confirmation, to the settings box
 * that already exists. Build creates the ProgressPage component first, then hands it the layers
 * and labels it works on and binds the buttons to its methods. It finishes by making room on the
 * general page for the button that calls the component's Show.
 */
using System.Globalization;
using System.Numerics;
using Runner.Platform;
using static Runner.Scenes.UiBuild;

namespace Runner.Scenes;

/// <summary>The settings' progress page, built into the menu's settings panel, with a button to it on the first page.</summary>
public static class ProgressPanel
{
    public const int LostLineCount = 5;

    /// <summary>
    /// Call this only once the settings panel and its general page are built: both are dereferenced
    /// here without a null check, as is the Dim/Box child.
    /// </summary>
    public static ProgressPage Build(SettingsMenu settings)
    {
        var box = settings.panel!.transform.FindPath("Dim/Box")!.gameObject;
        var general = settings.general!;
        var page = Fill(box, "Progress");
        var view = page.AddComponent<ProgressPage>();
        view.general = general;
        Label(page, "Title", "Progress", 52f, Top, new Vector2(0f, -20f), new Vector2(600f, 64f), MenuScene.GoldText);

        var choices = Fill(page, "Choices");
        view.choices = choices;
        Label(choices, "GuideNote", "Show the first-run hints again in the next runs.", 26f, Top, new Vector2(0f, -112f), new Vector2(840f, 36f), MenuScene.SoftText);
        Button(choices, "GuideButton", "Start the guide again", Top, new Vector2(0f, -156f), new Vector2(460f, 64f), view.RestartGuide, MenuScene.Calm, fontSize: 30f);
        Label(choices, "ResetNote", "Start over as on a first launch.", 26f, Top, new Vector2(0f, -262f), new Vector2(840f, 36f), MenuScene.SoftText);
        Button(choices, "ResetButton", "Reset all progress", Top, new Vector2(0f, -306f), new Vector2(460f, 64f), view.AskReset, MenuScene.Deep, fontSize: 30f);
        view.status = Label(choices, "ProgressStatus", "", 26f, Top, new Vector2(0f, -400f), new Vector2(840f, 36f), MenuScene.GoldText);
        Button(choices, "BackButton", "Back", Bottom, new Vector2(0f, 22f), new Vector2(240f, 64f), view.Back, MenuScene.Warm, fontSize: 32f).backKey = true;

        var confirm = Fill(page, "Confirm");
        view.confirm = confirm;
        Label(confirm, "Question", "Reset all progress?", 40f, Top, new Vector2(0f, -104f), new Vector2(840f, 50f), Color.White);
        // Lines are named Lost1 to Lost5 and sit 40 units apart, so the last is at -172 - 4 * 40 =
        // -332. A higher LostLineCount extends the column down towards the bottom buttons.
        for (int i = 0; i < LostLineCount; i++)
            view.lostLines.Add(Label(confirm, "Lost" + (i + 1).ToString(CultureInfo.InvariantCulture), "", 26f, Top, new Vector2(0f, -172f - i * 40f),
                new Vector2(840f, 36f), MenuScene.SoftText));
        Button(confirm, "ConfirmResetButton", "Reset", Bottom, new Vector2(-150f, 22f), new Vector2(260f, 64f), view.ConfirmReset, MenuScene.Deep, fontSize: 32f);
        Button(confirm, "KeepButton", "Keep it all", Bottom, new Vector2(150f, 22f), new Vector2(260f, 64f), view.CancelReset, MenuScene.Calm, fontSize: 32f).backKey = true;
        // Both layers fill the same page and each has a back-key button, so the confirmation
        // starts hidden.
        confirm.SetActive(false);
        page.SetActive(false);

        // The first page's two buttons move aside for a third between them.
        MoveX(general, "ControlsButton", -280f);
        MoveX(general, "BackButton", 280f);
        Button(general, "ProgressButton", "Progress", Bottom, new Vector2(0f, 22f), new Vector2(240f, 64f), view.Show, MenuScene.Calm, fontSize: 32f);
        return view;
    }

    static void MoveX(GameObject page, string name, float x)
    {
        // Only the horizontal offset changes. A missing child or one without a Widget is skipped
        // silently, so a renamed button would just stay where it was.
        if (page.transform.Find(name)?.gameObject.GetComponent<Widget>() is { } w) w.offset = new Vector2(x, w.offset.Y);
    }
}
