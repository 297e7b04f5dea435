using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench/Korvel.Benchmarks -- --filter '*'` runs them all;
// `--list flat` shows what there is.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
