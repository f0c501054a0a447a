using BenchmarkDotNet.Running;
using Runner.Bench;

// Pick benchmarks on the command line, e.g. `dotnet run -c Release --project bench/Runner.Bench -- --filter *Frame*`.
// `--soak [minutes] [--seed N] [--where] [--runtime] [--unpaced]` runs the long headless street run instead (see StreetSoak.cs); `--sounds [folder]` renders and measures every sound;
// `--gather [frames] [--seed N]` times the window's gathering of the street headless (see GatherBench.cs);
// `--survival [seeds] [cap minutes]` measures how long the autopilot lives on each seed;
// `--monkey [minutes]` plays the test suite's random-input run for longer, over far more seeds and longer scripts.
if (args.Length > 0 && args[0] == "--soak")
{
    StreetSoak.Run(args[1..]);
    return;
}
if (args.Length > 0 && args[0] == "--gather")
{
    GatherBench.Run(args[1..]);
    return;
}
if (args.Length > 0 && args[0] == "--sounds")
{
    SoundRender.Run(args.Length > 1 ? args[1] : "sounds");
    return;
}
if (args.Length > 0 && args[0] == "--survival")
{
    int At(int i, int fallback) => args.Length > i && int.TryParse(args[i], out var v) ? v : fallback;
    Survival.Run(At(1, 100), args.Length > 2 && double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var cap) ? cap : 5, At(3, 1));
    return;
}
if (args.Length > 0 && args[0] == "--monkey")
{
    MonkeySoak.Run(args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var mm) ? mm : 10);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
