using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Kestrix.Server.Transport;

/// <summary>The negotiated connections, found by their token. Tokens are random and never derived from the id.</summary>
internal sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<string, ClientConnection> _byToken = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ClientConnection> _byId = new(StringComparer.Ordinal);

    public int Count => _byId.Count;

    public IReadOnlyCollection<ClientConnection> All => _byId.Values.ToArray();

    /// <summary>Open connections from <paramref name="address"/> that are not logged in as a user.</summary>
    public int GuestsFrom(string address) => _byId.Values.Count(c => !c.IsUser && c.Address == address);

    public ClientConnection Create(double now, int bufferSize, string address = "", int bufferChars = int.MaxValue)
    {
        var id = Guid.NewGuid().ToString("D");
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var connection = new ClientConnection(id, token, now, bufferSize, address, bufferChars);
        _byToken[token] = connection;
        _byId[id] = connection;
        return connection;
    }

    public ClientConnection? FindByToken(string? token)
    {
        if (string.IsNullOrEmpty(token) || !_byToken.TryGetValue(token, out var connection) || connection.IsClosed)
            return null;
        return connection;
    }

    public ClientConnection? FindById(string? id) =>
        id is not null && _byId.TryGetValue(id, out var connection) && !connection.IsClosed ? connection : null;

    /// <summary>Removes the connection; true for the caller that removed it, so its end is handled once.</summary>
    public bool Remove(ClientConnection connection)
    {
        _byToken.TryRemove(connection.Token, out _);
        return _byId.TryRemove(connection.Id, out _);
    }
}

/// <summary>What the transport hands to the hub layer.</summary>
internal interface IHubDispatcher
{
    /// <summary>Handles one hub frame; returns the invocation result to send back, or null.</summary>
    string? Receive(ClientConnection connection, string frame);

    /// <summary>The same for a frame's UTF-8 text, checked as UTF-8.</summary>
    string? Receive(ClientConnection connection, ReadOnlySpan<byte> frame);

    /// <summary>The connection's first transport is open.</summary>
    void Connected(ClientConnection connection);

    /// <summary>The connection ended for good (aborted or timed out).</summary>
    void Lost(ClientConnection connection, string reason);
}
