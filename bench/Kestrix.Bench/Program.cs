using BenchmarkDotNet.Running;

// Engine benchmarks: dotnet run -c Release --project bench/Kestrix.Bench -- --filter '*'
// Render in the real window (needs a display): dotnet run -c Release --project bench/Kestrix.Bench -- render
if (args is ["render"]) return Kestrix.Bench.RenderBench.Run();
// Screens to look at: dotnet run --project bench/Kestrix.Bench -- gallery FOLDER
if (args is ["gallery", var folder]) return Kestrix.Bench.Gallery.Run(folder);
if (args is ["gallery-one", var screen, var shot]) return Kestrix.Bench.Gallery.RunOne(screen, shot);
BenchmarkSwitcher.FromAssembly(typeof(Kestrix.Bench.FrameBenchmarks).Assembly).Run(args);
return 0;
