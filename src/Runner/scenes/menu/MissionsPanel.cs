using System.Numerics;
using Runner.Platform;
using static Runner.Scenes.UiBuild;

namespace Runner.Scenes;

/// <summary>The missions down the right of the main panel, under the daily gift: nine rows of picture, name and progress.</summary>
public static class MissionsPanel
{
    /// <summary>Each row's picture and name, in mission order; the coin mission last.</summary>
    static readonly (string Name, string Caption, Func<Texture> Picture)[] Rows =
    [
        ("BookRow", "Books", () => Pictures.Book),
        ("PipeRow", "Pipes", () => Pictures.Pipe),
        ("EmeraldRow", "Emeralds", () => Pictures.Emerald),
        ("GoldRow", "Gold bars", () => Pictures.Gold),
        ("KalyanRow", "Kalyans", () => Pictures.Kalyan),
        ("RubinRow", "Rubies", () => Pictures.Rubin),
        ("UrnaRow", "Urns", () => Pictures.Urna),
        ("VazaRow", "Vases", () => Pictures.Vaza),
        ("CoinRow", "Coin hoard", () => Pictures.Coin),
    ];

    const float RowHeight = 42f;

    /// <summary>Where the panel's top edge sits below the screen's: under the options and the gift panel.</summary>
    public const float Top = 230f;

    public static MissionsList Build(GameObject main)
    {
        var panel = Node(main, "Missions", TopRight, new Vector2(-MenuScene.EdgeMargin, -Top),
            new Vector2(MenuScene.ColumnWidth, 42f + Rows.Length * RowHeight + 8f));
        Image(panel, null, MenuScene.PanelFill, 22f);
        Label(panel, "Header", "Missions", 28f, UiBuild.Top, new Vector2(0f, -4f), new Vector2(400f, 36f), MenuScene.GoldText);

        var texts = new UiText[Rows.Length];
        for (int i = 0; i < Rows.Length; i++)
        {
            var (name, caption, picture) = Rows[i];
            var row = Node(panel, name, UiBuild.Top, new Vector2(0f, -42f - i * RowHeight), new Vector2(424f, RowHeight - 4f));
            Image(row, null, MenuScene.RowFill, 10f);
            Image(Node(row, "Picture", Left, new Vector2(6f, 0f), new Vector2(34f, 34f)), picture());
            Label(row, "Name", caption, 26f, Left, new Vector2(48f, 0f), new Vector2(170f, 32f), MenuScene.SoftText, TextAlign.Left);
            texts[i] = Label(row, "Progress", "", 26f, new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(196f, 32f), Color.White, TextAlign.Right);
        }

        return panel.AddComponent<MissionsList>(m =>
        {
            (m.book, m.pipe, m.emerald, m.gold, m.kalyan) = (texts[0], texts[1], texts[2], texts[3], texts[4]);
            (m.rubine, m.urna, m.vaze, m.coincollect) = (texts[5], texts[6], texts[7], texts[8]);
        });
    }
}
