using CsCheck;
using Runner.Tests.Support;

namespace Runner.Tests.Flow;

/// <summary>Random play over many seeds; a failure shrinks to a short script (see the benchmarks for a longer run).</summary>
[Collection("RunState")]
public class MonkeyTests
{
    [Fact]
    public void Random_play_keeps_every_invariant() =>
        Monkey.Scripts(30, 400).Sample(Monkey.Play, iter: 40, threads: 1, print: s => s.ToString());
}
