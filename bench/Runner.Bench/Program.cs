using BenchmarkDotNet.Running;
using Runner.Bench;

// Pick benchmarks on the command line, e.g. `dotnet run -c Release --project bench/Runner.Bench -- --filter *Frame*`.
// `--soak [minutes]` runs the long headless street run instead; `--sounds [folder]` renders and measures every sound;
// `--monkey [minutes]` plays the test suite's random-input run for longer, over far more seeds and longer scripts.
if (args.Length > 0 && args[0] == "--soak")
{
    StreetSoak.Run(args.Length > 1 && int.TryParse(args[1], out var m) ? m : 10);
    return;
}
if (args.Length > 0 && args[0] == "--sounds")
{
    SoundRender.Run(args.Length > 1 ? args[1] : "sounds");
    return;
}
if (args.Length > 0 && args[0] == "--monkey")
{
    MonkeySoak.Run(args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var mm) ? mm : 10);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
