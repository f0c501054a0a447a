using Runner.Platform;

namespace Runner;

/// <summary>
/// Puts the obstacle cues on every block, live and to come (the segment templates), while the player has them on,
/// and hides them when they are turned off; it looks again whenever the setting changes, a run in progress
/// included. Cues are only made once asked for, so a street without them draws nothing more.
/// </summary>
public class ObstacleCues : Behaviour
{
    /// <summary>The name every cue object carries.</summary>
    public string cueName = "ObstacleCue";

    /// <summary>The segment templates the street clones its blocks from.</summary>
    public List<GameObject> templates = new();

    /// <summary>Makes a block's cue (set by the scene).</summary>
    public Func<GameObject, GameObject?>? addCue;

    bool? shown;

    protected internal override void OnStart() => Apply();

    protected internal override void OnFrame()
    {
        if (shown != Engine.Options.ObstacleCues) Apply();
    }

    void Apply()
    {
        bool on = Engine.Options.ObstacleCues;
        shown = on;
        foreach (var t in templates) Walk(t, on);
        var blocks = new List<GameObject>();
        Engine.FindAllWithTag(Tags.Blocks, blocks);
        foreach (var b in blocks) Mark(b, on);
    }

    void Walk(GameObject o, bool on)
    {
        if (o.tag == Tags.Blocks)
        {
            Mark(o, on);
            return;
        }
        var children = o.transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].gameObject, on);
    }

    void Mark(GameObject block, bool on)
    {
        var cue = block.transform.Find(cueName)?.gameObject;
        if (cue == null && on) cue = addCue?.Invoke(block);
        cue?.SetActive(on);
    }
}
