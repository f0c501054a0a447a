/*
 * Builds the guide's canvas and lays out its card, then hands the widgets and the key and swipe
 * pictures to a FirstRunGuide and returns it with the card hidden.
 */
using System.Numerics;
using Runner.Platform;
using static Runner.Scenes.UiBuild;

namespace Runner.Scenes;

/// <summary>The first-run guide's card under the distance counter: the key, the swipe, and a short line.</summary>
public static class GuideCard
{
    static readonly Color Fill = new(0.1f, 0.04f, 0.06f, 0.78f);
    static readonly Color GoldText = new(1f, 0.86f, 0.35f, 1f);

    public static FirstRunGuide Build(Engine engine)
    {
        var root = Canvas(engine, "Guide", sortOrder: 2);
        // The guide sits on the canvas root, not on the card, so hiding the card leaves the
        // guide's own object active.
        var guide = root.AddComponent<FirstRunGuide>();
        // The distance chip in the HUD ends 92 below the top edge (16 + 76), so starting at 104
        // leaves a gap of 12.
        var card = Node(root, "GuideCard", Top, new Vector2(0f, -104f), new Vector2(900f, 110f));
        Image(card, null, Fill, 26f);
        guide.keyPicture = Image(Node(card, "Key", Left, new Vector2(14f, 0f), new Vector2(92f, 92f)), null);
        guide.secondKeyPicture = Image(Node(card, "SecondKey", Left, new Vector2(110f, 0f), new Vector2(92f, 92f)), null);
        guide.swipePicture = Image(Node(card, "Swipe", Left, new Vector2(206f, 0f), new Vector2(92f, 92f)), null);
        // Picture slots step by 96 (14, 110, 206), so the text starts at 312 and ends at 884,
        // inside the card's 900.
        guide.text = Label(card, "Line", "", 28f, Left, new Vector2(312f, 0f), new Vector2(572f, 44f), GoldText, TextAlign.Left);
        guide.card = card;
        guide.jumpKey = GuidePictures.JumpKey;
        guide.jumpSwipe = GuidePictures.JumpSwipe;
        guide.rollKey = GuidePictures.RollKey;
        guide.rollSwipe = GuidePictures.RollSwipe;
        guide.leftKey = GuidePictures.LeftKey;
        guide.rightKey = GuidePictures.RightKey;
        guide.sideSwipe = GuidePictures.SideSwipe;
        card.SetActive(false);
        return guide;
    }
}
