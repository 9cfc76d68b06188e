using System.Net;
using System.Net.Sockets;

namespace Kestrix.Integration.Tests;

/// <summary>
/// A TCP relay in front of the server that can lose the network: <see cref="Cut"/> ends every relayed connection and
/// turns new ones away until <see cref="Restore"/>, as a lost Wi-Fi does to the client while the server plays on.
/// </summary>
public sealed class CuttableProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = [];
    private readonly Task _accepting;
    private volatile bool _cut;

    public CuttableProxy(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Connections turned away while cut.</summary>
    public int Refused { get; private set; }

    public void Cut()
    {
        _cut = true;
        lock (_open)
        {
            // A relay ending by itself may have let go of its socket already.
            foreach (var c in _open) c.Client?.Close(0);
            _open.Clear();
        }
    }

    public void Restore() => _cut = false;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            if (_cut)
            {
                Refused++;
                inbound.Client.Close(0);
                continue;
            }
            _ = RelayAsync(inbound);
        }
    }

    private async Task RelayAsync(TcpClient inbound)
    {
        using var outbound = new TcpClient();
        try { await outbound.ConnectAsync(IPAddress.Loopback, _target, _stop.Token); }
        catch (Exception)
        {
            inbound.Dispose();
            return;
        }
        lock (_open)
        {
            _open.Add(inbound);
            _open.Add(outbound);
        }
        try
        {
            var a = Pump(inbound.GetStream(), outbound.GetStream());
            var b = Pump(outbound.GetStream(), inbound.GetStream());
            await Task.WhenAny(a, b);
        }
        catch (Exception) when (_cut || _stop.IsCancellationRequested)
        {
            // Cut before the relay got its streams.
        }
        finally
        {
            // Out of the list before the sockets go, so a cut never meets a disposed one.
            lock (_open)
            {
                _open.Remove(inbound);
                _open.Remove(outbound);
            }
            inbound.Dispose();
        }
    }

    private async Task Pump(NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await from.ReadAsync(buffer, _stop.Token)) > 0)
                await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
        }
        catch (Exception)
        {
            // A cut or a closed side ends the relay; the other pump sees its side closed too.
        }
        finally
        {
            from.Socket.Close(0);
            to.Socket.Close(0);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut();
        try { await _accepting; }
        catch (OperationCanceledException) { }
        _stop.Dispose();
    }
}
