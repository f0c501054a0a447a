using System.Numerics;
using Runner.Platform;

namespace Runner;

/// <summary>
/// The coin attractor: a big trigger volume travelling with the runner. While the magnet power-up is on,
/// every coin reported inside the volume becomes the current coin and starts another pull routine.
/// All routines move whichever coin is current, so coins fly in faster the longer they are reported.
/// The attractor never counts or removes coins; the pickup handler takes them when they touch the runner.
/// </summary>
public class Magnet : Behaviour
{
    const float StopDistance = 4f;
    static readonly Vector3 SmallestScale = new(0.25f);

    public GameObject? magnetAbsorbPos;

    /// <summary>Pulling in progress; shared by all of this attractor's routines.</summary>
    public bool isLoop;

    /// <summary>The current coin; shared by all of this attractor's routines.</summary>
    public Collider? b;

    protected internal override void OnTriggerStay(Collider other)
    {
        if (!other.gameObject.CompareTag(Tags.Coin)) return;
        if (!Controller.iMagnet || GameControll.pause) return;
        isLoop = true;
        b = other;
        StartRoutine(Com(), nameof(Com));
    }

    /// <summary>The pull: once per frame, moves the current coin part of the way in and shrinks it.</summary>
    public IEnumerator<Wait> Com() => pull ??= new Pull(this);

    // A pull keeps nothing of its own between its steps (all it reads and moves is the attractor's), so every pull
    // routine steps this one object: a routine started every physics step then makes no garbage for its steps.
    Pull? pull;

    // A copy of the attractor pulls for itself.
    protected internal override void AfterClone() => pull = null;

    // Made as the attractor starts, not at the run's first magnet.
    protected internal override void OnStart() => pull ??= new Pull(this);

    /// <summary>One step of a pull; false when the pull is over.</summary>
    bool PullStep()
    {
        if (!isLoop) return false;
        // A coin already taken by the runner ends the routine, leaving the shared state alone.
        if (!b.Exists()) return false;

        var coin = b.transform;
        var m = magnetAbsorbPos!.transform.Position;
        float s = Time.SmoothFrameTime;
        coin.Position = Maths.Lerp(coin.Position, m, Controller.speed * s);
        coin.LocalScale = Maths.Lerp(coin.LocalScale, SmallestScale, Controller.speed / 6f * s);
        if (Vector3.Distance(coin.Position, m) < StopDistance) isLoop = false;
        return true;
    }

    sealed class Pull(Magnet magnet) : IEnumerator<Wait>
    {
        public Wait Current => Wait.NextFrame;
        object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext() => magnet.PullStep();
        public void Reset() { }
        public void Dispose() { }
    }
}
