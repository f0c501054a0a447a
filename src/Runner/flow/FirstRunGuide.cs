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
    // Room for what the look ahead meets on a busy stretch: the first crowded one grows nothing.
    readonly SlotList<Collider> hits = new(256);

    protected internal override void OnStart()
    {
        card?.SetActive(false);
        shown = ProtectedPrefs.GetInt(RecordKeys.Guide);
        runner = FindWithTag(Tags.Player)?.GetComponent<Controller>();
        if (Engine.ProgressKeptApart || (shown & AllShown) == AllShown || runner == null)
        {
            enabled = false;
            return;
        }
        // A hint names keys; the names of a kind are looked up once per process, and that should not be in the frame
        // a hint comes up. Its pictures are made now too; its line is put together in room kept for it.
        keyNames ??= Names<Key>();
        actionNames ??= Names<GameAction>();
        // The longest line a hint can show, so the text's own room is made now as well.
        for (var action = GameAction.Left; action <= GameAction.Roll; action++) PutKeys(action);
        Put(" or swipe down");
        text?.MakeRoom(lineLength + 32);
        lineLength = 0;
        sprites.Clear();
        foreach (var t in (ReadOnlySpan<Texture?>)[jumpKey, jumpSwipe, rollKey, rollSwipe, leftKey, rightKey, sideSwipe])
            if (t != null && !sprites.ContainsKey(t)) sprites[t] = new Sprite(t);
    }

    // The hints' pictures, one sprite per texture, and the room their line is put together in.
    readonly Dictionary<Texture, Sprite> sprites = new(8, SameObject<Texture>.Instance);
    char[] line = new char[128];
    int lineLength;

    Sprite? SpriteOf(Texture? t) => t == null ? null : sprites.TryGetValue(t, out var s) ? s : sprites[t] = new Sprite(t);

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
        // The line names the keys as they are bound now: a key rebound since the run began shows.
        lineLength = 0;
        // Three locals, not a tuple: a tuple of three textures is a type of its own, loaded the first time a hint shows.
        Texture? key, second = null, swipe;
        switch (hint)
        {
            case Hint.Low: key = jumpKey; swipe = jumpSwipe; break;
            case Hint.High: key = rollKey; swipe = rollSwipe; break;
            default: key = leftKey; second = rightKey; swipe = sideSwipe; break;
        }
        switch (hint)
        {
            case Hint.Low: Put("Jump! "); PutKeys(GameAction.Jump); Put(" or swipe up"); break;
            case Hint.High: Put("Roll under! "); PutKeys(GameAction.Roll); Put(" or swipe down"); break;
            case Hint.Full: Put("Go around! "); Put(KeyOf(GameAction.Left)); Put(", "); Put(KeyOf(GameAction.Right)); Put(" or swipe"); break;
            default: Put("Grab it! Change lane into it"); break;
        }
        if (keyPicture != null) keyPicture.sprite = SpriteOf(key);
        if (secondKeyPicture != null)
        {
            secondKeyPicture.gameObject.SetActive(second != null);
            secondKeyPicture.sprite = SpriteOf(second);
        }
        if (swipePicture != null)
        {
            swipePicture.sprite = SpriteOf(swipe);
            // With one key the swipe takes the second key's place, and the line follows.
            if (swipePicture.gameObject.GetComponent<Widget>() is { } w) w.offset = w.offset with { X = second != null ? 206f : 110f };
            if (text?.gameObject.GetComponent<Widget>() is { } t) t.offset = t.offset with { X = second != null ? 312f : 216f };
        }
        text?.SetChars(line.AsSpan(0, lineLength));
        card?.SetActive(true);
    }

    void Put(ReadOnlySpan<char> part)
    {
        if (lineLength + part.Length > line.Length) Array.Resize(ref line, Math.Max(line.Length * 2, lineLength + part.Length));
        part.CopyTo(line.AsSpan(lineLength));
        lineLength += part.Length;
    }

    /// <summary>The keys bound to an action, as the player bound them: "Up, W or Space".</summary>
    void PutKeys(GameAction action)
    {
        // Slot by slot: the bindings' list of keys is made anew each time it is asked for.
        var bindings = Input.Bindings;
        int count = 0;
        for (int s = 0; s < KeyBindings.Slots; s++)
            if (bindings.KeyAt(action, s) != Key.None) count++;
        int at = 0;
        for (int s = 0; s < KeyBindings.Slots; s++)
        {
            var k = bindings.KeyAt(action, s);
            if (k == Key.None) continue;
            if (at > 0) Put(at == count - 1 ? " or " : ", ");
            Put(NameOf(k));
            at++;
        }
    }

    // Every key's and action's name, kept here: a name asked of the value itself is boxed each time, and the
    // runtime's own table of them may be let go at a collection and made again at the next hint.
    static string[]? keyNames, actionNames;

    static string[] Names<T>() where T : struct, Enum
    {
        // By number, as NameOf looks them up.
        var values = Enum.GetValues<T>();
        var names = new string[values.Length == 0 ? 0 : values.Max(v => Convert.ToInt32(v)) + 1];
        foreach (var v in values) if (Convert.ToInt32(v) is var at && at >= 0) names[at] = v.ToString();
        return names;
    }

    static string NameOf(Key k) => keyNames is { } n && (uint)k < (uint)n.Length && n[(int)k] is { } name ? name : k.ToString();

    string KeyOf(GameAction action) => Input.Bindings.FirstKeyOf(action) is var k && k != Key.None ? NameOf(k)
        : actionNames is { } n && (uint)action < (uint)n.Length && n[(int)action] is { } name ? name : action.ToString();

    /// <summary>The settings' "start the guide again": every hint shows again in the next runs.</summary>
    public static void Restart() => ProtectedPrefs.SetInt(RecordKeys.Guide, 0);
}
