namespace Kestrix.Net;

/// <summary>States of the hub connection as the app sees them.</summary>
public enum ConnectionState
{
    Initial = 0,
    Authenticating = 1,
    Negotiating = 2,
    Connecting = 3,
    Connected = 4,
    Reconnecting = 5,
    Closed = 6,
}

/// <summary>The four states the classic hub client reports.</summary>
public enum HubTransportState
{
    Connecting,
    Connected,
    Reconnecting,
    Disconnected,
}

public static class ConnectionStateMapping
{
    /// <summary>
    /// The app's state for a state the hub client reports. The client says "disconnected" both before its first
    /// start and after a close; only the second is <see cref="ConnectionState.Closed"/>.
    /// </summary>
    public static ConnectionState Map(HubTransportState state, bool everStarted) => state switch
    {
        HubTransportState.Connecting => ConnectionState.Connecting,
        HubTransportState.Connected => ConnectionState.Connected,
        HubTransportState.Reconnecting => ConnectionState.Reconnecting,
        _ => everStarted ? ConnectionState.Closed : ConnectionState.Initial,
    };
}
