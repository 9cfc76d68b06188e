/*
 * Wraps a hub transport and passes every call, property and event on to it, adding counters for
 * Start and Stop and a flag for Dispose. Tests compare Starts before and after moving the time, to
 * see exactly when the client tries to connect.
 */
using Kestrix.Net;

namespace Kestrix.Integration.Tests;

/// <summary>The real hub client, counting how often it is opened and closed.</summary>
public sealed class CountingTransport(IHubTransport inner) : IHubTransport
{
    /// <summary>
    /// Written with Interlocked and read with Volatile, so calls from several threads are neither
    /// lost nor seen late.
    /// </summary>
    private int _starts;
    private int _stops;

    public int Starts => Volatile.Read(ref _starts);
    public int Stops => Volatile.Read(ref _stops);
    public bool Disposed { get; private set; }

    public string Url => inner.Url;
    public HubTransportState State => inner.State;
    public int BufferedCount => inner.BufferedCount;

    public event Action<HubTransportState, HubTransportState>? StateChanged { add => inner.StateChanged += value; remove => inner.StateChanged -= value; }
    public event Action<Exception>? Error { add => inner.Error += value; remove => inner.Error -= value; }
    public event Action<string, string?>? MessageReceived { add => inner.MessageReceived += value; remove => inner.MessageReceived -= value; }
    public event Action<string, string>? UnknownMessageReceived { add => inner.UnknownMessageReceived += value; remove => inner.UnknownMessageReceived -= value; }

    public void On(string method) => inner.On(method);
    public void DetachAll() => inner.DetachAll();

    public Task Start()
    {
        // Counted before the call, so an attempt that fails still counts.
        Interlocked.Increment(ref _starts);
        return inner.Start();
    }

    public void Stop()
    {
        Interlocked.Increment(ref _stops);
        inner.Stop();
    }

    public void Send(string method, string argument) => inner.Send(method, argument);
    public void ClearBuffer() => inner.ClearBuffer();

    public void Dispose()
    {
        inner.Dispose();
        // Set last, so true means the inner Dispose has returned without throwing.
        Disposed = true;
    }
}
