namespace Runner.Platform;

/// <summary>One running copy of a timed routine.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> steps, string name)
    {
        Owner = owner;
        Steps = steps;
        Name = name;
    }

    internal Behaviour Owner { get; }
    internal IEnumerator<Wait> Steps { get; }

    /// <summary>The name it was started under, for finding or counting it later; empty when none was given.</summary>
    public string Name { get; }

    internal double WakeAt;
    internal long WakeFrame;
    public bool Finished { get; internal set; }

    public void Stop() => Finished = true;
}

/// <summary>
/// The timed routines and delayed calls of one scene, kept beside the engine. It reads game time only,
/// so it runs without a whole host: advance a <see cref="GameTime"/>, call <see cref="Run"/>, look.
/// Routines and calls are started by reference (a running enumerator, a delegate); the name given with
/// them is only for finding, counting and stopping them later, never for looking a method up.
/// </summary>
public sealed class Scheduler
{
    readonly GameTime time;
    readonly List<Routine> routines = new();
    readonly List<DelayedCall> delayed = new();

    public Scheduler(GameTime time) => this.time = time;

    /// <summary>For measuring: told of each routine step and delayed call (see <see cref="Engine.Probe"/>).</summary>
    internal IFrameProbe? Probe { get; set; }

    struct DelayedCall
    {
        public Behaviour Owner;
        public Action Call;
        public string Name;
        public double Due;
        public bool Done;
    }

    /// <summary>Starts a routine; its first step runs before this call returns.</summary>
    public Routine Start(Behaviour owner, IEnumerator<Wait> steps, string name = "")
    {
        var r = new Routine(owner, steps, name);
        Advance(r);
        if (!r.Finished) routines.Add(r);
        return r;
    }

    /// <summary>Runs a call once, in the first routine phase at least this many game seconds from now.</summary>
    public void CallLater(Behaviour owner, Action call, float delaySeconds, string name = "") =>
        delayed.Add(new DelayedCall { Owner = owner, Call = call, Name = name, Due = time.Now + Math.Max(0f, delaySeconds) });

    /// <summary>
    /// The frame's routine phase: routines whose wait ran out take their next step, then calls that are due run.
    /// What either starts now waits for the next frame; anything whose owner was destroyed is dropped unrun.
    /// </summary>
    public void Run()
    {
        long frame = time.FrameCount;
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.Finished) continue;
            if (r.Owner.gameObject.IsDestroyed) { r.Finished = true; continue; }
            if (r.WakeFrame > frame || (r.WakeFrame == 0 && !time.IsDue(r.WakeAt))) continue;
            if (Probe == null) Advance(r);
            else { Probe.StepStarting(); Advance(r); Probe.StepEnded(r.Owner, r.Name.Length > 0 ? r.Name : "a routine"); }
        }
        int calls = delayed.Count;
        for (int i = 0; i < calls; i++)
        {
            var c = delayed[i];
            if (c.Done) continue;
            if (c.Owner.gameObject.IsDestroyed) { c.Done = true; delayed[i] = c; continue; }
            if (!time.IsDue(c.Due)) continue;
            c.Done = true;
            delayed[i] = c;
            if (Probe == null) c.Call();
            else { Probe.StepStarting(); c.Call(); Probe.StepEnded(c.Owner, c.Name.Length > 0 ? c.Name : "a delayed call"); }
        }
        delayed.RemoveAll(IsDone);
        routines.RemoveAll(IsFinished);
    }

    /// <summary>Drops the routines and calls of destroyed owners now, as <see cref="Run"/> would, unrun.</summary>
    internal void DropDestroyedOwners()
    {
        routines.RemoveAll(OwnerGone);
        delayed.RemoveAll(CallOwnerGone);
    }

    static readonly Predicate<Routine> OwnerGone = r => r.Owner.gameObject.IsDestroyed;
    static readonly Predicate<DelayedCall> CallOwnerGone = c => c.Owner.gameObject.IsDestroyed;

    static readonly Predicate<DelayedCall> IsDone = c => c.Done;
    static readonly Predicate<Routine> IsFinished = r => r.Finished;

    void Advance(Routine r)
    {
        if (!r.Steps.MoveNext()) { r.Finished = true; return; }
        var w = r.Steps.Current;
        if (w.IsFrame)
        {
            r.WakeFrame = time.FrameCount + 1;
            r.WakeAt = 0;
        }
        else
        {
            r.WakeFrame = 0;
            r.WakeAt = time.Now + w.SecondsToWait;
        }
    }

    /// <summary>Stops every routine of an owner, or only those started under a name.</summary>
    public void Stop(Behaviour owner, string name = "")
    {
        foreach (var r in routines)
            if (r.Owner == owner && (name.Length == 0 || r.Name == name)) r.Finished = true;
    }

    /// <summary>Forgets everything (a scene load).</summary>
    public void Clear()
    {
        routines.Clear();
        delayed.Clear();
    }

    /// <summary>How many routine copies of an owner are waiting, all or those of one name.</summary>
    public int RunningRoutines(Behaviour owner, string name = "")
    {
        int n = 0;
        foreach (var r in routines)
            if (!r.Finished && r.Owner == owner && (name.Length == 0 || r.Name == name)) n++;
        return n;
    }

    /// <summary>How many calls of an owner under a name are still to run.</summary>
    public int PendingCalls(Behaviour owner, string name)
    {
        int n = 0;
        foreach (var c in delayed)
            if (!c.Done && c.Owner == owner && c.Name == name) n++;
        return n;
    }
}
