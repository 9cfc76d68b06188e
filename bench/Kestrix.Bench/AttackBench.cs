using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;
using Kestrix.Tests.Shared;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Kestrix.Bench;

/// <summary>
/// The attacks of the security tests, at full size, against a standalone server process (any build of it, so the
/// same run measures the server before and after a change): its memory (VmRSS), its log bytes (stdout), and how
/// long a player from another address is locked out. Usage: attacks PATH/Kestrix.Server.dll [scale].
/// </summary>
internal static class AttackBench
{
    private const string HubKey = "0123456789abcdef0123456789abcdef";
    private const string ConnectionData = "%5B%7B%22name%22%3A%22Event%22%7D%5D";

    public static int Run(string serverDll, double scale)
    {
        var tokens = new GoogleTokens();
        using var keys = StartKeyServer(tokens, out var keysAddress);
        var log = Path.Combine(Path.GetTempPath(), $"kestrix-attack-{Guid.NewGuid():N}.log");
        using var server = StartServer(serverDll, keysAddress, log, out var address);
        try
        {
            var bench = new Bench(server, address, log, tokens);
            Console.WriteLine($"server {serverDll}, {address}, scale {scale}");
            Console.WriteLine("| attack | result | memory before → after (MB) | log bytes | locked out |");
            Console.WriteLine("|---|---|---|---|---|");
            bench.Measure("takeover by registration", bench.TakeoverAsync);
            bench.Measure("device-id login", bench.DeviceLoginAsync);
            bench.Measure($"{(int)(2000 * scale)} negotiations from one address", () => bench.NegotiationFloodAsync((int)(2000 * scale)));
            bench.Measure($"{(int)(40000 * scale)} room events of 20 KB", () => bench.EventFloodAsync((int)(40000 * scale)));
            bench.Measure($"{(int)(20000 * scale)} joins, 30,000-character lobby names", () => bench.LobbyFloodAsync((int)(20000 * scale)));
            bench.Measure($"{(int)(40000 * scale)} malformed frames + {(int)(5000 * scale)} RPCs of 20 KB", () => bench.LogFloodAsync((int)(40000 * scale), (int)(5000 * scale)));
            return 0;
        }
        finally
        {
            try { server.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            server.WaitForExit(10_000);
            File.Delete(log);
        }
    }

    private static WebApplication StartKeyServer(GoogleTokens tokens, out string address)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/certs", () => Results.Text(tokens.Jwks(), "application/json"));
        app.StartAsync().GetAwaiter().GetResult();
        address = app.Urls.First() + "/certs";
        return app;
    }

