using System.Numerics;
using System.Runtime.CompilerServices;

namespace Runner.Platform;

/// <summary>
/// Runs one scene: its objects, their steps, physics and clips, with the <see cref="Scheduler"/> beside it
/// for routines and delayed calls. A frame runs the phases of <see cref="FrameOrder"/>, one after another;
/// <see cref="FramePhase"/> says what each one does. The host draws after the frame.
///
/// Before the frame the ad network gets its share of the time. While it has a full-screen ad up, the game is
/// paused as a phone pauses it under an ad: only the ad runs and takes input, no game time passes and nothing
/// is heard; the game carries on as it was when the ad closes.
/// </summary>
public sealed class Engine
{
    /// <summary>The frame's phases in the order they run.</summary>
    public static IReadOnlyList<FramePhase> FrameOrder { get; } =
    [
        FramePhase.Input,
        FramePhase.Start,
        FramePhase.FixedSteps,
        FramePhase.FrameSteps,
        FramePhase.Routines,
        FramePhase.Clips,
        FramePhase.LateSteps,
        FramePhase.EndOfFrame,
    ];

    readonly Action[] phaseSteps;

    // A running street keeps up to about 2 500 objects and components bound at once, pooled trees in use included,
    // and about 50 behaviours: the lists start with room for that, so none grows in the middle of a run.
    internal const int ObjectRoom = 4096, BehaviourRoom = 128;

    readonly List<GameObject> objects = new(ObjectRoom);
    readonly SlotList<Behaviour> behaviours = new(BehaviourRoom);
    readonly SlotList<Behaviour> pendingCreate = new(BehaviourRoom);
    readonly SlotList<Behaviour> pendingStart = new(BehaviourRoom);
    readonly SlotList<Behaviour> fixedSteppers = new();
    readonly SlotList<Behaviour> frameSteppers = new(BehaviourRoom);
    readonly SlotList<Behaviour> lateSteppers = new();
    readonly SlotList<Behaviour> newSteppers = new(BehaviourRoom);
    // Room for the timed removals of a run (the effects' own), so the first ones do not grow it mid-run.
    readonly List<(GameObject Target, double Due)> delayedDestroys = new(64);
    readonly SlotList<Component> attached = new(ObjectRoom);
    long sequence;
    float accumulator;
    bool anyDestroyed;
    string? sceneToLoad;

    public Engine(SceneRegistry scenes, IPreferenceStore prefs, int seed = 0, IAudioOutput? audioOutput = null, TimeProvider? clock = null,
        IAdNetwork? ads = null)
    {
        Scenes = scenes;
        Clock = clock ?? TimeProvider.System;
        sandbox = new SandboxedPreferenceStore(prefs);
        Random = new GameRandom(seed);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(audioOutput ?? new SilentAudioOutput());
        Ui = new UiSystem(this);
        Input.PressCapture = Ui.CapturePress;
        Scheduler = new Scheduler(Time);
        phaseSteps = FrameOrder.Select(StepOf).ToArray();
        Ads = ads ?? new HouseAdNetwork();
        Ads.Attach(this);
    }

    Action StepOf(FramePhase phase) => phase switch
    {
        FramePhase.Input => ReadInput,
        FramePhase.Start => StartNewObjects,
        FramePhase.FixedSteps => RunFixedSteps,
        FramePhase.FrameSteps => RunFrameSteps,
        FramePhase.Routines => Scheduler.Run,
        FramePhase.Clips => AdvanceClips,
        FramePhase.LateSteps => RunLateSteps,
        FramePhase.EndOfFrame => EndOfFrame,
        _ => throw new ArgumentOutOfRangeException(nameof(phase)),
    };

    public GameTime Time { get; } = new();

    /// <summary>The local wall clock the host supplies (calendar dates, statistics); game time is <see cref="Time"/>.</summary>
    public TimeProvider Clock { get; }
    public InputState Input { get; } = new();
    public GameRandom Random { get; }
    public AppSettings Application { get; } = new();
    public SceneRegistry Scenes { get; }
    /// <summary>The progress store as the game sees it: the real one, or a sandbox over it (<see cref="KeepProgressApart"/>).</summary>
    public IPreferenceStore Prefs => sandbox;

    readonly SandboxedPreferenceStore sandbox;

