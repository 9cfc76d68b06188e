using System.Collections.Concurrent;
using System.Text;

namespace Kestrix.Server.Transport;

internal enum TransportKind
{
    WebSockets,
    ServerSentEvents,
    LongPolling,
}

/// <summary>One open transport request (a WebSocket, an event stream or a pending long poll) of a connection.</summary>
internal sealed class TransportAttachment
{
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _close = new();
    private int _wakePending;
    private int _keepAliveDue;
    private long _lastWriteTicks;
    // Set by the receiver while it handles a frame: 1, or 2 once the handling queued something. Only that thread
    // reads and writes it while it is set, so a wake from anywhere else always reaches the writer at once.
    private int _dispatch;
    private int _dispatchThread;

    /// <summary>Held by whoever writes to the transport (its pump, or its receiver writing the answers to a frame inline).</summary>
    public SemaphoreSlim WriteLock { get; } = new(1, 1);

    /// <summary>The frame being written; only the holder of <see cref="WriteLock"/> touches it, and only until its write completes.</summary>
    public System.Buffers.ArrayBufferWriter<byte> FrameBuffer { get; } = new(1024);

    private readonly ConcurrentQueue<string> _direct = new();
    private readonly int _maxDirect;
    private readonly long _maxDirectChars;
    private int _directCount;
    private long _directChars;

    public TransportAttachment(TransportKind kind, long resumeAfter, double openedAt, int maxDirect = int.MaxValue, long maxDirectChars = long.MaxValue)
    {
        _maxDirect = maxDirect;
        _maxDirectChars = maxDirectChars;
        Kind = kind;
        SentUpTo = resumeAfter;
        OpenedAt = openedAt;
        LastWriteAt = openedAt;
    }

    public TransportKind Kind { get; }

    /// <summary>Last message sequence number handed to this transport; only its writer touches it.</summary>
    public long SentUpTo { get; set; }

    public double OpenedAt { get; }

    public double LastWriteAt
    {
        get => BitConverter.Int64BitsToDouble(Interlocked.Read(ref _lastWriteTicks));
        set => Interlocked.Exchange(ref _lastWriteTicks, BitConverter.DoubleToInt64Bits(value));
    }

    /// <summary>
    /// Queues a frame outside the message stream (an invocation result over a WebSocket; not kept for reconnects).
    /// A client that sends on without reading its answers fills the queue: past its bounds the frame is refused and
    /// the transport dropped, so the client's pending calls fail and it reconnects.
    /// </summary>
    public bool QueueDirect(string frame)
    {
        var count = Interlocked.Increment(ref _directCount);
        var chars = Interlocked.Add(ref _directChars, frame.Length);
        if (count > _maxDirect || chars > _maxDirectChars && count > 1)
        {
            Interlocked.Decrement(ref _directCount);
            Interlocked.Add(ref _directChars, -frame.Length);
            Drop?.Invoke();
            Close();
            return false;
        }
        _direct.Enqueue(frame);
        Wake();
        return true;
    }

    public bool TryTakeDirect(out string frame)
    {
        if (!_direct.TryDequeue(out frame!))
            return false;
        Interlocked.Decrement(ref _directCount);
        Interlocked.Add(ref _directChars, -frame.Length);
        return true;
    }

    /// <summary>Frames queued outside the message stream and not yet written.</summary>
    public int DirectCount => Volatile.Read(ref _directCount);

    /// <summary>Set by the sweep when a long poll has been held long enough.</summary>
    public volatile bool PollTimedOut;

    /// <summary>A long poll that is writing its answer: dropping it may come too late to cut it off.</summary>
    public volatile bool Answering;

    /// <summary>Drops the transport without a closing handshake (a lost network, as the client sees it).</summary>
    public Action? Drop { get; set; }

    public CancellationToken Closing => _close.Token;

    public bool IsClosing => _close.IsCancellationRequested;

    public void Wake()
    {
        // What the receiving thread queues while it handles a frame, it writes itself when done: the writer need not wake.
        if (Volatile.Read(ref _dispatch) != 0 && Volatile.Read(ref _dispatchThread) == Environment.CurrentManagedThreadId)
        {
            Volatile.Write(ref _dispatch, 2);
            return;
        }
        if (Interlocked.Exchange(ref _wakePending, 1) == 0)
            _wake.Release();
    }

    /// <summary>The receiver starts handling a frame on this thread: what it queues is written by <see cref="EndDispatch"/>'s caller.</summary>
    public void BeginDispatch()
    {
        Volatile.Write(ref _dispatchThread, Environment.CurrentManagedThreadId);
        Volatile.Write(ref _dispatch, 1);
    }

    /// <summary>The frame is handled; true when the handling queued something for this transport.</summary>
    public bool EndDispatch()
    {
        var queued = Volatile.Read(ref _dispatch) == 2;
        Volatile.Write(ref _dispatch, 0);
        return queued;
    }

