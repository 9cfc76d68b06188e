/*
 * Carries named messages with one string argument between the app and a single SignalR hub, and
 * turns the client's callbacks into plain events. Handlers are attached to the connection in the
 * constructor, and On registers each hub method whose calls should surface as MessageReceived.
 * Send passes a message straight to the hub while connected and otherwise queues it; the queue
 * drains when the connection reports Connected. One lock guards the registrations, the queue and
 * the detached flag, and it is released before events are raised or messages are invoked.
 * DetachAll is final: later registrations and queued sends are ignored.
 */
using Kestrix.Engine;
using Microsoft.AspNet.SignalR.Client;
using Newtonsoft.Json.Linq;
using LibState = Microsoft.AspNet.SignalR.Client.ConnectionState;

namespace Kestrix.Net;

/// <summary>
/// <see cref="IHubTransport"/> on the classic SignalR client, with one hub. The client calls back on pool threads;
/// nothing here touches app state, it only raises events.
/// </summary>
public sealed class SignalRHubTransport : IHubTransport
{
    /// <summary>Messages kept while not connected; beyond this the oldest is dropped.</summary>
    public const int MaxBuffered = 256;

    private readonly HubConnection _connection;
    private readonly IHubProxy _proxy;
    private readonly string _hubName;
    /// <summary>
    /// Maps a method name, matched case-sensitively, to the object that removes its handler. Use
    /// only under _gate.
    /// </summary>
    private readonly Dictionary<string, IDisposable> _methods = new(StringComparer.Ordinal);
    private readonly Queue<(string Method, string Argument)> _buffer = new();
    private readonly Lock _gate = new();
    /// <summary>
    /// Set once under _gate and never reset, so On and Buffer can't refill what DetachAll has just
    /// emptied.
    /// </summary>
    private bool _detached;
    private bool _disposed;

    private readonly string _url;

    public SignalRHubTransport(string url, string hubName)
    {
        _url = url;
        // The address already ends in the hub path; the default would add "signalr" a second time.
        _connection = new HubConnection(url, useDefaultUrl: false);
        _hubName = hubName;
        // Answers must never come from an HTTP cache.
        _connection.Headers["Cache-Control"] = "no-cache";
        _proxy = _connection.CreateHubProxy(hubName);
        _connection.StateChanged += OnLibraryStateChanged;
        _connection.Error += OnLibraryError;
        _connection.Received += OnLibraryReceived;
    }

    // The client adds a trailing slash to its copy.
    public string Url => _url;

    public HubTransportState State => Map(_connection.State);

    public event Action<HubTransportState, HubTransportState>? StateChanged;
    public event Action<Exception>? Error;
    public event Action<string, string?>? MessageReceived;
    public event Action<string, string>? UnknownMessageReceived;

    public int BufferedCount
    {
        get { lock (_gate) return _buffer.Count; }
    }

    /// <summary>
    /// Any library state not listed, including its own Disconnected, reads as Disconnected.
    /// </summary>
    private static HubTransportState Map(LibState state) => state switch
    {
        LibState.Connecting => HubTransportState.Connecting,
        LibState.Connected => HubTransportState.Connected,
        LibState.Reconnecting => HubTransportState.Reconnecting,
        _ => HubTransportState.Disconnected,
    };

    public void On(string method)
    {
        lock (_gate)
        {
            // Registering a name twice would attach a second handler and raise MessageReceived
            // twice per call, so repeats are ignored.
            if (_detached || _methods.ContainsKey(method)) return;
            var subscription = _proxy.Subscribe(method);
            // Kept in a variable because the removal below must be given the same delegate that
            // was added.
            Action<IList<JToken>> handler = args => OnInvocation(method, args);
            subscription.Received += handler;
            _methods[method] = new Unsubscribe(() => subscription.Received -= handler);
        }
    }

    private void OnInvocation(string method, IList<JToken> args)
    {
        // Only a string in first place is passed on: ["a", "b"] gives "a", while [5] or an empty
        // list gives null.
        string? text = args.Count > 0 && args[0].Type == JTokenType.String ? (string?)args[0] : null;
        MessageReceived?.Invoke(method, text);
    }

    private void OnLibraryStateChanged(StateChange change)
    {
        var newState = Map(change.NewState);
        StateChanged?.Invoke(Map(change.OldState), newState);
        // Subscribers hear of Connected before the queue drains, so a handler that calls
        // ClearBuffer at that point keeps the waiting messages from being sent.
        if (newState == HubTransportState.Connected) Flush();
    }

    private void OnLibraryError(Exception error) => Error?.Invoke(error);