    /// <summary>The run being recorded, if the scene asked for it (<see cref="StartRecording"/>).</summary>
    public ReplayRecorder? Recording { get; private set; }

    /// <summary>The replay this scene plays, if it was loaded by <see cref="PlayReplay"/>.</summary>
    public ReplayPlayer? Playback { get; private set; }

    Replay? pendingPlayback;

    /// <summary>The random source's seed and draws when the current scene began to build.</summary>
    public (int Seed, long Draws) RandomAtLoad { get; private set; }

    /// <summary>
    /// For the scene being built: records every frame from now on into a replay that starts where the random
    /// source stood when the scene began to build. The values are what the scene read at its start.
    /// </summary>
    public ReplayRecorder StartRecording(string gameVersion, Dictionary<string, string> values)
    {
        // A recording has room for a long run (on the large-object heap): the last one's is used again when it came back.
        var frames = spareFrames ?? new ReplayFrames();
        spareFrames = null;
        Recording = new ReplayRecorder(Replay.RecordedInto(frames, gameVersion, RandomAtLoad.Seed, RandomAtLoad.Draws, values));
        return Recording;
    }

    ReplayFrames? spareFrames;

    /// <summary>
    /// Ends the recording and hands back the replay (null when nothing was recorded). Once nothing reads it any
    /// more, give it back (<see cref="GiveBackRecording"/>) and the next recording uses its room.
    /// </summary>
    public Replay? StopRecording()
    {
        var r = Recording?.Replay;
        Recording = null;
        return r;
    }

    /// <summary>
    /// For a replay <see cref="StopRecording"/> handed out and no longer read: its frames' room goes to the next
    /// recording, and the replay is left with no frames.
    /// </summary>
    public void GiveBackRecording(Replay? replay)
    {
        if (replay != null) spareFrames = replay.TakeFrames();
    }

    /// <summary>Loads the scene at the end of this frame (at once, outside a frame) to play the replay in it.</summary>
    public void PlayReplay(Replay replay, string scene, bool now = false)
    {
        pendingPlayback = replay;
        if (now) LoadNow(scene);
        else LoadScene(scene);
    }

    /// <summary>Stops a replay where it stands; the scene then runs on with no input.</summary>
    public void StopPlayback() => Playback = null;

    /// <summary>Whether this scene plays without writing progress.</summary>
    public bool ProgressKeptApart => sandbox.Sandboxed;

