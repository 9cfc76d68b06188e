/*
 * Plays against the hub from outside the app and keeps what comes back. The constructor subscribes
 * to a fixed list of client methods, and the handlers decrypt each incoming text and append it to
 * one shared queue that is never emptied. The waiting methods poll that queue every 5 ms: WaitFor
 * looks for a matching entry, while CallAsync and LoginAsync take a count before sending and wait
 * for it to change. StartAsync has to finish before anything is sent.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;
using Microsoft.AspNet.SignalR.Client;
using Newtonsoft.Json.Linq;

namespace Kestrix.Integration.Tests;

/// <summary>
/// A second player straight on the hub client library, without the app: seals and opens by itself, and can send
/// what the app never would (another key, broken JSON, unknown methods, huge frames).
/// </summary>
public sealed class RawPeer : IAsyncDisposable
{
    private readonly HubConnection _connection;
    private readonly IHubProxy _proxy;
    private readonly string _key;
    /// <summary>
    /// Handlers append on the client library's threads while a test enumerates; the concurrent
    /// queue gives each enumeration a consistent snapshot.
    /// </summary>
    private readonly ConcurrentQueue<(string Method, string? Json)> _received = new();

    public RawPeer(string serverAddress, string key = Keys.Hub)
    {
        _key = key;
        // With useDefaultUrl set to false the library takes this URL as it stands instead of
        // adding its own "/signalr".
        _connection = new HubConnection("http://" + serverAddress + "//signalr", useDefaultUrl: false);
        // The proxy must exist before the connection starts, since the library refuses to create
        // one on a started connection.
        _proxy = _connection.CreateHubProxy("Event");
        foreach (var method in new[]
                 {
                     HubClientMethods.OnConnectUser, HubClientMethods.OnConnectUserFailed, HubClientMethods.OnRoomJoined,
                     HubClientMethods.OnRoomJoinFailed, HubClientMethods.OnSwitchRoom, HubClientMethods.OnLeaveRoom,
                     HubClientMethods.EventResponse, HubClientMethods.GlobalEventResponse, HubClientMethods.OnPublicBroadcast,
                 })
        {
            var name = method;
            _proxy.Subscribe(name).Received += args =>
            {
                // A call without a leading string is still queued, with null Json, so Count sees
                // it while WaitFor and Answers pass over it.
                var text = args.Count > 0 && args[0].Type == JTokenType.String ? (string?)args[0] : null;
                _received.Enqueue((name, text == null ? null : Encrypt.ToDecrypt(text, _key).Text));
            };
        }
    }

    public IEnumerable<(string Method, string? Json)> Received => _received;

    public Task StartAsync() => _connection.Start();

    /// <summary>
    /// Arguments go out exactly as given, without serializing or encrypting, which is what lets a
    /// test send malformed frames.
    /// </summary>
    public Task SendRaw(string method, params object[] args) => _proxy.Invoke(method, args);

    public Task Send<T>(string method, T record) => SendRaw(method, Encrypt.ToEncrypt(KestrixJson.Serialize(record), _key).Text!);

    /// <summary>Waits for a message of <paramref name="method"/> whose JSON passes <paramref name="match"/>.</summary>
    public async Task<string> WaitFor(string method, Func<string, bool>? match = null, double seconds = 10)
    {
        // The search begins at the oldest entry, so a message that came before this call also
        // satisfies it, and a repeated call returns the same one. Use match to tell a later
        // message apart.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            foreach (var (m, json) in _received)
                if (m == method && json != null && (match == null || match(json))) return json;
            await Task.Delay(5);
        }
        throw new TimeoutException($"The peer waited {seconds} s for {method}.");
    }

    public int Count(string method) => _received.Count(r => r.Method == method);

    /// <summary>Sends one RPC envelope and waits for the answer naming its method.</summary>
    public async Task<BaseDataModel> CallAsync(string method, object? data)
    {
        // Earlier answers to the same method stay in the queue, so the wait is for this count to
        // move and the last match is then taken. Two overlapping calls of one method could take
        // each other's answer.
        var before = _received.Count(r => Answers(r, method));
        await Send("OnRequestEvent", new BaseDataModel { Type = RequestType.RPC, Method = method, Data = data });
        var watch = Stopwatch.StartNew();
        while (_received.Count(r => Answers(r, method)) == before)
        {
            if (watch.Elapsed.TotalSeconds > 10) throw new TimeoutException($"The peer got no {method} answer.");
            await Task.Delay(5);
        }
        return KestrixJson.Deserialize<BaseDataModel>(_received.Last(r => Answers(r, method)).Json)!;
    }

    private static bool Answers((string Method, string? Json) received, string method) =>
        received.Method == HubClientMethods.EventResponse && received.Json != null
        && string.Equals(KestrixJson.Deserialize<BaseDataModel>(received.Json)?.Method, method, StringComparison.OrdinalIgnoreCase);

    /// <summary>The hub login; with <paramref name="vouch"/> the test server's stand-in for the RPC login vouches first.</summary>
    public async Task<bool> LoginAsync(string userId, string deviceId, bool vouch = true)
    {
        if (vouch)
        {
            // Here a new EventResponse of whatever method ends the wait, so no other request
            // should be outstanding during login.
            var answers = Count(HubClientMethods.EventResponse);
            await Send("OnRequestEvent", new BaseDataModel
            {
                Type = RequestType.RPC, Method = VouchingRpc.Method, Data = new Dictionary<string, string> { ["UserId"] = userId },
            });
            var waited = Stopwatch.StartNew();
            while (Count(HubClientMethods.EventResponse) == answers)
            {
                if (waited.Elapsed.TotalSeconds > 10) throw new TimeoutException("The peer got no vouch answer.");
                await Task.Delay(5);
            }
        }
        // Success and refusal are counted together so that either ends the wait; the latest of the
        // two decides the result. A refusal returns false, silence for 10 seconds throws.
        var before = Count(HubClientMethods.OnConnectUser) + Count(HubClientMethods.OnConnectUserFailed);
        await Send("ConnectUser", new Actor { UserId = userId, DeviceId = deviceId, UserToken = "token-" + userId });
        var watch = Stopwatch.StartNew();
        while (Count(HubClientMethods.OnConnectUser) + Count(HubClientMethods.OnConnectUserFailed) == before)
        {
            if (watch.Elapsed.TotalSeconds > 10) throw new TimeoutException("The peer got no login answer.");
            await Task.Delay(5);
        }
        return _received.Last(r => r.Method is HubClientMethods.OnConnectUser or HubClientMethods.OnConnectUserFailed).Method == HubClientMethods.OnConnectUser;
    }

    public async ValueTask DisposeAsync()
    {
        // Stop blocks for up to 5 seconds, so it runs on a pool thread and the disposing test only
        // awaits it.
        await Task.Run(() => _connection.Stop(TimeSpan.FromSeconds(5)));
        _connection.Dispose();
    }
}