    public async Task WaitAsync(CancellationToken cancel)
    {
        await _wake.WaitAsync(cancel).ConfigureAwait(false);
        // Reset before the caller drains, so a wake that races the drain is never lost.
        Interlocked.Exchange(ref _wakePending, 0);
    }

    public void RequestKeepAlive()
    {
        Interlocked.Exchange(ref _keepAliveDue, 1);
        Wake();
    }

    public bool TakeKeepAlive() => Interlocked.Exchange(ref _keepAliveDue, 0) == 1;

    public bool KeepAliveDue => Volatile.Read(ref _keepAliveDue) == 1;

    /// <summary>Asks the writer to end this transport in an orderly way.</summary>
    public void Close()
    {
        _close.Cancel();
        Wake();
    }
}

/// <summary>
/// A negotiated client connection: its token, its buffer of numbered messages (kept for a reconnecting
/// client) and the transport it is attached to, if any.
/// </summary>
internal sealed class ClientConnection
{
    private readonly object _gate = new();
    private readonly MessageRing _buffer = new();
    private readonly int _capacity;
    private readonly int _charCapacity;
    private long _bufferedChars;
    private long _lastSeq;
    private TransportAttachment? _current;
    private double _lostSince;

    public ClientConnection(string id, string token, double now, int capacity, string address = "", int charCapacity = int.MaxValue)
    {
        Address = address;
        _charCapacity = charCapacity;
        Id = id;
        Token = token;
        CreatedAt = now;
        _lostSince = now;
        _capacity = capacity;
    }

    public string Id { get; }

    /// <summary>The client's network address, as the per-address limits count it.</summary>
    public string Address { get; }

    /// <summary>Logged in as a user on the hub; a guest connection counts against its address's limit.</summary>
    public volatile bool IsUser;

    /// <summary>Room events and broadcasts this connection may still send; the hub's, under its lock.</summary>
    internal Hosting.TokenBucket? RoomEvents { get; set; }

    /// <summary>RPCs this connection may still send; the hub's, under its lock.</summary>
    internal Hosting.TokenBucket? Rpcs { get; set; }

    /// <summary>Joins this connection may still make; the hub's, under its lock.</summary>
    internal Hosting.TokenBucket? Joins { get; set; }

    /// <summary>The secret the client echoes on every request; it never reaches a log line.</summary>
    public string Token { get; }

    public double CreatedAt { get; }

    public bool EverConnected { get; private set; }

    public bool Started { get; set; }

    private int _dropNext;

    /// <summary>Makes the next transport request of this connection fail, as a network drop between two long polls would.</summary>
    public void DropNextTransport() => Interlocked.Exchange(ref _dropNext, 1);

    public bool TakeDropNext() => Interlocked.Exchange(ref _dropNext, 0) == 1;

    public bool IsClosed { get; private set; }

    public bool HasTransport
    {
        get
        {
            lock (_gate) return _current is not null;
        }
    }

    /// <summary>Clock time since which the connection has had no transport.</summary>
    public double LostSince
    {
        get
        {
            lock (_gate) return _lostSince;
        }
    }

    public TransportAttachment? Current
    {
        get
        {
            lock (_gate) return _current;
        }
    }

    public long BufferedChars
    {
        get
        {
            lock (_gate) return _bufferedChars;
        }
    }

    public long LastSeq
    {
        get
        {
            lock (_gate) return _lastSeq;
        }
    }

    /// <summary>Queues one hub message (JSON) for the client; false once the connection is closed.</summary>
    public bool Enqueue(string json)
    {
        TransportAttachment? current;
        lock (_gate)
        {
            if (IsClosed)
                return false;
            _buffer.Enqueue((++_lastSeq, json));
            _bufferedChars += json.Length;
            // Bounded by count and by size: a client that never reads cannot make the server keep more.
            while (_buffer.Count > _capacity || _buffer.Count > 1 && _bufferedChars > _charCapacity)
                _bufferedChars -= _buffer.Dequeue().Json.Length;
            current = _current;
        }
        current?.Wake();
        return true;
    }

    /// <summary>
    /// Writes the persistent response of the messages numbered after <paramref name="after"/> as UTF-8 (see
    /// <see cref="Frame"/>); returns how many it holds and the number of the last message. Nothing is written when
    /// there are none and it is not the init message.
    /// </summary>
    public (int Count, long LastSeq) WriteFrameAfter(long after, System.Buffers.IBufferWriter<byte> output, bool init = false)
    {
        lock (_gate)
        {
            // Numbers run without gaps, so the messages after a number are the newest ones.
            var first = _buffer.IndexAfter(after);
            var count = _buffer.Count - first;
            if (count == 0 && !init)
                return (0, _lastSeq);
            Append(output, "{\"C\":\""u8);
            Span<byte> digits = stackalloc byte[20];
            _lastSeq.TryFormat(digits, out var length, default, System.Globalization.CultureInfo.InvariantCulture);
            Append(output, digits[..length]);
            Append(output, init ? "\",\"S\":1,\"M\":["u8 : "\",\"M\":["u8);
            for (var i = first; i < _buffer.Count; i++)
            {
                if (i > first)
                    Append(output, ","u8);
                var json = _buffer[i].Json;
                var span = output.GetSpan(Encoding.UTF8.GetMaxByteCount(json.Length));
                output.Advance(Encoding.UTF8.GetBytes(json, span));
            }
            Append(output, "]}"u8);
            return (count, _lastSeq);
        }
    }

