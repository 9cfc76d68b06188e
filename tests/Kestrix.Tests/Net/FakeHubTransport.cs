using Kestrix.Net;
using Kestrix.Protocol.Crypto;

namespace Kestrix.Tests.Net;

/// <summary>
/// Stands in for the hub client. Like the real one it reports states and messages from pool threads, so every
/// test also shows that nothing is handled before the main thread drains its dispatcher.
/// </summary>
public sealed class FakeHubTransport(string url) : IHubTransport
{
    private readonly List<string> _methods = [];
    public string Url { get; } = url;
    public HubTransportState State { get; private set; } = HubTransportState.Disconnected;
    public int Starts { get; private set; }
    public int Stops { get; private set; }
    public bool Detached { get; private set; }
    public bool Disposed { get; private set; }
    public int? StopThread { get; private set; }
    public List<(string Method, string Sealed)> Sent { get; } = [];
    public IReadOnlyList<string> Methods => _methods;
    public int BufferedCount => 0;
    public int BufferCleared { get; private set; }

    /// <summary>What a start does: stay connecting (null), connect, or fail.</summary>
    public bool? StartSucceeds { get; set; }

    public event Action<HubTransportState, HubTransportState>? StateChanged;
    public event Action<Exception>? Error;
    public event Action<string, string?>? MessageReceived;
    public event Action<string, string>? UnknownMessageReceived;

    public void On(string method) => _methods.Add(method);

    public void DetachAll()
    {
        Detached = true;
        StateChanged = null;
        Error = null;
        MessageReceived = null;
        UnknownMessageReceived = null;
    }

    public Task Start()
    {
        lock (Calls) Calls.Add("start");
        Starts++;
        if (State != HubTransportState.Disconnected) return Task.CompletedTask;
        Report(HubTransportState.Connecting);
        if (StartSucceeds == true) Report(HubTransportState.Connected);
        if (StartSucceeds == false)
        {
            Report(HubTransportState.Disconnected);
            return Task.FromException(new HttpRequestException("Connection refused"));
        }
        return Task.CompletedTask;
    }

    /// <summary>When set, a stop waits for it before closing, as a slow close of the real client does.</summary>
    public ManualResetEventSlim? StopGate { get; set; }

    /// <summary>Starts and stops in the order they reached the transport.</summary>
    public List<string> Calls { get; } = [];

    public void Stop()
    {
        StopGate?.Wait(TimeSpan.FromSeconds(10));
        lock (Calls) Calls.Add("stop");
        StopThread = Environment.CurrentManagedThreadId;
        if (State != HubTransportState.Disconnected) Report(HubTransportState.Disconnected);
        Stops++;
    }

    public void Send(string method, string argument) => Sent.Add((method, argument));

    public void ClearBuffer() => BufferCleared++;

    public void Dispose() => Disposed = true;

    /// <summary>The state change the client would report, from a pool thread.</summary>
    public void Report(HubTransportState state)
    {
        var old = State;
        State = state;
        var handlers = StateChanged;
        Task.Run(() => handlers?.Invoke(old, state)).Wait();
    }

    public void Receive(string method, string? argument)
    {
        var handlers = MessageReceived;
        Task.Run(() => handlers?.Invoke(method, argument)).Wait();
    }

    /// <summary>The message handler as it is now, to deliver a message that was on its way when the handlers were dropped.</summary>
    public Action<string, string?> CaptureReceiver()
    {
        var handlers = MessageReceived;
        return (method, argument) => Task.Run(() => handlers?.Invoke(method, argument)).Wait();
    }

    public void ReceiveUnknown(string hub, string method)
    {
        var handlers = UnknownMessageReceived;
        Task.Run(() => handlers?.Invoke(hub, method)).Wait();
    }

    public void RaiseError(string message) => Error?.Invoke(new InvalidOperationException(message));

    /// <summary>The JSON texts of the sends to one hub method, opened with <paramref name="key"/>.</summary>
    public List<string> Opened(string method, string key) =>
        Sent.Where(s => s.Method == method).Select(s => Encrypt.ToDecrypt(s.Sealed, key).Text ?? "<not opened>").ToList();
}