    private static Process StartServer(string dll, string keysAddress, string log, out string address)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[]
                 {
                     dll, $"--Kestrix:HubKey={HubKey}", "--Kestrix:Port=0", "--Kestrix:DatabasePath=:memory:",
                     $"--Kestrix:DataFolder={Path.Combine(Path.GetTempPath(), "kestrix-attack-data")}",
                     "--Kestrix:Catalogue:PinHashIterations=1000",
                     $"--Kestrix:Catalogue:Identity:GoogleKeysAddress={keysAddress}",
                     $"--Kestrix:Catalogue:Identity:GoogleClientIds:0={GoogleTokens.ClientId}",
                 })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        var listening = new TaskCompletionSource<string>();
        var writer = new StreamWriter(log) { AutoFlush = true };
        void Line(string? line)
        {
            if (line is null) return;
            lock (writer) writer.WriteLine(line);
            if (line.Contains("listening on http://", StringComparison.Ordinal))
                listening.TrySetResult(line[(line.IndexOf("http://", StringComparison.Ordinal))..].Split(' ')[0]);
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        address = listening.Task.WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        return process;
    }

    private sealed class Bench(Process server, string address, string log, GoogleTokens tokens)
    {
        private int _users;

        private double RssMb()
        {
            foreach (var line in File.ReadLines($"/proc/{server.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
            return 0;
        }

        private long LogBytes() => new FileInfo(log).Length;

        public void Measure(string name, Func<Task<(string Result, double LockedOut)>> attack)
        {
            var rss = RssMb();
            var bytes = LogBytes();
            var (result, lockedOut) = attack().GetAwaiter().GetResult();
            Thread.Sleep(1000);
            Console.WriteLine($"| {name} | {result} | {rss:0} → {RssMb():0} | {LogBytes() - bytes:N0} | {(lockedOut < 0 ? "—" : $"{lockedOut:0} s")} |");
        }

        internal static HttpClient From(string local) => new(new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
                await socket.ConnectAsync(IPAddress.Loopback, context.DnsEndPoint.Port, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            },
        }) { Timeout = TimeSpan.FromSeconds(30) };

        private Task<HttpResponseMessage> Negotiate(HttpClient http) =>
            http.GetAsync($"{address}/signalr/negotiate?clientProtocol=1.5&connectionData={ConnectionData}");

        /// <summary>A hub connection over a bare WebSocket that reads everything the server sends.</summary>
        private sealed class Peer : IAsyncDisposable
        {
            private readonly ClientWebSocket _socket = new();
            private readonly List<string> _received = [];
            private readonly SemaphoreSlim _arrived = new(0);
            private Task _reader = Task.CompletedTask;
            private int _id;

            /// <summary>Negotiates from a loopback address of its own, so the flood's address limit is not this peer's.</summary>
            public static async Task<Peer> ConnectAsync(string address)
            {
                using var http = From($"127.0.1.{Random.Shared.Next(1, 250)}");
                var negotiation = JsonDocument.Parse(await http.GetStringAsync($"{address}/signalr/negotiate?clientProtocol=1.5&connectionData={ConnectionData}")).RootElement;
                var token = Uri.EscapeDataString(negotiation.GetProperty("ConnectionToken").GetString()!);
                var peer = new Peer();
                await peer._socket.ConnectAsync(new Uri($"{address.Replace("http", "ws")}/signalr/connect?clientProtocol=1.5&transport=webSockets&connectionData={ConnectionData}&connectionToken={token}"), CancellationToken.None);
                peer._reader = peer.ReadAsync();
                return peer;
            }

            private async Task ReadAsync()
            {
                var buffer = new byte[256 * 1024];
                using var message = new MemoryStream();
                try
                {
                    while (_socket.State == WebSocketState.Open)
                    {
                        var result = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                        if (result.MessageType == WebSocketMessageType.Close) return;
                        message.Write(buffer, 0, result.Count);
                        if (!result.EndOfMessage) continue;
                        var frame = Encoding.UTF8.GetString(message.ToArray());
                        message.SetLength(0);
                        using var doc = JsonDocument.Parse(frame);
                        if (!doc.RootElement.TryGetProperty("M", out var messages) || messages.ValueKind != JsonValueKind.Array) continue;
                        foreach (var m in messages.EnumerateArray())
                        {
                            var text = Encrypt.ToDecrypt(m.GetProperty("A")[0].GetString(), HubKey).Text ?? "";
                            lock (_received) _received.Add(m.GetProperty("M").GetString() + " " + text);
                            _arrived.Release();
                        }
                    }
                }
                catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or JsonException) { }
            }

            public Task SendAsync(string method, string json)
            {
                var frame = JsonSerializer.Serialize(new { H = "Event", M = method, A = new[] { Encrypt.ToEncrypt(json, HubKey).Text }, I = (++_id).ToString() });
                return _socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);
            }

            public Task SendRawAsync(string frame) =>
                _socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);

            public async Task<string> NextAsync(string startsWith)
            {
                using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                while (true)
                {
                    lock (_received)
                    {
                        var index = _received.FindIndex(r => r.StartsWith(startsWith, StringComparison.Ordinal));
                        if (index >= 0)
                        {
                            var found = _received[index];
                            _received.RemoveRange(0, index + 1);
                            return found;
                        }
                    }
                    await _arrived.WaitAsync(cancel.Token);
                }
            }

            public async Task<BaseDataModel> RpcAsync(string method, object data)
            {
                await SendAsync("OnRequestEvent", KestrixJson.Serialize(new BaseDataModel { Type = RequestType.RPC, Method = method, Data = data }));
                var answer = await NextAsync("EventResponse ");
                return KestrixJson.Deserialize<BaseDataModel>(answer["EventResponse ".Length..])!;
            }

            public async Task<string> LoginAsync(string userId, string device, string? secret)
            {
                await SendAsync("ConnectUser", KestrixJson.Serialize(new Actor { UserId = userId, DeviceId = device, UserToken = secret }));
                return (await NextAsync("OnConnectUser")).Split(' ')[0];
            }

            public async ValueTask DisposeAsync()
            {
                try
                {
                    using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cancel.Token);
                }
                catch (Exception ex) when (ex is WebSocketException or OperationCanceledException) { }
                _socket.Dispose();
            }
        }

        private async Task<(Peer Peer, UserProfileModel Profile)> PlayerAsync(string device)
        {
            var google = $"bench-{Interlocked.Increment(ref _users)}-{Guid.NewGuid():N}";
            var peer = await Peer.ConnectAsync(address);
            var registered = await peer.RpcAsync(RPC.REGISTER_USER, new RegisterReqModel { LoginId = google, UName = "Bench", DeviceId = device, IdToken = tokens.Sign(google) });
            var profile = KestrixJson.ReadData<UserProfileModel>(registered.Data) ?? throw new InvalidOperationException("registration refused: " + registered.Message);
            if (await peer.LoginAsync(profile.UserId!, device, profile.Guid) != "OnConnectUser")
                throw new InvalidOperationException("hub login refused");
            return (peer, profile);
        }

        public async Task<(string, double)> TakeoverAsync()
        {
            var google = $"victim-{Guid.NewGuid():N}";
            await using var victim = await Peer.ConnectAsync(address);
            var registered = await victim.RpcAsync(RPC.REGISTER_USER, new RegisterReqModel { LoginId = google, UName = "Victim", DeviceId = "victim-phone", IdToken = tokens.Sign(google) });
            var profile = KestrixJson.ReadData<UserProfileModel>(registered.Data)!;
            await using var attacker = await Peer.ConnectAsync(address);
            var stolen = await attacker.RpcAsync(RPC.REGISTER_USER, new RegisterReqModel { LoginId = google, UName = "Mallory", DeviceId = "attacker" });
            var ownerLogin = await victim.RpcAsync(RPC.LOGIN_USER, new LoginReqModel { LoginId = profile.LoginId, Pin = profile.Pin, DeviceId = "victim-phone" });
            return (stolen.Status
                ? $"taken over (account key returned: {KestrixJson.ReadData<UserProfileModel>(stolen.Data)?.Guid == profile.Guid}, owner's PIN works: {ownerLogin.Status})"
                : $"refused: \"{stolen.Message}\", owner's PIN works: {ownerLogin.Status}", -1);
        }

        public async Task<(string, double)> DeviceLoginAsync()
        {
            var (victim, profile) = await PlayerAsync("victim-phone");
            await victim.DisposeAsync();
            await Task.Delay(500);
            await using var attacker = await Peer.ConnectAsync(address);
            var login = await attacker.LoginAsync(profile.UserId!, "victim-phone", null);
            var list = await attacker.RpcAsync(RPC.WITHDRAWAL_LIST, new { profile.UserId });
            return ($"{login}; withdrawal list: {(list.Status ? "read" : "refused: \"" + list.Message + "\"")}", -1);
        }

        public async Task<(string, double)> NegotiationFloodAsync(int count)
        {
            var (player, profile) = await PlayerAsync("player-phone");
            await using var _p = player;
            using var flooder = From("127.0.0.1");
            using var stranger = From("127.0.0.2");
            var statuses = new int[count];
            await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
            {
                try { statuses[i] = (int)(await Negotiate(flooder)).StatusCode; } catch (HttpRequestException) { statuses[i] = -1; }
            });
            var clock = Stopwatch.StartNew();
            var locked = 0.0;
            while (clock.Elapsed < TimeSpan.FromSeconds(90))
            {
                var status = (await Negotiate(stranger)).StatusCode;
                if (status == HttpStatusCode.OK) break;
                locked = clock.Elapsed.TotalSeconds;
                await Task.Delay(1000);
            }
            var balance = await player.RpcAsync(RPC.GET_USER_COIN_BALANCE, new { profile.UserId, profile.Guid });
            var summary = string.Join(", ", statuses.GroupBy(s => s).OrderBy(g => g.Key).Select(g => $"{g.Count()}×{g.Key}"));
            return ($"{summary}; logged-in player answered: {balance.Status}", locked == 0 ? 0 : locked + 1);
        }

        public async Task<(string, double)> EventFloodAsync(int count)
        {
            var (attacker, _) = await PlayerAsync("attacker-phone");
            await attacker.SendAsync("JoinRoom", KestrixJson.Serialize(new Dictionary<string, string?>
            {
                ["lobby"] = "ONLINE_CLASSIC_2_0", ["roomName"] = "flood-" + Guid.NewGuid().ToString("N")[..8], ["plugin"] = "LudoPlugin",
                ["isPublic"] = "False", ["Method"] = "1",
                ["roomOptions"] = KestrixJson.Serialize(new RoomOptions { MaxPlayers = 2, PlayerTtl = 60, EmptyRoomTtl = 5 }),
            }));
            var joined = KestrixJson.Deserialize<RoomInfo>((await attacker.NextAsync("OnRoom")).Split(' ', 2)[1])!;
            var blob = new string('x', 20 * 1024);
            for (var i = 0; i < count; i++)
            {
                if (i % 2 == 0)
                    await attacker.SendAsync("OnRequestEvent", KestrixJson.Serialize(new BaseDataModel
                    {
                        Type = RequestType.EVENT, RoomId = joined.RoomId, LobbyId = joined.LobbyId, Method = "30", Data = new { Message = blob },
                    }));
                else
                    await attacker.SendAsync("PublicBroadcast", KestrixJson.Serialize(new BroadcastDataModel
                    {
                        RoomId = joined.RoomId, LobbyId = joined.LobbyId, Method = "ChatMessage", Data = new { Message = blob },
                    }));
            }
            await using var check = await Peer.ConnectAsync(address);
            await attacker.DisposeAsync();
            return ($"room {joined.RoomId?[..8]} flooded, then left", -1);
        }

        public async Task<(string, double)> LobbyFloodAsync(int count)
        {
            var (attacker, _) = await PlayerAsync("attacker-phone");
            await using var _a = attacker;
            var name = new string('L', 30_000);
            for (var i = 0; i < count; i++)
                await attacker.SendAsync("JoinRoom", KestrixJson.Serialize(new Dictionary<string, string?>
                {
                    ["lobby"] = name + i, ["roomName"] = "r" + i, ["plugin"] = "LudoPlugin", ["isPublic"] = "True", ["Method"] = "1",
                    ["roomOptions"] = KestrixJson.Serialize(new RoomOptions { MaxPlayers = 2, PlayerTtl = 3600, EmptyRoomTtl = 3600 }),
                }));
            await attacker.RpcAsync(RPC.GET_ONLINE_PLAYERS, new { });
            return ("sent", -1);
        }

        public async Task<(string, double)> LogFloodAsync(int frames, int rpcs)
        {
            var (attacker, profile) = await PlayerAsync("attacker-phone");
            await using var _a = attacker;
            for (var i = 0; i < frames; i++)
                await attacker.SendRawAsync("{\"H\":\"Event\",\"M\":\"JoinRoom\",\"A\":[\"not sealed\"],\"I\":\"" + i + "\"}");
            var junk = new string('j', 20 * 1024);
            for (var i = 0; i < rpcs; i++)
                await attacker.SendAsync("OnRequestEvent", KestrixJson.Serialize(new BaseDataModel
                {
                    Type = RequestType.RPC, Method = RPC.UPDATE_FCM_TOKEN,
                    Data = new Dictionary<string, string?> { ["UserId"] = profile.UserId, ["DeviceId"] = "device-7f3e9c2a-0042", ["DeviceToken"] = "push-APA91bHPRgkF", ["Junk"] = junk },
                }));
            await attacker.RpcAsync(RPC.GET_ONLINE_PLAYERS, new { });
            var clear = File.ReadLines(log).Count(l => l.Contains("device-7f3e9c2a-0042", StringComparison.Ordinal));
            return ($"log lines with the device id in the clear: {clear}", -1);
        }
    }
}
