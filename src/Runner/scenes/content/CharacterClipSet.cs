using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The character's seventeen clips, one per clip set of the animation manager, each with the play-speed
/// multiplier it is meant to be played at.
/// </summary>
public sealed class CharacterClipSet
{
    readonly List<(string Set, Clip Clip, float SpeedAnimation)> sets = new();

    public Clip idleAnimation { get; private set; } = null!;
    public Clip idleAnimation2 { get; private set; } = null!;
    public Clip selectAnimation { get; private set; } = null!;
    public Clip runAnimation { get; private set; } = null!;
    public Clip turnLeftAnimation { get; private set; } = null!;
    public Clip turnRightAnimation { get; private set; } = null!;
    public Clip rollAnimation { get; private set; } = null!;
    public Clip jumpStartAnimation { get; private set; } = null!;
    public Clip jumpStartAnimation2 { get; private set; } = null!;
    public Clip jumpLoopAnimation { get; private set; } = null!;
    public Clip jumpEndAnimation { get; private set; } = null!;
    public Clip flyAnimation { get; private set; } = null!;
    public Clip flyUpAnimation { get; private set; } = null!;
    public Clip flyLeftAnimation { get; private set; } = null!;
    public Clip flyRightAnimation { get; private set; } = null!;
    public Clip die2Animation { get; private set; } = null!;
    public Clip dieAnimation { get; private set; } = null!;

    /// <summary>Every set in the animation manager's order: its name, its clip and its speed multiplier.</summary>
    public IReadOnlyList<(string Set, Clip Clip, float SpeedAnimation)> Sets => sets;

    /// <summary>The speed multiplier meant for a set; the run clip's is multiplied by the runner's speed.</summary>
    public float SpeedAnimation(string set)
    {
        foreach (var s in sets)
            if (s.Set == set) return s.SpeedAnimation;
        throw new ArgumentException($"No clip set named \"{set}\".", nameof(set));
    }

    public Clip ClipOf(string set)
    {
        foreach (var s in sets)
            if (s.Set == set) return s.Clip;
        throw new ArgumentException($"No clip set named \"{set}\".", nameof(set));
    }

    internal void Add(string set, Clip clip, float speedAnimation)
    {
        sets.Add((set, clip, speedAnimation));
        switch (set)
        {
            case nameof(idleAnimation): idleAnimation = clip; break;
            case nameof(idleAnimation2): idleAnimation2 = clip; break;
            case nameof(selectAnimation): selectAnimation = clip; break;
            case nameof(runAnimation): runAnimation = clip; break;
            case nameof(turnLeftAnimation): turnLeftAnimation = clip; break;
            case nameof(turnRightAnimation): turnRightAnimation = clip; break;
            case nameof(rollAnimation): rollAnimation = clip; break;
            case nameof(jumpStartAnimation): jumpStartAnimation = clip; break;
            case nameof(jumpStartAnimation2): jumpStartAnimation2 = clip; break;
            case nameof(jumpLoopAnimation): jumpLoopAnimation = clip; break;
            case nameof(jumpEndAnimation): jumpEndAnimation = clip; break;
            case nameof(flyAnimation): flyAnimation = clip; break;
            case nameof(flyUpAnimation): flyUpAnimation = clip; break;
            case nameof(flyLeftAnimation): flyLeftAnimation = clip; break;
            case nameof(flyRightAnimation): flyRightAnimation = clip; break;
            case nameof(die2Animation): die2Animation = clip; break;
            case nameof(dieAnimation): dieAnimation = clip; break;
            default: throw new ArgumentException($"No clip set named \"{set}\".", nameof(set));
        }
    }
    /// <summary>
    /// Puts a clip player holding every clip on a built character. The menu's display character starts on
    /// the idle clip, the runner on the run clip; a template starts its clip once cloned into a scene.
    /// </summary>
    public ClipPlayer AddPlayer(GameObject root, bool forMenu)
    {
        var player = root.AddComponent<ClipPlayer>();
        foreach (var (_, clip, _) in sets) player.AddClip(clip);
        player.defaultClip = forMenu ? idleAnimation.name : runAnimation.name;
        player.playAutomatically = true;
        if (root.engine != null) player.Play();
        return player;
    }

    /// <summary>Gives each of an animation manager's clip sets its clip and play speed.</summary>
    public void Wire(AnimationManager anim)
    {
        foreach (var (set, clip, speed) in sets)
        {
            var s = SetOf(anim, set);
            s.animation = clip;
            s.speedAnimation = speed;
        }
    }

    static AnimationManager.AnimationSet SetOf(AnimationManager a, string set) => set switch
    {
        nameof(idleAnimation) => a.idleAnimation,
        nameof(idleAnimation2) => a.idleAnimation2,
        nameof(selectAnimation) => a.selectAnimation,
        nameof(runAnimation) => a.runAnimation,
        nameof(turnLeftAnimation) => a.turnLeftAnimation,
        nameof(turnRightAnimation) => a.turnRightAnimation,
        nameof(rollAnimation) => a.rollAnimation,
        nameof(jumpStartAnimation) => a.jumpStartAnimation,
        nameof(jumpStartAnimation2) => a.jumpStartAnimation2,
        nameof(jumpLoopAnimation) => a.jumpLoopAnimation,
        nameof(jumpEndAnimation) => a.jumpEndAnimation,
        nameof(flyAnimation) => a.flyAnimation,
        nameof(flyUpAnimation) => a.flyUpAnimation,
        nameof(flyLeftAnimation) => a.flyLeftAnimation,
        nameof(flyRightAnimation) => a.flyRightAnimation,
        nameof(die2Animation) => a.die2Animation,
        nameof(dieAnimation) => a.dieAnimation,
        _ => throw new InvalidOperationException($"The animation manager has no clip set \"{set}\"."),
    };
}
