using BenchmarkDotNet.Running;

// Pick benchmarks on the command line, e.g. `dotnet run -c Release --project bench/Runner.Bench -- --filter *Frame*`.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
