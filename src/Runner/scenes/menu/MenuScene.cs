using System.Globalization;
using System.Numerics;
using Runner.Platform;
using static Runner.Scenes.UiBuild;

namespace Runner.Scenes;

/// <summary>
/// A plain "menu" scene until the full menu lands: the title, the coin balance and best score,
/// a Play button that starts a run and a Quit button.
/// </summary>
public static class MenuScene
{
    public const string Name = "menu";

    static readonly Color Background = new(0.42f, 0.16f, 0.1f);
    static readonly Color Title = new(1f, 0.82f, 0.3f);
    static readonly Color Play = new(0.9f, 0.45f, 0.12f);
    static readonly Color Quit = new(0.5f, 0.14f, 0.18f);

    public static void Build(Engine engine)
    {
        var cam = engine.CreateObject("Main Camera");
        cam.tag = Tags.MainCamera;
        cam.AddComponent<Camera>().backgroundColor = Background;
        cam.AddComponent<AudioListener>();

        var root = Canvas(engine, "Menu");
        Label(root, "Title", "Bazaar Dash", 112f, Top, new Vector2(0f, -64f), new Vector2(1100f, 136f), Title);
        Label(root, "Tagline", "Run the market streets, grab the gold", 30f, Top, new Vector2(0f, -204f), new Vector2(900f, 40f), new Color(1f, 0.93f, 0.8f));

        // The coin and the balance sit together in the middle, whatever the balance's length.
        var coins = ProtectedPrefs.GetInt(SaveKeys.Coins, 0).ToString(CultureInfo.InvariantCulture);
        var balance = Node(root, "Balance", Centre, new Vector2(0f, 70f), new Vector2(520f, 60f));
        float rowWidth = 56f + 14f + coins.Length * 0.55f * 48f;
        float rowLeft = MathF.Max(0f, (520f - rowWidth) / 2f);
        Image(Node(balance, "CoinIcon", Left, new Vector2(rowLeft, 0f), new Vector2(56f, 56f)), Pictures.Coin);
        Label(balance, "Coins", coins, 48f, Left, new Vector2(rowLeft + 70f, 0f), new Vector2(520f - rowLeft - 70f, 56f), Title, TextAlign.Left);

        float best = ProtectedPrefs.GetFloat(SaveKeys.HighScore, 0f);
        Label(root, "BestScore", "Best Score: " + Maths.RoundToInt(best).ToString(CultureInfo.InvariantCulture) + "0", 36f,
            Centre, new Vector2(0f, 8f), new Vector2(700f, 46f));

        Button(root, "PlayButton", "Play", Centre, new Vector2(0f, -84f), new Vector2(380f, 112f), () => engine.LoadScene("main"), Play, Key.Enter, 60f);
        Button(root, "QuitButton", "Quit", Centre, new Vector2(0f, -216f), new Vector2(240f, 76f), engine.Application.Quit, Quit, fontSize: 36f);
    }
}
