using System.Numerics;
using System.Reflection;

namespace Runner.Platform;

/// <summary>
/// Runs one scene: its objects, their steps, routines and delayed calls, physics and clips.
///
/// One frame, in this order (the list <see cref="frameOrder"/> holds it as data):
/// 1. input: this frame's pointer, touches and keys (the UI takes presses that land on buttons);
/// 2. start: objects created or switched on since the last frame get their start step;
/// 3. fixed steps, zero or more (a 0.02 s accumulator, catch-up capped): each runs every fixed step,
///    then the trigger contacts (enter, stay) of that physics step;
/// 4. per-frame steps, in step order then creation order;
/// 5. timed routines whose wait ran out, then delayed calls that are due;
/// 6. clips advance and pose their parts;
/// 7. late-frame steps;
/// 8. end of frame: destroy what was destroyed, load a scene that was asked for
///    (old objects go, static run state stays), flush preferences if they changed.
/// The host draws after the frame.
///
/// Before the frame the ad network gets its share of the time. While it has a full-screen ad up, the game is
/// paused as a phone pauses it under an ad: only the ad runs and takes input, no game time passes and nothing
/// is heard; the game carries on as it was when the ad closes.
/// </summary>
public sealed class Engine
{
    readonly (string Name, Action Run)[] frameOrder;

    readonly List<GameObject> objects = new();
    readonly List<Behaviour> behaviours = new();
    readonly List<Behaviour> pendingCreate = new();
    readonly List<Behaviour> pendingStart = new();
    readonly List<Behaviour> fixedSteppers = new();
    readonly List<Behaviour> frameSteppers = new();
    readonly List<Behaviour> lateSteppers = new();
    readonly List<Behaviour> newSteppers = new();
    readonly List<Routine> routines = new();
    readonly List<DelayedCall> delayed = new();
    readonly List<(GameObject Target, double Due)> delayedDestroys = new();
    readonly List<Component> attached = new();
    long sequence;
    float accumulator;
    bool anyDestroyed;
    string? sceneToLoad;

