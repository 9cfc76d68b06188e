using System.Diagnostics;

namespace Kestrix.Server.Hosting;

/// <summary>
/// The time the server's timed work reads (keep-alives, disconnect timeouts, long polls, room lifetimes), in
/// seconds from an arbitrary start. Tests give a clock they move by hand and run <see cref="KestrixServerHost.Sweep"/>.
/// </summary>
public interface IServerClock
{
    double Now { get; }
}

public sealed class SystemServerClock : IServerClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