    /// <summary>
    /// For the scene being built: nothing it writes reaches the stored progress (what is stored still reads as it
    /// is). The next scene load ends it, after flushing what came before.
    /// </summary>
    public void KeepProgressApart() => sandbox.Open();
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }

    /// <summary>The ad network; it outlives scenes.</summary>
    public IAdNetwork Ads { get; }

    /// <summary>Raised after a scene load has built the new scene.</summary>
    public event Action? SceneLoaded;

    public RenderWorld Render { get; } = new();

    /// <summary>This scene's timed routines and delayed calls.</summary>
    public Scheduler Scheduler { get; }

    /// <summary>Build and user settings the scenes read (the online time address, say).</summary>
    public GameSettings Settings { get; set; } = GameSettings.Shipped;

    /// <summary>The player's own settings (sound levels, interface size, comfort options, key bindings).</summary>
    public PlayerOptions Options
    {
        get => options;
        set
        {
            options = value;
            Input.Bindings = value.Bindings;
        }
    }

    PlayerOptions options = new();
    PlayerOptions? optionsOutsideScene;
    static readonly KeyBindings PlaybackBindings = new();

    /// <summary>
    /// For the scene being built: it plays with these options (a replay, with the ones it was recorded with); the
    /// player's own come back at the next scene load and are never overwritten by these.
    /// </summary>
    internal void UseOptionsForScene(PlayerOptions sceneOptions)
    {
        optionsOutsideScene ??= options;
        sceneOptions.MarkSaved();
        Options = sceneOptions;
    }

    /// <summary>Where the player's settings are kept; changed settings are written at the end of the frame that changed them.</summary>
    public PlayerOptionsFile? OptionsFile { get; set; }

    /// <summary>Writes the player's settings if they changed (and no slider is still held).</summary>
    public void SaveOptions(bool evenWhileHeld = false)
    {
        if (!options.Dirty || (options.Holding && !evenWhileHeld)) return;
        // Options a scene plays with for itself (a replay's) are never the player's to keep.
        if (optionsOutsideScene != null)
        {
            options.MarkSaved();
            return;
        }
        if (OptionsFile != null) OptionsFile.Save(options);
        else options.MarkSaved();
    }

    /// <summary>
    /// At the game's exit: writes the settings if they changed, a slider still held too, and waits until the file is
    /// on the disk.
    /// </summary>
    public void SaveOptionsForExit()
    {
        SaveOptions(evenWhileHeld: true);
        OptionsFile?.WaitForDisk();
    }

    /// <summary>Text requests over HTTP; nothing is asked unless an option that needs it is on.</summary>
    public IHttpText Http { get; set; } = new HttpTextClient();

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Where the game's few log lines go; nowhere unless the host says.</summary>
    public TextWriter Log { get; set; } = TextWriter.Null;

    internal readonly List<ClipPlayer> ClipPlayers = new(ObjectRoom / 8);

    /// <summary>The name of the scene that is loaded, or null before the first load.</summary>
    public string? CurrentScene { get; private set; }

    /// <summary>Live objects, in creation order (destroyed ones drop out at the end of the frame).</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    // ---- the frame ---------------------------------------------------------------------------

    public void RunFrame(float dt)
    {
        if (Playback != null)
        {
            // A replay plays its own frame times and input; the host's only tell whether the player wants to leave.
            if (Input.RawHasPresses()) Playback.LeaveAsked = true;
            if (Playback.TryNext(out var frame))
            {
                dt = frame.Dt;
                Input.RestoreRaw(frame.Input);
            }
            else Input.DropRaw();
        }
        var raw = Recording != null ? Input.CaptureRaw() : default;
        Ads.Advance(float.IsNaN(dt) ? 0f : Math.Clamp(dt, 0f, GameTime.MaxFrameTime));
        if (Ads.FullScreenShowing)
        {
            Recording?.Add(dt, held: true, raw);
            RunUnderAd();
            return;
        }
        Recording?.Add(dt, held: false, raw);
        Audio.Suspended = false;
        Ui.ModalOnly = false;
        // A scene load takes far longer than a frame: the new scene's first frame must not jump by it.
        if (SceneLoadedThisFrame) dt = MathF.Min(dt, NormalFrameTime);
        SceneLoadedThisFrame = false;
        Time.BeginFrame(dt);
        if (probe == null)
            foreach (var step in phaseSteps) step();
        else
            for (int i = 0; i < phaseSteps.Length; i++)
            {
                probe.PhaseStarting(FrameOrder[i]);
                phaseSteps[i]();
                probe.PhaseEnded(FrameOrder[i]);
            }
    }

    /// <summary>For measuring (the soak bench): told when each phase of a frame starts and ends. None unless set.</summary>
    internal IFrameProbe? Probe
    {
        get => probe;
        set
        {
            probe = value;
            stepProbe = value is { PerStep: true } ? value : null;
            Scheduler.Probe = stepProbe;
        }
    }

    IFrameProbe? probe, stepProbe;

    /// <summary>How many objects and behaviours have been bound into this engine so far (each takes a sequence number).</summary>
    internal long BoundCount => sequence;

    /// <summary>A frame under a full-screen ad: the ad's widgets take the input, the game gets none of it.</summary>
    void RunUnderAd()
    {
        Audio.Suspended = true;
        Ui.ModalOnly = true;
        ApplyOptions();
        // The ad is drawn over whatever scene is loaded, started or not.
        SceneLoadedThisFrame = false;
        Input.BeginFrame(gameHeld: true);
        Ui.AfterInput(Input);
    }

    /// <summary>One frame at the frame rate the game aims at (60 per second when it names none).</summary>
    public float NormalFrameTime => 1f / (Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60);

    /// <summary>
    /// Called at the end of a frame that asked for a scene, just before the old scene goes: a host draws
    /// the old scene once more here (with the button that asked for the load shown pressed), so that
    /// picture stays up while the new scene is built.
    /// </summary>
    public Action? BeforeSceneLoad { get; set; }

    /// <summary>This frame ended by loading a scene whose objects have not started yet: a host draws nothing of it.</summary>
    public bool SceneLoadedThisFrame { get; private set; }

    void ReadInput()
    {
        ApplyOptions();
        Input.BeginFrame();
        if (Input.FullScreenToggled) Application.FullScreen = !Application.FullScreen;
        Ui.AfterInput(Input);
    }

    /// <summary>The player's settings take effect at once: the levels, the interface size and the keys of this frame.</summary>
    void ApplyOptions()
    {
        // A replay's keys were recorded as the default keys of their actions.
        Input.Bindings = Playback != null ? PlaybackBindings : options.Bindings;
        Ui.InterfaceScale = options.InterfaceScale;
        Audio.MusicLevel = options.MusicVolume;
        Audio.EffectsLevel = options.EffectsVolume;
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
                if (stepProbe == null) b.OnStart();
                else { stepProbe.StepStarting(); b.OnStart(); stepProbe.StepEnded(b, nameof(b.OnStart)); }
                RunPendingCreates();
            }
            pendingStart.RemoveAll(StartedOrGone);
        }
        MergeNewSteppers();
    }

    static readonly Predicate<Behaviour> StartedOrGone = b => b.started || b.gameObject.IsDestroyed;
    bool pendingStartUnsorted;

    /// <summary>
    /// The one rule against a slow frame snowballing: the accumulator is clamped once, before the loop, to
    /// <see cref="GameTime.MaxFixedStepsPerFrame"/> steps, so a long frame (at most 1/3 s) catches up on at
    /// most ten steps and the time beyond them is dropped rather than carried into the next frame.
    /// </summary>
    void RunFixedSteps()
    {
        accumulator = MathF.Min(accumulator + Time.FrameTime, GameTime.MaxFixedStepsPerFrame * GameTime.FixedStep);
        Time.InFixedStep = true;
        try
        {
            while (accumulator >= GameTime.FixedStep - 1e-6f)
            {
                accumulator -= GameTime.FixedStep;
                for (int i = 0; i < fixedSteppers.Count; i++)
                {
                    var b = fixedSteppers[i];
                    if (!b.started || !b.isActiveAndEnabled) continue;
                    if (stepProbe == null) b.OnFixedStep();
                    else { stepProbe.StepStarting(); b.OnFixedStep(); stepProbe.StepEnded(b, nameof(b.OnFixedStep)); }
                }
                if (stepProbe == null) Physics.FixedStep();
                else { stepProbe.StepStarting(); Physics.FixedStep(); stepProbe.StepEnded(Physics, "physics and trigger contacts"); }
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }
        if (accumulator < 0f) accumulator = 0f;
    }

    void RunFrameSteps()
    {
        for (int i = 0; i < frameSteppers.Count; i++)
        {
            var b = frameSteppers[i];
            if (!b.started || !b.isActiveAndEnabled) continue;
            if (stepProbe == null) b.OnFrame();
            else { stepProbe.StepStarting(); b.OnFrame(); stepProbe.StepEnded(b, nameof(b.OnFrame)); }
        }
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
            if (!b.started || !b.isActiveAndEnabled) continue;
            if (stepProbe == null) b.OnLateFrame();
            else { stepProbe.StepStarting(); b.OnLateFrame(); stepProbe.StepEnded(b, nameof(b.OnLateFrame)); }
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
        if (poolsShort) FillPools();
        if (sceneToLoad != null)
        {
            var name = sceneToLoad;
            sceneToLoad = null;
            BeforeSceneLoad?.Invoke();
            LoadNow(name);
            SceneLoadedThisFrame = true;
        }
        if (Prefs.IsDirty) Prefs.Flush();
        SaveOptions();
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
        LeavePools();
        Scheduler.Clear();
        delayedDestroys.Clear();
        accumulator = 0f;
        sandbox.Close();
        // A recording or a replay lasts one scene; the random source as it stands now is where the new scene's starts.
        // One left unstopped was never handed out: its room is the next one's.
        if (Recording != null) GiveBackRecording(StopRecording());
        if (optionsOutsideScene != null)
        {
            Options = optionsOutsideScene;
            optionsOutsideScene = null;
        }
        Playback = pendingPlayback != null ? new ReplayPlayer(pendingPlayback) : null;
        pendingPlayback = null;
        RandomAtLoad = (Random.Seed, Random.Draws);
        if (Prefs.IsDirty) Prefs.Flush();
        CurrentScene = name;
        build(this);
        // The scene's own clip players make their play states now, as pooled clones do, not at each clip's first play.
        foreach (var p in ClipPlayers) p.MakeStatesReady();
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
            if (stepProbe == null) b.OnCreate();
            else { stepProbe.StepStarting(); b.OnCreate(); stepProbe.StepEnded(b, nameof(b.OnCreate)); }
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

    /// <summary>
    /// Whether <see cref="InstantiateFromPool"/> reuses trees that were destroyed. On or off, the scene plays the
    /// same: a reused tree is written over with its template's state and bound exactly as a fresh clone is.
    /// </summary>
    public bool Pooling { get; set; } = true;

    /// <summary>The trees made for one template: those waiting to be made again, how many there are in all, how many to keep.</summary>
    sealed class Pool
    {
        public readonly Stack<PooledTree> Free = new();
        public int Made;
        public int Keep;
    }

    readonly Dictionary<GameObject, Pool> pools = new(SameObject<GameObject>.Instance);
    readonly List<PooledTree> sweptPooled = new();
    int treesMade;

    // A tree more for this pool: the lists it comes back through get room for it now, not in the frame it first comes back.
    void MadeOne(Pool pool)
    {
        pool.Made++;
        pool.Free.EnsureCapacity(pool.Made);
        sweptPooled.EnsureCapacity(++treesMade);
    }
    bool poolsShort;

    /// <summary>
    /// Like <see cref="Instantiate(GameObject, Vector3, Quaternion)"/>, for objects made over and over (street
    /// segments, pickup effects): once destroyed and let go, the tree waits to be made again for the same template.
    /// Its creation and start steps run again as a new clone's would, in the same order.
    /// </summary>
    public GameObject InstantiateFromPool(GameObject template, Vector3 position, Quaternion rotation)
    {
        if (!Pooling || !template.IsTemplate) return Instantiate(template, position, rotation);
        var pool = PoolOf(template);
        PooledTree? tree = null;
        while (pool.Free.Count > 0)
        {
            var waiting = pool.Free.Pop();
            if (waiting.MatchesTemplate()) { tree = waiting; break; }
            // The template changed shape since this tree was cloned: it can never match again.
            Drop(pool, waiting);
        }
        if (tree == null)
        {
            tree = new PooledTree(template);
            MadeOne(pool);
        }
        else if (!tree.Unused) tree.Remake();
        tree.MarkUsed();
        var root = tree.Root;
        root.transform.LocalPosition = position;
        root.transform.LocalRotation = rotation;
        Bind(root);
        return root;
    }

    /// <summary>
    /// Keeps at least this many trees of a template made (waiting or in use), so <see cref="InstantiateFromPool"/>
    /// never has to clone it while the scene plays: as many as can be alive at once. The missing ones are cloned at
    /// the end of the coming frames (<see cref="PoolFillPerFrame"/> objects a frame, so a scene's start is not one
    /// long frame) and whenever one is lost. They are clones only: nothing of them runs, and no random number is
    /// drawn, until one is taken from the pool.
    /// </summary>
    public void KeepPooled(GameObject template, int count)
    {
        // A live object is cloned afresh each time (see InstantiateFromPool): there is nothing to keep.
        if (!template.IsTemplate) return;
        var pool = PoolOf(template);
        pool.Keep = Math.Max(pool.Keep, count);
        if (pool.Made < pool.Keep) poolsShort = true;
    }

    Pool PoolOf(GameObject template)
    {
        if (!pools.TryGetValue(template, out var pool)) pools[template] = pool = TakeLeftOver(template) ?? new Pool();
        return pool;
    }

    // The pools of the scene left last, in the order they were made, until the scene built since takes them over.
    readonly List<(GameObject Template, Pool Pool)> leftOver = new();
    // Trees taken over from them, to be made again from their new templates while the pools fill.
    readonly List<PooledTree> takenOver = new();

    /// <summary>
    /// At a scene load: every tree is back in its pool (the old scene's objects were all swept), and the pools wait
    /// for the next scene. Building the same scene again makes the same templates anew; each takes over the trees
    /// of the old template it matches (see <see cref="TakeLeftOver"/>), so a restarted run clones nothing. Those of
    /// a scene that kept no pools (the menu between two runs) wait on for the one after it.
    /// </summary>
    void LeavePools()
    {
        if (pools.Count > 0)
        {
            leftOver.Clear();
            foreach (var (template, pool) in pools)
            {
                pool.Keep = 0;
                leftOver.Add((template, pool));
            }
            pools.Clear();
        }
        takenOver.Clear();
        poolsShort = false;
    }

    /// <summary>
    /// The trees of the left-over pool of a template with the same name and shape, taken over by this one: the
    /// first such pool, so templates made again in the same order pair up one to one. Trees of another shape
    /// (the template had changed since) are let go. Null when there is none.
    /// </summary>
    Pool? TakeLeftOver(GameObject template)
    {
        if (!Pooling) return null;
        for (int i = 0; i < leftOver.Count; i++)
        {
            var (old, pool) = leftOver[i];
            if (old.name != template.name || pool.Free.Count == 0 || !pool.Free.Peek().HasShapeOf(template)) continue;
            leftOver.RemoveAt(i);
            var trees = pool.Free.ToArray();
            pool.Free.Clear();
            // Pushed back in the order they were taken out, so the pool hands them out as the old one would have.
            for (int k = trees.Length - 1; k >= 0; k--)
            {
                if (!trees[k].TakeOver(template)) { trees[k].Root.Pooled = null; continue; }
                pool.Free.Push(trees[k]);
                takenOver.Add(trees[k]);
            }
            pool.Made = pool.Free.Count;
            poolsShort = true;
            return pool;
        }
        return null;
    }

    void Drop(Pool pool, PooledTree tree)
    {
        tree.Root.Pooled = null;
        pool.Made--;
        if (pool.Made < pool.Keep) poolsShort = true;
    }

    /// <summary>Objects the pools are filled with at most at the end of one frame, so filling them is spread over the scene's first frames.</summary>
    internal const int PoolFillPerFrame = 1000;

    /// <summary>Clones what the pools are short of (see <see cref="KeepPooled"/>), a share of it each frame.</summary>
    void FillPools()
    {
        poolsShort = false;
        if (!Pooling) return;
        int budget = PoolFillPerFrame;
        // Trees taken over from the last scene first: made again from their new templates, they are fresh clones.
        while (takenOver.Count > 0)
        {
            if (budget <= 0) { poolsShort = true; return; }
            var tree = takenOver[^1];
            takenOver.RemoveAt(takenOver.Count - 1);
            if (!tree.TakenOver) continue;
            tree.RemakeIfTakenOver();
            budget -= tree.Copies.Length;
        }
        foreach (var (template, pool) in pools)
            while (pool.Made < pool.Keep)
            {
                if (budget <= 0) { poolsShort = true; return; }
                var tree = new PooledTree(template);
                MadeOne(pool);
                pool.Free.Push(tree);
                budget -= tree.Copies.Length;
            }
        // Every pool this scene keeps is full: what it did not take over from the last one is let go.
        leftOver.Clear();
        CollectOnceAfterStartUp();
    }

    static int startUpCollected;

    /// <summary>
    /// The first time a scene's pools are full in this process, starting up is over: the launch, the content, the
    /// menu, the first scene and its trees have left tens of megabytes of garbage beside what lives on. The first
    /// collections in play would promote part of it and a full collection would come for it later, in a frame
    /// of play; one full collection now, in a frame of the run's first second that fills pools anyway, leaves
    /// play only its own garbage. Once per process: later loads build and take over far less.
    /// </summary>
    static void CollectOnceAfterStartUp()
    {
        if (Interlocked.Exchange(ref startUpCollected, 1) == 0) GC.Collect();
    }

    /// <summary>How many trees wait to be made again for a template (for tests and diagnostics).</summary>
    public int PooledCount(GameObject template) => pools.TryGetValue(template, out var pool) ? pool.Free.Count : 0;

    /// <summary>How many trees have been made for a template and are kept, waiting or in use (for tests and diagnostics).</summary>
    public int PoolMade(GameObject template) => pools.TryGetValue(template, out var pool) ? pool.Made : 0;

    /// <summary>The templates with a pool in this scene (for diagnostics).</summary>
    public IEnumerable<GameObject> PooledTemplates => pools.Keys;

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
        // A creation step run while binding may bind another tree, so each bind takes its own list.
        var all = bindLists.Count > 0 ? bindLists.Pop() : new List<GameObject>();
        Collect(root, all);
        for (int i = 0; i < all.Count; i++) Adopt(all[i]);
        for (int i = 0; i < all.Count; i++)
        {
            var comps = all[i].ComponentList;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c is Behaviour b) { b.created = false; b.started = false; }
                Register(c);
            }
        }
        all.Clear();
        bindLists.Push(all);
    }

    readonly Stack<List<GameObject>> bindLists = new();

    static void Collect(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        var children = o.transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].gameObject, into);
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
            // A pooled root may hang under a live object (an effect that follows the runner); it comes back all the same.
            if (o.Pooled != null) sweptPooled.Add(o.Pooled);
            if (o.transform.Parent != null && !o.transform.Parent.gameObject.IsDestroyed) o.transform.DetachFromParentForDestroy();
        }
        objects.RemoveAll(o => o.IsDestroyed);
        for (int i = 0; i < attached.Count; i++)
            if (attached[i].gameObject.IsDestroyed) attached[i].OnDetach(this);
        attached.RemoveAll(c => c.gameObject.IsDestroyed);
        // Renderers and clip players leave their lists here, all in one pass (one by one, a segment's hundreds of
        // renderers would each search the whole list).
        Render.Renderers.RemoveAll(static r => r.gameObject.IsDestroyed);
        ClipPlayers.RemoveAll(static p => p.gameObject.IsDestroyed);
        static bool Gone(Behaviour b) => b.gameObject.IsDestroyed;
        behaviours.RemoveAll(Gone);
        pendingCreate.RemoveAll(Gone);
        pendingStart.RemoveAll(Gone);
        fixedSteppers.RemoveAll(Gone);
        frameSteppers.RemoveAll(Gone);
        lateSteppers.RemoveAll(Gone);
        newSteppers.RemoveAll(Gone);
        Physics.Sweep();
        if (sweptPooled.Count > 0) ReturnToPools();
    }

    /// <summary>
    /// Puts let-go trees back in their pools. Nothing may still act on them once they come back: the routines,
    /// calls and timed removals of destroyed objects, which would be dropped unrun anyway, are dropped now.
    /// </summary>
    void ReturnToPools()
    {
        foreach (var tree in sweptPooled)
        {
            var pool = PoolOf(tree.Template);
            if (tree.CanComeBack()) pool.Free.Push(tree);
            else Drop(pool, tree);
        }
        sweptPooled.Clear();
        Scheduler.DropDestroyedOwners();
        delayedDestroys.RemoveAll(DueForGone);
    }

    // Made with the engine: a lambda's delegate is made the first time it is used, here the first pooled tree's return.
    static readonly Predicate<(GameObject Target, double Due)> DueForGone = static d => d.Target.IsDestroyed;

    void MergeNewSteppers()
    {
        if (newSteppers.Count == 0) return;
        for (int i = 0; i < newSteppers.Count; i++)
        {
            var b = newSteppers[i];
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

    static void InsertOrdered(SlotList<Behaviour> list, Behaviour b)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (CompareOrder(list[mid], b) <= 0) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, b);
    }

    static void SortByStepOrder(SlotList<Behaviour> list) => list.Sort(ByStepOrder);

    static readonly Comparison<Behaviour> ByStepOrder = CompareOrder;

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
        bool exact = typeof(T).IsSealed; // see GameObject.IsA
        for (int i = 0; i < attached.Count; i++)
            if (GameObject.IsA<T>(attached[i], exact) && !attached[i].gameObject.IsDestroyed) into.Add(Unsafe.As<T>(attached[i]));
    }

    // ---- routines and delayed calls (kept by the scheduler) -----------------------------------

    /// <summary>How many routine copies are waiting (for tests and diagnostics).</summary>
    public int RunningRoutines(Behaviour owner, string name = "") => Scheduler.RunningRoutines(owner, name);

    public int PendingCalls(Behaviour owner, string method) => Scheduler.PendingCalls(owner, method);
}
