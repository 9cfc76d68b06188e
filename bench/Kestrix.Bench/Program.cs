using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Kestrix.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Kestrix.Bench.FrameBenchmarks).Assembly).Run(args);
