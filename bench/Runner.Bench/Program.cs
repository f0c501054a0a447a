using BenchmarkDotNet.Running;
using Runner.Bench;

// Pick benchmarks on the command line, e.g. `dotnet run -c Release --project bench/Runner.Bench -- --filter *Frame*`.
// `--soak [minutes]` runs the long headless street run instead; `--sounds [folder]` renders and measures every sound.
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
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
