using System.Diagnostics;
using CsCheck;
using Runner.Tests.Support;

namespace Runner.Bench;

/// <summary>
/// The monkey test of the suite, run for minutes on every core: scripts of up to 3000 frames (almost a minute of
/// play each). A broken invariant or an exception stops it with the shrunk script and the seed that replays it.
/// </summary>
public static class MonkeySoak
{
    public static void Run(double minutes)
    {
        var clock = Stopwatch.StartNew();
        long scripts = 0, frames = 0;
        Console.WriteLine($"Monkey: random play for {minutes:0.#} min...");
        // The run state is process-wide, so the scripts run one at a time.
        Monkey.Scripts(300, 3000).Sample(s =>
        {
            Monkey.Play(s);
            Interlocked.Increment(ref scripts);
            Interlocked.Add(ref frames, s.Frames.Length);
        }, iter: -1, time: (int)Math.Ceiling(minutes * 60), threads: 1, print: s => s.ToString());
        Console.WriteLine($"Monkey: {scripts} scripts, {frames} frames in {clock.Elapsed.TotalSeconds:0} s, no invariant broken.");
    }
}
