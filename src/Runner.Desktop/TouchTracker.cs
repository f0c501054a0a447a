using System.Numerics;
using Runner.Platform;

namespace Runner.Desktop;

/// <summary>
/// Turns the touches the window reports each frame (id and position) into the engine's touch list
/// with phases: new ids begin, known ids move or stay, ids that vanished end.
/// </summary>
public sealed class TouchTracker
{
    readonly Dictionary<int, Vector2> last = new();
    readonly List<int> gone = new();
    readonly HashSet<int> seen = new();

    /// <summary>Compares this frame's touches with the last frame's and writes the phased list.</summary>
    public void Update(ReadOnlySpan<(int Id, Vector2 Position)> current, List<TouchPoint> into)
    {
        into.Clear();
        seen.Clear();
        foreach (var (id, pos) in current)
        {
            if (!seen.Add(id)) continue; // a repeated id is one finger
            TouchPhase phase;
            if (!last.TryGetValue(id, out var before)) phase = TouchPhase.Began;
            else phase = Vector2.DistanceSquared(before, pos) > 1e-6f ? TouchPhase.Moved : TouchPhase.Stationary;
            last[id] = pos;
            into.Add(new TouchPoint(id, phase, pos));
        }
        gone.Clear();
        foreach (var id in last.Keys)
            if (!seen.Contains(id)) gone.Add(id);
        foreach (var id in gone)
        {
            into.Add(new TouchPoint(id, TouchPhase.Ended, last[id]));
            last.Remove(id);
        }
    }

    /// <summary>Ends every touch, as when the window loses focus.</summary>
    public void CancelAll(List<TouchPoint> into)
    {
        into.Clear();
        foreach (var (id, pos) in last) into.Add(new TouchPoint(id, TouchPhase.Canceled, pos));
        last.Clear();
    }
}