    public Engine(SceneRegistry scenes, IPreferenceStore prefs, int seed = 0, IAudioOutput? audioOutput = null,
        IAdNetwork? ads = null, GameSettings? settings = null, DiagnosticLog? log = null)
    {
        Scenes = scenes;
        Settings = settings ?? GameSettings.Shipped;
        Log = log ?? new DiagnosticLog();
        Prefs = prefs;
        Random = new GameRandom(seed);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(audioOutput ?? new SilentAudioOutput());
        Ui = new UiSystem(this);
        Input.PressCapture = Ui.CapturePress;
        frameOrder =
        [
            ("input", ReadInput),
            ("start", StartNewObjects),
            ("fixed steps", RunFixedSteps),
            ("per-frame steps", RunFrameSteps),
            ("routines and delayed calls", RunRoutinesAndCalls),
            ("clips", AdvanceClips),
            ("late-frame steps", RunLateSteps),
            ("end of frame", EndOfFrame),
        ];
        Ads = ads ?? new HouseAdNetwork();
        Ads.Attach(this);
    }

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public GameRandom Random { get; }
    public AppSettings Application { get; } = new();
    public SceneRegistry Scenes { get; }
    public IPreferenceStore Prefs { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public RenderWorld Render { get; } = new();

    /// <summary>Build and user settings (identifiers and endpoints the scenes hand their behaviours).</summary>
    public GameSettings Settings { get; }

    public DiagnosticLog Log { get; }

    /// <summary>The ad network; it outlives scenes.</summary>
    public IAdNetwork Ads { get; }

    /// <summary>Raised after a scene load has built the new scene.</summary>
    public event Action? SceneLoaded;
    internal readonly List<ClipPlayer> ClipPlayers = new();

    /// <summary>The name of the scene that is loaded, or null before the first load.</summary>
    public string? CurrentScene { get; private set; }

    /// <summary>Names of the frame's phases, in the order they run.</summary>
    public IEnumerable<string> FrameOrder => frameOrder.Select(p => p.Name);

    /// <summary>Live objects, in creation order (destroyed ones drop out at the end of the frame).</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    // ---- the frame ---------------------------------------------------------------------------

    public void RunFrame(float dt)
    {
        Ads.Advance(float.IsNaN(dt) ? 0f : Math.Clamp(dt, 0f, GameTime.MaxFrameTime));
        if (Ads.FullScreenShowing)
        {
            RunUnderAd();
            return;
        }
        Audio.Suspended = false;
        Time.BeginFrame(dt);
        foreach (var phase in frameOrder) phase.Run();
    }

    /// <summary>A frame under a full-screen ad: the ad's widgets take the input, the game gets none of it.</summary>
    void RunUnderAd()
    {
        Audio.Suspended = true;
        Input.BeginFrame(gameHeld: true);
        Ui.AfterInput(Input);
    }

    void ReadInput()
    {
        Input.BeginFrame();
        Ui.AfterInput(Input);
    }

    void StartNewObjects()
    {
        RunPendingCreates();
        if (pendingStart.Count > 0)
        {
            if (pendingStartUnsorted) { SortByStepOrder(pendingStart); pendingStartUnsorted = false; }
            // Starting one object may create others; they are appended and start in this same pass.
            for (int i = 0; i < pendingStart.Count; i++)
            {
                var b = pendingStart[i];
                if (b.started || !b.isActiveAndEnabled) continue;
                b.started = true;
                b.OnStart();
                RunPendingCreates();
            }
            pendingStart.RemoveAll(StartedOrGone);
        }
        MergeNewSteppers();
    }

    static readonly Predicate<Behaviour> StartedOrGone = b => b.started || b.gameObject.IsDestroyed;
    bool pendingStartUnsorted;

    void RunFixedSteps()
    {
        accumulator += Time.FrameTime;
        int steps = 0;
        Time.InFixedStep = true;
        try
        {
            while (accumulator >= GameTime.FixedStep - 1e-6f && steps < GameTime.MaxFixedStepsPerFrame)
            {
                accumulator -= GameTime.FixedStep;
                steps++;
                for (int i = 0; i < fixedSteppers.Count; i++)
                {
                    var b = fixedSteppers[i];
                    if (b.started && b.isActiveAndEnabled) b.OnFixedStep();
                }
                Physics.FixedStep();
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }
        if (steps == GameTime.MaxFixedStepsPerFrame && accumulator > GameTime.FixedStep)
            accumulator = 0f;
        if (accumulator < 0f) accumulator = 0f;
    }

    void RunFrameSteps()
    {
        for (int i = 0; i < frameSteppers.Count; i++)
        {
            var b = frameSteppers[i];
            if (b.started && b.isActiveAndEnabled) b.OnFrame();
        }
    }

    void RunRoutinesAndCalls()
    {
        long frame = Time.FrameCount;
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.Finished) continue;
            if (r.Owner.gameObject.IsDestroyed) { r.Finished = true; continue; }
            if (r.WakeFrame > frame || (r.WakeFrame == 0 && !Time.IsDue(r.WakeAt))) continue;
            Advance(r);
        }
        int calls = delayed.Count;
        for (int i = 0; i < calls; i++)
        {
            var c = delayed[i];
            if (c.Done) continue;
            if (c.Owner.gameObject.IsDestroyed) { c.Done = true; continue; }
            if (!Time.IsDue(c.Due)) continue;
            c.Done = true;
            delayed[i] = c;
            c.Method.Invoke(c.Owner, null);
        }
        delayed.RemoveAll(c => c.Done);
        routines.RemoveAll(r => r.Finished);
    }

