using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Runner.Platform;

/// <summary>
/// A scripted component. The engine calls the steps a subclass overrides: creation, start,
/// fixed step, trigger contacts, per-frame step and late-frame step, in the order the engine's frame lays down.
/// </summary>
public abstract class Behaviour : Component
{
    public bool enabled = true;

    internal bool created;
    internal bool started;
    internal long sequence;
    internal StepMask steps;

    /// <summary>Behaviours with a lower order take their steps first; equal orders go in creation order.</summary>
    public virtual int StepOrder => 0;

    /// <summary>Runs once when the object comes into a live scene (or is first switched on there).</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs once before the object's first frame.</summary>
    protected internal virtual void OnStart() { }

    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>Runs once when the engine lets go of the object (it was destroyed, or its scene was unloaded).</summary>
    protected internal virtual void OnDestroy() { }

    public bool isActiveAndEnabled => enabled && gameObject.activeInHierarchy && !gameObject.IsDestroyed;

    protected Engine Engine => gameObject.engine ?? throw new InvalidOperationException($"{GetType().Name} on a template cannot run.");
    protected GameTime Time => Engine.Time;

    /// <summary>The host's local clock, for calendar dates; never read the system clock directly.</summary>
    protected TimeProvider Clock => Engine.Clock;
    protected InputState Input => Engine.Input;
    protected GameRandom Random => Engine.Random;

    /// <summary>
    /// Starts a timed routine by reference, <c>StartRoutine(Jump(), nameof(Jump))</c>; its first step runs
    /// before this call returns. The name is only for finding, counting or stopping the routine later.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> steps, string name = "") => Engine.Scheduler.Start(this, steps, name);

    /// <summary>
    /// Starts a timed routine of two steps given as methods: <paramref name="first"/> runs before this call returns
    /// and says what to wait for (null: the routine is over at once), <paramref name="then"/> runs after the wait,
    /// as <see cref="Routine.Steps"/> would run them. A routine the game starts often keeps its two delegates, so
    /// starting it makes no garbage.
    /// </summary>
    public Routine StartRoutine(Func<Wait?> first, Action? then, string name = "") => Engine.Scheduler.Start(this, first, then, name);

    /// <summary>
    /// Starts the routine returned by this behaviour's method of that name, for scripts and tests that hold only
    /// a name (the method is looked up once per type). The game's own code starts routines by reference.
    /// </summary>
    public Routine StartRoutine(string methodName)
    {
        var m = MethodsOf(GetType()).Routine(methodName)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return StartRoutine((IEnumerator<Wait>)m.Invoke(this, null)!, methodName);
    }

    /// <summary>
    /// Runs a call once, after the delay in game seconds: <c>CallLater(GameOver, 1f)</c>. It is counted under
    /// the name written at the call (the method's name for a method group).
    /// </summary>
    public void CallLater(Action call, float delaySeconds, [CallerArgumentExpression(nameof(call))] string name = "") =>
        Engine.Scheduler.CallLater(this, call, delaySeconds, MemberName(name));

    /// <summary>"runner.StartEffect" and "StartEffect" both count as "StartEffect"; any other expression stays whole.</summary>
    static string MemberName(string expression)
    {
        foreach (char c in expression)
            if (!char.IsLetterOrDigit(c) && c != '_' && c != '.') return expression;
        return expression[(expression.LastIndexOf('.') + 1)..];
    }

    /// <summary>Runs this behaviour's method of that name once, after the delay (looked up once per type, as above).</summary>
    public void CallLater(string methodName, float delaySeconds)
    {
        var m = MethodsOf(GetType()).Call(methodName)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        Action call = m.ReturnType == typeof(void) ? m.CreateDelegate<Action>(this) : () => m.Invoke(this, null);
        Engine.Scheduler.CallLater(this, call, delaySeconds, methodName);
    }

    public void StopAllRoutines() => Engine.Scheduler.Stop(this);

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation) =>
        Engine.Instantiate(template, position, rotation);

    public GameObject Instantiate(GameObject template) => Engine.Instantiate(template);

    /// <summary>Instantiates, reusing a destroyed tree of the same template when one waits (see <see cref="Engine.InstantiateFromPool"/>).</summary>
    public GameObject InstantiateFromPool(GameObject template, Vector3 position, Quaternion rotation) =>
        Engine.InstantiateFromPool(template, position, rotation);

    public void Destroy(GameObject target) => Engine.Destroy(target);

    public void Destroy(GameObject target, float delaySeconds) => Engine.Destroy(target, delaySeconds);

    public GameObject? FindWithTag(string tag) => Engine.FindWithTag(tag);

    public GameObject? Find(string name) => Engine.Find(name);

    // Methods named by scripts and tests, looked up once per type; never on the game's own frame path.
    sealed class MethodTable
    {
        readonly Dictionary<string, MethodInfo?> routines = new();
        readonly Dictionary<string, MethodInfo?> calls = new();
        readonly Type type;
        public MethodTable(Type t) => type = t;

        public MethodInfo? Routine(string name)
        {
            lock (routines)
            {
                if (!routines.TryGetValue(name, out var m))
                {
                    m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                    if (m != null && !typeof(IEnumerator<Wait>).IsAssignableFrom(m.ReturnType)) m = null;
                    routines[name] = m;
                }
                return m;
            }
        }

        public MethodInfo? Call(string name)
        {
            lock (calls)
            {
                if (!calls.TryGetValue(name, out var m))
                {
                    m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                    calls[name] = m;
                }
                return m;
            }
        }
    }

    static readonly Dictionary<Type, MethodTable> tables = new();

    static MethodTable MethodsOf(Type t)
    {
        lock (tables)
        {
            if (!tables.TryGetValue(t, out var table))
                tables[t] = table = new MethodTable(t);
            return table;
        }
    }

    internal static StepMask StepsOf(Type t)
    {
        lock (stepMasks)
        {
            if (stepMasks.TryGetValue(t, out var mask)) return mask;
            mask = StepMask.None;
            if (Overrides(t, nameof(OnCreate))) mask |= StepMask.Create;
            if (Overrides(t, nameof(OnStart))) mask |= StepMask.Start;
            if (Overrides(t, nameof(OnFixedStep))) mask |= StepMask.Fixed;
            if (Overrides(t, nameof(OnFrame))) mask |= StepMask.Frame;
            if (Overrides(t, nameof(OnLateFrame))) mask |= StepMask.Late;
            if (Overrides(t, nameof(OnTriggerEnter))) mask |= StepMask.TriggerEnter;
            if (Overrides(t, nameof(OnTriggerStay))) mask |= StepMask.TriggerStay;
            stepMasks[t] = mask;
            return mask;
        }
    }

    static readonly Dictionary<Type, StepMask> stepMasks = new();

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    internal override void OnAttach(Engine engine) => engine.AddBehaviour(this);

    internal override void OnDetach(Engine engine)
    {
        if (created) OnDestroy();
    }
}

[Flags]
internal enum StepMask
{
    None = 0,
    Create = 1,
    Start = 2,
    Fixed = 4,
    Frame = 8,
    Late = 16,
    TriggerEnter = 32,
    TriggerStay = 64,
}
