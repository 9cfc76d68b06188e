namespace Kestrix.Net;

/// <summary>
/// One connection of the classic hub client to one address, reduced to what the hub connection uses. Its events
/// may come on any thread; the hub connection moves them to the main thread.
/// </summary>
public interface IHubTransport : IDisposable
{
    /// <summary>The absolute address of the connection.</summary>
    string Url { get; }

    /// <summary>The state the client reports right now (not yet seen by the main thread).</summary>
    HubTransportState State { get; }

    /// <summary>Old state, new state.</summary>
    event Action<HubTransportState, HubTransportState>? StateChanged;

    event Action<Exception>? Error;

    /// <summary>A registered client method was called: method name and its first argument as text (null when the
    /// argument is missing or not a text).</summary>
    event Action<string, string?>? MessageReceived;

    /// <summary>A hub invocation arrived that no registered method takes: hub and method name.</summary>
    event Action<string, string>? UnknownMessageReceived;

    /// <summary>Registers a client method of the hub.</summary>
    void On(string method);

    /// <summary>Drops every handler and client method, and any message waiting to be sent.</summary>
    void DetachAll();

    /// <summary>Opens the connection; the task ends when the client is connected or has given up.</summary>
    Task Start();

    /// <summary>Closes the connection. Blocks until the transport has closed: never call it on the main thread.</summary>
    void Stop();

    /// <summary>Calls a hub method with one text argument. While the client is not connected the call waits in the
    /// send buffer and goes out once it is.</summary>
    void Send(string method, string argument);

    /// <summary>Empties the send buffer.</summary>
    void ClearBuffer();

    int BufferedCount { get; }
}