    private static void Append(System.Buffers.IBufferWriter<byte> output, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(output.GetSpan(bytes.Length));
        output.Advance(bytes.Length);
    }

    /// <summary>Messages numbered after <paramref name="after"/> and the number of the last one.</summary>
    public (List<string> Messages, long LastSeq) TakeAfter(long after)
    {
        lock (_gate)
        {
            var messages = new List<string>();
            foreach (var (seq, json) in _buffer)
                if (seq > after)
                    messages.Add(json);
            return (messages, _lastSeq);
        }
    }

    /// <summary>
    /// Where a reconnecting transport resumes: after the message id the client echoes, within what is kept.
    /// <paramref name="lost"/> counts messages that fell out of the buffer in between.
    /// </summary>
    public long ResumePoint(string? messageId, out long lost, out bool valid)
    {
        lock (_gate)
        {
            lost = 0;
            valid = long.TryParse(messageId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var after);
            if (!valid)
                return _lastSeq;
            if (after > _lastSeq)
                return _lastSeq;
            var oldest = _buffer.Count > 0 ? _buffer[0].Seq : _lastSeq + 1;
            if (after < oldest - 1)
                lost = oldest - 1 - after;
            return after;
        }
    }

    /// <summary>Makes <paramref name="attachment"/> the current transport; returns the one it replaces.</summary>
    public TransportAttachment? Attach(TransportAttachment attachment, out bool closed)
    {
        lock (_gate)
        {
            closed = IsClosed;
            if (closed)
                return null;
            var previous = _current;
            _current = attachment;
            EverConnected = true;
            return previous;
        }
    }

    public void Detach(TransportAttachment attachment, double now)
    {
        lock (_gate)
        {
            if (ReferenceEquals(_current, attachment))
            {
                _current = null;
                _lostSince = now;
            }
        }
    }

    /// <summary>Closes the connection for good; returns the transport to end.</summary>
    public TransportAttachment? Close()
    {
        lock (_gate)
        {
            IsClosed = true;
            var current = _current;
            _current = null;
            _buffer.Clear();
            _bufferedChars = 0;
            return current;
        }
    }

    /// <summary>A persistent response: <c>{"C":"12","M":[...]}</c>, with <c>"S":1</c> for the init message.</summary>
    public static string Frame(long lastSeq, IReadOnlyList<string> messages, bool init = false)
    {
        var size = 64;
        for (var i = 0; i < messages.Count; i++)
            size += messages[i].Length + 1;
        var builder = new StringBuilder(size);
        builder.Append("{\"C\":\"").Append(lastSeq.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('"');
        if (init)
            builder.Append(",\"S\":1");
        builder.Append(",\"M\":[");
        for (var i = 0; i < messages.Count; i++)
        {
            if (i > 0)
                builder.Append(',');
            builder.Append(messages[i]);
        }
        return builder.Append("]}").ToString();
    }
}

/// <summary>A connection's kept messages, oldest first, numbered without gaps; found by position in constant time.</summary>
internal sealed class MessageRing
{
    private (long Seq, string Json)[] _items = new (long, string)[16];
    private int _head;

    public int Count { get; private set; }

    public (long Seq, string Json) this[int index] => _items[(_head + index) % _items.Length];

    public void Enqueue((long Seq, string Json) item)
    {
        if (Count == _items.Length)
        {
            var grown = new (long, string)[_items.Length * 2];
            for (var i = 0; i < Count; i++)
                grown[i] = this[i];
            _items = grown;
            _head = 0;
        }
        _items[(_head + Count) % _items.Length] = item;
        Count++;
    }

    public (long Seq, string Json) Dequeue()
    {
        var item = _items[_head];
        _items[_head] = default;
        _head = (_head + 1) % _items.Length;
        Count--;
        return item;
    }

    /// <summary>The position of the first message numbered after <paramref name="seq"/> (<see cref="Count"/> when none is).</summary>
    public int IndexAfter(long seq)
    {
        if (Count == 0)
            return 0;
        var skip = seq - this[0].Seq + 1;
        return (int)Math.Clamp(skip, 0, Count);
    }

    public void Clear()
    {
        Array.Clear(_items);
        _head = 0;
        Count = 0;
    }

    public IEnumerator<(long Seq, string Json)> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
            yield return this[i];
    }
}