    // The client drops invocations of methods nobody registered without a word; they are reported here.
    private void OnLibraryReceived(string raw)
    {
        // With no subscriber the message isn't parsed at all.
        if (UnknownMessageReceived == null || raw.Length == 0 || raw[0] != '{') return;
        if (!TryReadTarget(raw, out var hub, out var method)) return;
        bool known;
        lock (_gate) known = string.Equals(hub, _hubName, StringComparison.OrdinalIgnoreCase) && _methods.ContainsKey(method);
        // The null check is repeated because DetachAll may clear the event while the message is
        // being read.
        if (!known) UnknownMessageReceived?.Invoke(hub, method);
    }

    /// <summary>Reads the hub and method names of an invocation, stopping before its (possibly large) arguments.</summary>
    internal static bool TryReadTarget(string raw, out string hub, out string method)
    {
        hub = method = "";
        string? h = null, m = null;
        try
        {
            using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(raw));
            if (!reader.Read() || reader.TokenType != Newtonsoft.Json.JsonToken.StartObject) return false;
            while (reader.Read() && reader.TokenType == Newtonsoft.Json.JsonToken.PropertyName)
            {
                var name = (string?)reader.Value;
                if (name is "H" or "M")
                {
                    var value = reader.ReadAsString();
                    if (name == "H") h = value;
                    else m = value;
                    // For {"H":"Chat","M":"Say","A":[1,2]} the loop ends after "Say" and never
                    // reads A. If A came first, Skip would step over it.
                    if (h != null && m != null) break;
                }
                else reader.Skip();
            }
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return false;
        }
        // A missing or null name means this isn't an invocation; both out values are then still
        // empty strings.
        if (h == null || m == null) return false;
        hub = h;
        method = m;
        return true;
    }

    public void DetachAll()
    {
        lock (_gate)
        {
            // Setting the flag and emptying both collections under one lock leaves no gap in which
            // another thread could add an entry. The connection itself is not stopped here.
            _detached = true;
            foreach (var m in _methods.Values) m.Dispose();
            _methods.Clear();
            _buffer.Clear();
        }
        _connection.StateChanged -= OnLibraryStateChanged;
        _connection.Error -= OnLibraryError;
        _connection.Received -= OnLibraryReceived;
        StateChanged = null;
        Error = null;
        MessageReceived = null;
        UnknownMessageReceived = null;
    }

    public Task Start() => _connection.Start();

    public void Stop() => _connection.Stop(TimeSpan.FromSeconds(5));

    public void Send(string method, string argument)
    {
        // Connecting and Reconnecting count as not connected too, so messages sent during them
        // wait in the queue.
        if (_connection.State != LibState.Connected)
        {
            Buffer(method, argument);
            return;
        }
        Invoke(method, argument);
    }

    private void Buffer(string method, string argument)
    {
        lock (_gate)
        {
            if (_detached) return;
            // With 256 waiting, the next message pushes out the first one and the count stays at
            // 256.
            if (_buffer.Count >= MaxBuffered)
            {
                var dropped = _buffer.Dequeue();
                Log.Warning($"SignalRHubTransport::send buffer full, dropped a waiting {dropped.Method}");
            }
            _buffer.Enqueue((method, argument));
        }
        // The connection may have come up between the state check and the enqueue.
        if (_connection.State == LibState.Connected) Flush();
    }

    private void Flush()
    {
        while (true)
        {
            (string Method, string Argument) next;
            lock (_gate)
            {
                // The state is checked again for each message, so if the connection drops midway
                // the rest stay queued in order until the next Connected.
                if (_buffer.Count == 0 || _connection.State != LibState.Connected) return;
                next = _buffer.Dequeue();
            }
            // Called outside the lock. The message has already left the queue, so a failed send is
            // logged and not retried.
            Invoke(next.Method, next.Argument);
        }
    }

    private void Invoke(string method, string argument)
    {
        Task task;
        try
        {
            task = _proxy.Invoke(method, argument);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            Log.Warning($"SignalRHubTransport::{method} not sent: {e.Message}");
            return;
        }
        // Nobody awaits the task, so this continuation is the only place where a failure that
        // arrives later is noticed.
        task.ContinueWith(t => Log.Warning($"SignalRHubTransport::{method} failed: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void ClearBuffer()
    {
        // Registrations stay in place, and later sends can fill the queue again.
        lock (_gate) _buffer.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Detaching comes first so that the state change caused by stopping reaches no subscriber.
        DetachAll();
        // Disposing alone would wait up to 30 s for a transport that does not close.
        try { _connection.Stop(TimeSpan.FromSeconds(5)); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or AggregateException) { }
        _connection.Dispose();
    }

    private sealed class Unsubscribe(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
