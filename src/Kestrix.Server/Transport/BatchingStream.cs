using System.Buffers;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Kestrix.Server.Transport;

/// <summary>
/// The upgraded connection under a server WebSocket, able to hold what the socket writes and pass it on in one
/// write: the answers to one frame (a pushed message and the call's result) leave in one flush, one send on the
/// network and one wake of the server's sender, instead of two. The WebSocket frames are the same.
/// </summary>
internal sealed class BatchingStream(Stream inner) : Stream
{
    private readonly Lock _gate = new();
    // One write to the connection at a time: the held bytes go out before anything written after them.
    private readonly SemaphoreSlim _writing = new(1, 1);
    private readonly ArrayBufferWriter<byte> _held = new(2048);
    private bool _holding;

    /// <summary>From now on writes are held until <see cref="ReleaseAsync"/>.</summary>
    public void Hold()
    {
        lock (_gate) _holding = true;
    }

    /// <summary>Writes what was held, in one write, and stops holding.</summary>
    public async ValueTask ReleaseAsync(CancellationToken cancel)
    {
        await _writing.WaitAsync(cancel);
        try
        {
            ReadOnlyMemory<byte> held;
            lock (_gate)
            {
                _holding = false;
                held = _held.WrittenMemory;
            }
            // Nothing is added while not holding, so the bytes stay as they are during the write.
            if (held.Length > 0)
                await inner.WriteAsync(held, cancel);
        }
        finally
        {
            _held.Clear();
            _writing.Release();
        }
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        lock (_gate)
        {
            if (_holding)
            {
                buffer.Span.CopyTo(_held.GetSpan(buffer.Length));
                _held.Advance(buffer.Length);
                return ValueTask.CompletedTask;
            }
        }
        return WritePassingAsync(buffer, cancellationToken);
    }

    private async ValueTask WritePassingAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancel)
    {
        await _writing.WaitAsync(cancel);
        try
        {
            await inner.WriteAsync(buffer, cancel);
        }
        finally
        {
            _writing.Release();
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => inner.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.ReadAsync(buffer, offset, count, cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    public override Task FlushAsync(CancellationToken cancellationToken)
    {
        lock (_gate)
            if (_holding)
                return Task.CompletedTask;
        return inner.FlushAsync(cancellationToken);
    }

    public override void Flush() => FlushAsync(CancellationToken.None).GetAwaiter().GetResult();

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            inner.Dispose();
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => inner.DisposeAsync();

    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>
    /// Accepts a WebSocket request (already checked as one) over a batching stream, with the handshake the
    /// framework's middleware answers (no sub-protocol, no compression, no server pings). A request that cannot be
    /// upgraded this way (HTTP/2) is accepted by the framework, without batching.
    /// </summary>
    public static async Task<(WebSocket Socket, BatchingStream? Batch)> AcceptAsync(HttpContext context)
    {
        var upgrade = context.Features.Get<IHttpUpgradeFeature>();
        var key = context.Request.Headers.SecWebSocketKey.ToString();
        if (upgrade is not { IsUpgradableRequest: true } || key.Length == 0)
            return (await context.WebSockets.AcceptWebSocketAsync(), null);
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key.Trim() + AcceptGuid)));
        context.Response.Headers.Connection = "Upgrade";
        context.Response.Headers.Upgrade = "websocket";
        context.Response.Headers.SecWebSocketAccept = accept;
        var stream = new BatchingStream(await upgrade.UpgradeAsync());
        var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        return (socket, stream);
    }
}