    void AdvanceClips()
    {
        var players = ClipPlayers;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.gameObject.IsDestroyed && p.gameObject.activeInHierarchy) p.Advance(Time.FrameTime);
        }
    }

    void RunLateSteps()
    {
        for (int i = 0; i < lateSteppers.Count; i++)
        {
            var b = lateSteppers[i];
            if (b.started && b.isActiveAndEnabled) b.OnLateFrame();
        }
    }

    void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (!Time.IsDue(delayedDestroys[i].Due)) continue;
                var target = delayedDestroys[i].Target;
                delayedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }
        if (anyDestroyed) Sweep();
        if (sceneToLoad != null)
        {
            var name = sceneToLoad;
            sceneToLoad = null;
            LoadNow(name);
        }
        if (Prefs.IsDirty) Prefs.Flush();
    }

    // ---- scenes ------------------------------------------------------------------------------

    /// <summary>Asks for a scene; it is loaded at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        Scenes.Get(name); // fail now on an unknown name, not at the end of the frame
        sceneToLoad = name;
    }

    /// <summary>Replaces the current scene at once (used outside a frame, by hosts and tests).</summary>
    public void LoadNow(string name)
    {
        var build = Scenes.Get(name);
        foreach (var o in objects) o.MarkDestroyed();
        anyDestroyed = true;
        Sweep();
        routines.Clear();
        delayed.Clear();
        delayedDestroys.Clear();
        accumulator = 0f;
        if (Prefs.IsDirty) Prefs.Flush();
        CurrentScene = name;
        build(this);
        SceneLoaded?.Invoke();
    }

    // ---- objects -----------------------------------------------------------------------------

    /// <summary>A new, empty live object at the scene root.</summary>
    public GameObject CreateObject(string name) => new(name, this);

    internal void Adopt(GameObject o)
    {
        o.Sequence = ++sequence;
        objects.Add(o);
    }

    internal void Register(Component c)
    {
        attached.Add(c);
        c.OnAttach(this);
    }

    internal void AddBehaviour(Behaviour b)
    {
        b.sequence = ++sequence;
        b.steps = Behaviour.StepsOf(b.GetType());
        behaviours.Add(b);
        pendingCreate.Add(b);
        pendingStart.Add(b);
        pendingStartUnsorted = true;
        newSteppers.Add(b);
        RunPendingCreates();
    }

    void RunPendingCreates()
    {
        for (int i = 0; i < pendingCreate.Count; i++)
        {
            var b = pendingCreate[i];
            if (b.gameObject.IsDestroyed) { pendingCreate.RemoveAt(i--); continue; }
            if (!b.gameObject.activeInHierarchy) continue;
            pendingCreate.RemoveAt(i--);
            b.created = true;
            b.OnCreate();
        }
    }

    internal void ActiveChanged(GameObject o)
    {
        if (pendingCreate.Count > 0 && o.activeInHierarchy) RunPendingCreates();
        Physics.ActiveChanged();
    }

    /// <summary>Clones a template (or a live object) into this scene at a position and rotation.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation)
    {
        var clone = Cloner.CloneTree(template, null);
        clone.transform.LocalPosition = position;
        clone.transform.LocalRotation = rotation;
        Bind(clone);
        return clone;
    }

    /// <summary>Clones a template with the template's own placement.</summary>
    public GameObject Instantiate(GameObject template)
    {
        var clone = Cloner.CloneTree(template, null);
        Bind(clone);
        return clone;
    }

    void Bind(GameObject root)
    {
        root.SetEngineRecursive(this);
        var all = new List<GameObject>();
        Collect(root, all);
        foreach (var o in all) Adopt(o);
        foreach (var o in all)
            foreach (var c in o.Components)
            {
                if (c is Behaviour b) { b.created = false; b.started = false; }
                Register(c);
            }
    }

    static void Collect(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        foreach (var child in o.transform.Children) Collect(child.gameObject, into);
    }

    /// <summary>Destroys an object and everything below it: from now on it counts as none.</summary>
    public void Destroy(GameObject target)
    {
        if (target.IsDestroyed || target.IsTemplate) return;
        target.MarkDestroyed();
        anyDestroyed = true;
    }

    /// <summary>Destroys an object at the end of the first frame at least this many seconds from now.</summary>
    public void Destroy(GameObject target, float delaySeconds)
    {
        if (target.IsTemplate) return;
        delayedDestroys.Add((target, Time.Now + Math.Max(0f, delaySeconds)));
    }

    /// <summary>Lets go of destroyed objects. Lists are only changed here, never while they are walked.</summary>
    void Sweep()
    {
        anyDestroyed = false;
        foreach (var o in objects)
        {
            if (!o.IsDestroyed) continue;
            if (o.transform.Parent != null && !o.transform.Parent.gameObject.IsDestroyed) o.transform.DetachFromParentForDestroy();
        }
        objects.RemoveAll(o => o.IsDestroyed);
        for (int i = 0; i < attached.Count; i++)
            if (attached[i].gameObject.IsDestroyed) attached[i].OnDetach(this);
        attached.RemoveAll(c => c.gameObject.IsDestroyed);
        static bool Gone(Behaviour b) => b.gameObject.IsDestroyed;
        behaviours.RemoveAll(Gone);
        pendingCreate.RemoveAll(Gone);
        pendingStart.RemoveAll(Gone);
        fixedSteppers.RemoveAll(Gone);
        frameSteppers.RemoveAll(Gone);
        lateSteppers.RemoveAll(Gone);
        newSteppers.RemoveAll(Gone);
        Physics.Sweep();
    }

    void MergeNewSteppers()
    {
        if (newSteppers.Count == 0) return;
        foreach (var b in newSteppers)
        {
            if (b.gameObject.IsDestroyed) continue;
            if ((b.steps & StepMask.Fixed) != 0) InsertOrdered(fixedSteppers, b);
            if ((b.steps & StepMask.Frame) != 0) InsertOrdered(frameSteppers, b);
            if ((b.steps & StepMask.Late) != 0) InsertOrdered(lateSteppers, b);
        }
        newSteppers.Clear();
    }

    static int CompareOrder(Behaviour a, Behaviour b)
    {
        int c = a.StepOrder.CompareTo(b.StepOrder);
        return c != 0 ? c : a.sequence.CompareTo(b.sequence);
    }

    static void InsertOrdered(List<Behaviour> list, Behaviour b)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (CompareOrder(list[mid], b) <= 0) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, b);
    }

    static void SortByStepOrder(List<Behaviour> list) => list.Sort(CompareOrder);

    // ---- trigger contacts --------------------------------------------------------------------

    internal void DispatchTrigger(Collider receiver, Collider other, bool enter)
    {
        var comps = receiver.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.started || !b.isActiveAndEnabled) continue;
            if (enter && (b.steps & StepMask.TriggerEnter) != 0) b.OnTriggerEnter(other);
            else if (!enter && (b.steps & StepMask.TriggerStay) != 0) b.OnTriggerStay(other);
        }
    }

    // ---- look-ups ----------------------------------------------------------------------------

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
            if (!o.IsDestroyed && o.tag == tag && o.activeInHierarchy) return o;
        return null;
    }

    public GameObject? Find(string name)
    {
        foreach (var o in objects)
            if (!o.IsDestroyed && o.name == name && o.activeInHierarchy) return o;
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        foreach (var o in objects)
            if (!o.IsDestroyed && o.tag == tag && o.activeInHierarchy) into.Add(o);
    }

    /// <summary>Every live component of a kind, switched on or off.</summary>
    public void ComponentsOf<T>(List<T> into) where T : class
    {
        foreach (var c in attached)
            if (c is T t && !c.gameObject.IsDestroyed) into.Add(t);
    }

    // ---- routines and delayed calls ----------------------------------------------------------

    struct DelayedCall
    {
        public Behaviour Owner;
        public MethodInfo Method;
        public double Due;
        public bool Done;
    }

    internal Routine StartRoutine(Behaviour owner, IEnumerator<Wait> steps, string name)
    {
        var r = new Routine(owner, steps, name);
        Advance(r);
        if (!r.Finished) routines.Add(r);
        return r;
    }

    void Advance(Routine r)
    {
        if (!r.Steps.MoveNext()) { r.Finished = true; return; }
        var w = r.Steps.Current;
        if (w.IsFrame)
        {
            r.WakeFrame = Time.FrameCount + 1;
            r.WakeAt = 0;
        }
        else
        {
            r.WakeFrame = 0;
            r.WakeAt = Time.Now + w.SecondsToWait;
        }
    }

    internal void StopRoutines(Behaviour owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.Finished = true;
    }

    internal void CallLater(Behaviour owner, MethodInfo method, float delay) =>
        delayed.Add(new DelayedCall { Owner = owner, Method = method, Due = Time.Now + Math.Max(0f, delay) });

    /// <summary>How many routine copies are waiting (for tests and diagnostics).</summary>
    public int RunningRoutines(Behaviour owner, string name = "")
    {
        int n = 0;
        foreach (var r in routines)
            if (!r.Finished && r.Owner == owner && (name.Length == 0 || r.Name == name)) n++;
        return n;
    }

    public int PendingCalls(Behaviour owner, string method)
    {
        int n = 0;
        foreach (var c in delayed)
            if (!c.Done && c.Owner == owner && c.Method.Name == method) n++;
        return n;
    }
}
