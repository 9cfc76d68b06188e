using BenchmarkDotNet.Running;

// Engine benchmarks: dotnet run -c Release --project bench/Kestrix.Bench -- --filter '*'
// Render in the real window (needs a display): dotnet run -c Release --project bench/Kestrix.Bench -- render
if (args is ["render"]) return Kestrix.Bench.RenderBench.Run();
BenchmarkSwitcher.FromAssembly(typeof(Kestrix.Bench.FrameBenchmarks).Assembly).Run(args);
return 0;
