namespace Runner.Platform;

/// <summary>
/// A started routine, as its starter sees it: whether it is over, and a way to end it early. It is a handle, not
/// the routine itself: once a routine is over the scheduler keeps what it needed for it and hands it to a routine
/// started later, and a handle stamped for the old one then reads as over and stops nothing.
/// </summary>
public readonly struct Routine
{
    readonly RoutineRun? run;
    readonly int stamp;
    readonly string? name;

    internal Routine(RoutineRun run)
    {
        this.run = run;
        stamp = run.Stamp;
        name = run.Name;
    }

    /// <summary>The name it was started under, for finding or counting it later; empty when none was given.</summary>
    public string Name => name ?? "";

    public bool Finished => run == null || run.Stamp != stamp || run.Finished;

    public void Stop()
    {
        if (run != null && run.Stamp == stamp) run.Finished = true;
    }

    /// <summary>
    /// The routine of two steps given as methods, as an enumerator: <paramref name="first"/> says what to wait for
    /// (null: the routine is over at once), <paramref name="then"/> runs after the wait. It takes its steps as
    /// <see cref="Behaviour.StartRoutine(Func{Wait?}, Action?, string)"/> takes them.
    /// </summary>
    public static IEnumerator<Wait> Steps(Func<Wait?> first, Action? then)
    {
        if (first() is not { } wait) yield break;
        yield return wait;
        then?.Invoke();
    }
}

/// <summary>What the scheduler keeps for one running routine; reused for another once the routine is over.</summary>
internal sealed class RoutineRun
{
    public Behaviour Owner = null!;
    public string Name = "";
    // Either an enumerator's steps, or two steps given as methods (the first one taken yet or not).
    public IEnumerator<Wait>? Steps;
    public Func<Wait?>? First;
    public Action? Then;
    public bool PastFirst;
    public double WakeAt;
    public long WakeFrame;
    public bool Finished;
    // Moves on each time the run is given up, so the handles of its earlier routines go stale.
    public int Stamp;
}

/// <summary>
/// The timed routines and delayed calls of one scene, kept beside the engine. It reads game time only,
/// so it runs without a whole host: advance a <see cref="GameTime"/>, call <see cref="Run"/>, look.
/// Routines and calls are started by reference (a running enumerator, a delegate); the name given with
/// them is only for finding, counting and stopping them later, never for looking a method up.
/// </summary>
public sealed class Scheduler
{
    // Room for the most routines the game keeps waiting at once (the magnet's pulls and the runner's moves), so
    // starting one in a running street neither grows a list nor makes a new run.
    const int Room = 64;

    readonly GameTime time;
    readonly List<RoutineRun> routines = new(Room);
    readonly Stack<RoutineRun> spare = new(Room);
    // A dead runner without a lamp asks for the game over every frame until it comes: half a second of calls.
    readonly List<DelayedCall> delayed = new(Room);

    public Scheduler(GameTime time)
    {
        this.time = time;
        for (int i = 0; i < Room; i++) spare.Push(new RoutineRun());
        RunsMade = Room;
    }

    /// <summary>For measuring: told of each routine step and delayed call (see <see cref="Engine.Probe"/>).</summary>
    internal IFrameProbe? Probe { get; set; }

    /// <summary>For measuring: how many runs were ever made (the spares made at the start, then one per routine started when none was spare).</summary>
    internal int RunsMade { get; private set; }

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
        var r = Take(owner, name);
        r.Steps = steps;
        return Begin(r);
    }

    /// <summary>
    /// Starts a routine of two steps given as methods: <paramref name="first"/> runs before this call returns and
    /// says what to wait for (null: the routine is over at once), <paramref name="then"/> (if any) runs after the
    /// wait. It takes its steps on the frames <see cref="Routine.Steps"/> would; with delegates made once, starting it
    /// makes no garbage.
    /// </summary>
    public Routine Start(Behaviour owner, Func<Wait?> first, Action? then, string name = "")
    {
        var r = Take(owner, name);
        r.First = first;
        r.Then = then;
        return Begin(r);
    }

    RoutineRun Take(Behaviour owner, string name)
    {
        RoutineRun r;
        if (!spare.TryPop(out r!))
        {
            r = new RoutineRun();
            RunsMade++;
        }
        r.Owner = owner;
        r.Name = name;
        r.PastFirst = false;
        r.Finished = false;
        return r;
    }

    Routine Begin(RoutineRun r)
    {
        Advance(r);
        var handle = new Routine(r);
        if (r.Finished) GiveUp(r);
        else routines.Add(r);
        return handle;
    }

    void GiveUp(RoutineRun r)
    {
        r.Stamp++;
        r.Owner = null!;
        r.Name = "";
        r.Steps = null;
        r.First = null;
        r.Then = null;
        spare.Push(r);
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
            else { var owner = r.Owner; var name = r.Name; Probe.StepStarting(); Advance(r); Probe.StepEnded(owner, name.Length > 0 ? name : "a routine"); }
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
        GiveUpWhere(finished: true);
    }

    /// <summary>Drops the routines and calls of destroyed owners now, as <see cref="Run"/> would, unrun.</summary>
    internal void DropDestroyedOwners()
    {
        GiveUpWhere(finished: false);
        delayed.RemoveAll(CallOwnerGone);
    }

    // Takes the finished routines (or those of destroyed owners) off the list, the others keeping their order, and
    // gives their runs up.
    void GiveUpWhere(bool finished)
    {
        int kept = 0, n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (finished ? r.Finished : r.Owner.gameObject.IsDestroyed) GiveUp(r);
            else routines[kept++] = r;
        }
        if (kept < n) routines.RemoveRange(kept, n - kept);
    }

    static readonly Predicate<DelayedCall> CallOwnerGone = c => c.Owner.gameObject.IsDestroyed;
    static readonly Predicate<DelayedCall> IsDone = c => c.Done;

    void Advance(RoutineRun r)
    {
        Wait w;
        if (r.Steps != null)
        {
            if (!r.Steps.MoveNext()) { r.Finished = true; return; }
            w = r.Steps.Current;
        }
        else if (!r.PastFirst)
        {
            r.PastFirst = true;
            if (r.First!() is not { } first) { r.Finished = true; return; }
            w = first;
        }
        else
        {
            r.Then?.Invoke();
            r.Finished = true;
            return;
        }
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
        foreach (var r in routines) GiveUp(r);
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
