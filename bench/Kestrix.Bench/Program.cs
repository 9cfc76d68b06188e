using BenchmarkDotNet.Running;

// Engine and cipher benchmarks: dotnet run -c Release --project bench/Kestrix.Bench -- --filter '*'
// Render in the real window (needs a display): dotnet run -c Release --project bench/Kestrix.Bench -- render
if (args is ["render"]) return Kestrix.Bench.RenderBench.Run();
// Hub event round trip against the least endpoint of the same client library and a plain WebSocket echo, with server CPU: ... -- roundtrip [trips] [rounds]
if (args is ["roundtrip", ..]) return Kestrix.Bench.HubRoundTripBench.Run(args.Length > 1 && int.TryParse(args[1], out var trips) && trips > 0 ? trips : 3500, args.Length > 2 && int.TryParse(args[2], out var rounds) ? rounds : 7);
if (args is ["roundtrip-server", ..]) return Kestrix.Bench.HubRoundTripBench.Serve(args[1..]);
// Server CPU per table with many computer tables against few, and a roll's trip to the other table: ... -- tables [count]
if (args is ["tables", ..]) return Kestrix.Bench.TableLoadBench.Run(args.Length > 1 && int.TryParse(args[1], out var tables) && tables > 0 ? tables : 1000);
// The security tests' attacks at full size against a standalone server build, with its memory, log bytes and lock-out:
// dotnet run -c Release --project bench/Kestrix.Bench -- attacks PATH/Kestrix.Server.dll [scale]
if (args is ["attacks", var serverDll, ..])
    return Kestrix.Bench.AttackBench.Run(serverDll, args.Length > 2 && double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var scale) ? scale : 1);
// The app's window (four computers playing) against an empty MonoGame window, alternately (needs a display):
// dotnet run -c Release --project bench/Kestrix.Bench -- window [rounds] [seconds]
if (args is ["window", ..])
    return Kestrix.Bench.WindowBench.Run(args.Length > 1 && int.TryParse(args[1], out var rounds) && rounds > 0 ? rounds : 5,
        args.Length > 2 && double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var secs) && secs >= 10 ? secs : 20);
if (args is ["empty-window", var seconds]) return Kestrix.Bench.EmptyWindow.Run(double.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture));
// How much of the screen a headless four-computer game redraws per frame, and what the comparison costs: ... -- redraw [frames] [-v]
if (args is ["redraw", ..]) return Kestrix.Bench.RedrawBench.Run(args.Length > 1 && int.TryParse(args[1], out var frames) && frames > 0 ? frames : 3600, args.Contains("-v"));
// Screens to look at: dotnet run --project bench/Kestrix.Bench -- gallery FOLDER
if (args is ["gallery", var folder]) return Kestrix.Bench.Gallery.Run(folder);
if (args is ["gallery-one", var screen, var shot]) return Kestrix.Bench.Gallery.RunOne(screen, shot);
BenchmarkSwitcher.FromAssembly(typeof(Kestrix.Bench.FrameBenchmarks).Assembly).Run(args);
return 0;
