using System.Numerics;
using Runner.Platform;

namespace Runner;

/// <summary>
/// The first-run guide: the first block of each kind (low, hanging, full) that comes down the runner's lane, and
/// the first power-up ahead, carry a short hint of the move that passes them, the key drawn beside the swipe.
/// Each is shown once, ever; the hints shown are kept in the store, and once all four have been shown the guide
/// is done. It only shows: the run goes exactly as it would without it. A demonstration or a replay shows none.
/// </summary>
public class FirstRunGuide : Behaviour
{
    public enum Hint { Low, High, Full, PowerUp }

    public const int AllShown = (1 << 4) - 1;

    /// <summary>Seconds of running ahead in which a block or power-up is hinted at.</summary>
    public const float LeadSeconds = 1.4f;

    /// <summary>Seconds a hint stays up (running time; a pause holds it).</summary>
    public const float ShowSeconds = 2.2f;

    static readonly string[] PowerUpTags = [Tags.Magnet, Tags.Kover, Tags.Bots, Tags.Star];

    public GameObject? card;
    public UiText? text;
    public UiImage? keyPicture, secondKeyPicture, swipePicture;
    public Texture? jumpKey, jumpSwipe, rollKey, rollSwipe, leftKey, rightKey, sideSwipe;

    /// <summary>The hint on screen, if any.</summary>
    public Hint? Showing { get; private set; }

    /// <summary>The hints shown so far, one bit each.</summary>
    public int shown;

    float timeLeft;
    Controller? runner;
    readonly List<Collider> hits = new();

    protected internal override void OnStart()
    {
        card?.SetActive(false);
        shown = ProtectedPrefs.GetInt(RecordKeys.Guide);
        runner = FindWithTag(Tags.Player)?.GetComponent<Controller>();
        if (Engine.ProgressKeptApart || (shown & AllShown) == AllShown || runner == null) enabled = false;
        // A hint names keys; the first name of a kind is looked up once per process, and that should not be in the
        // frame a hint comes up.
        else ThreadPool.UnsafeQueueUserWorkItem(static state => _ = Key.Left.ToString() + GameAction.Left.ToString(), null);
    }

    /// <summary>Whether this hint has been shown (in this run or an earlier one).</summary>
    public bool WasShown(Hint h) => (shown & (1 << (int)h)) != 0;

    protected internal override void OnFrame()
    {
        if (GameControll.pause) return;
        if (Showing != null)
        {
            timeLeft -= Time.FrameTime;
            if (timeLeft > 0f && !Controller.iDie) return;
            Showing = null;
            card?.SetActive(false);
            if ((shown & AllShown) == AllShown) enabled = false;
            return;
        }
        if (Controller.iDie || Controller.iFly || runner == null) return;
        var p = runner.transform.Position;
        float range = Controller.speed * 2f * LeadSeconds;
        if (NextBlock(runner.curPosition, p.Z, range) is { } kind && !WasShown((Hint)(int)kind)) Show((Hint)(int)kind);
        else if (!WasShown(Hint.PowerUp) && PowerUpAhead(p.Z, range)) Show(Hint.PowerUp);
    }

    /// <summary>The kind of the nearest block in the lane ahead, or null when none is within range.</summary>
    BlockKind? NextBlock(float lane, float z, float range)
    {
        hits.Clear();
        Engine.Physics.OverlapBox(new Bounds(new Vector3(lane - 0.55f, 0.05f, z + 0.4f), new Vector3(lane + 0.55f, 6f, z + range)), hits);
        Collider? nearest = null;
        foreach (var h in hits)
            if (!h.isTrigger && h.tag == Tags.Blocks && (nearest == null || h.bounds.Min.Z < nearest.bounds.Min.Z)) nearest = h;
        return nearest == null ? null : BlockKinds.Of(nearest.bounds);
    }

    bool PowerUpAhead(float z, float range)
    {
        hits.Clear();
        Engine.Physics.OverlapBox(new Bounds(new Vector3(-3f, 0f, z + 1f), new Vector3(3f, 6f, z + range)), hits);
        foreach (var h in hits)
            if (h.gameObject.activeInHierarchy && Array.IndexOf(PowerUpTags, h.gameObject.tag) >= 0) return true;
        return false;
    }

    void Show(Hint hint)
    {
        shown |= 1 << (int)hint;
        ProtectedPrefs.SetInt(RecordKeys.Guide, shown);
        Showing = hint;
        timeLeft = ShowSeconds;
        var (key, second, swipe, line) = hint switch
        {
            Hint.Low => (jumpKey, (Texture?)null, jumpSwipe, "Jump! " + Keys(GameAction.Jump) + " or swipe up"),
            Hint.High => (rollKey, null, rollSwipe, "Roll under! " + Keys(GameAction.Roll) + " or swipe down"),
            Hint.Full => (leftKey, rightKey, sideSwipe, "Go around! " + KeyOf(GameAction.Left) + ", " + KeyOf(GameAction.Right) + " or swipe"),
            _ => (leftKey, rightKey, sideSwipe, "Grab it! Change lane into it"),
        };
        if (keyPicture != null) keyPicture.sprite = key != null ? new Sprite(key) : null;
        if (secondKeyPicture != null)
        {
            secondKeyPicture.gameObject.SetActive(second != null);
            secondKeyPicture.sprite = second != null ? new Sprite(second) : null;
        }
        if (swipePicture != null)
        {
            swipePicture.sprite = swipe != null ? new Sprite(swipe) : null;
            // With one key the swipe takes the second key's place, and the line follows.
            if (swipePicture.gameObject.GetComponent<Widget>() is { } w) w.offset = w.offset with { X = second != null ? 206f : 110f };
            if (text?.gameObject.GetComponent<Widget>() is { } t) t.offset = t.offset with { X = second != null ? 312f : 216f };
        }
        if (text != null) text.text = line;
        card?.SetActive(true);
    }

    /// <summary>The keys bound to an action, as the player bound them: "Up, W or Space".</summary>
    string Keys(GameAction action)
    {
        // A plain loop: the same through a query would be compiled the first time a hint comes up.
        string line = "", last = "";
        foreach (var k in Input.Bindings.KeysOf(action))
        {
            if (last.Length > 0) line = line.Length == 0 ? last : line + ", " + last;
            last = k.ToString();
        }
        return line.Length == 0 ? last : line + " or " + last;
    }

    string KeyOf(GameAction action) => Input.Bindings.FirstKeyOf(action) is var k && k != Key.None ? k.ToString() : action.ToString();

    /// <summary>The settings' "start the guide again": every hint shows again in the next runs.</summary>
    public static void Restart() => ProtectedPrefs.SetInt(RecordKeys.Guide, 0);
}
