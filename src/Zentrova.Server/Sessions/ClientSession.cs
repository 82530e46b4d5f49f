using System.Diagnostics.CodeAnalysis;
using System.Threading.Channels;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Rooms;

namespace Zentrova.Server.Sessions;

/// <summary>
/// One client connection, whatever carries it. Frames to the client wait in a queue bounded in frames and in
/// bytes that the transport drains; a client that does not drain it is disconnected rather than slowing anyone
/// else, and what it left queued is dropped at once so the memory comes back.
/// </summary>
public sealed class ClientSession
{
    private static int s_nextId;

    /// <summary>How long a transport may still flush queued frames and say goodbye after a close before it gives up.</summary>
    internal static readonly TimeSpan FlushGrace = TimeSpan.FromSeconds(2);

    private readonly Channel<byte[]> _outgoing;
    private readonly CancellationTokenSource _closed = new();
    private readonly CancellationTokenSource _abandoned = new();
    private readonly long _outgoingByteLimit;
    private readonly Action<ClientSession, string> _onClosed;
    private readonly object _keyLock = new();
    private string? _randomKey;
    private DateTimeOffset _randomKeyIssued;
    private ServerUser? _user;
    private ITimer? _signInTimer;
    private long _queuedBytes;
    private int _isClosed;
    private bool _discards;

    internal ClientSession(string transport, string remote, TokenBucket bucket, int outgoingLimit, long outgoingByteLimit, Action<ClientSession, string> onClosed)
    {
        _outgoingByteLimit = outgoingByteLimit;
        Transport = transport;
        Remote = remote;
        Bucket = bucket;
        _onClosed = onClosed;
        _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(outgoingLimit)
        {
            // The transport reads, and a session closed for falling behind empties the queue itself.
            SingleReader = false,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    /// <summary>A session of a user the server plays itself (a bot): no connection, and its frames go nowhere.</summary>
    internal static ClientSession Discarding() =>
        new("none", "server", new TokenBucket(1, 1, TimeProvider.System), 1, 1, (_, _) => { }) { _discards = true };

    public int Id { get; } = Interlocked.Increment(ref s_nextId);

    /// <summary>"websocket" or "tunnel".</summary>
    public string Transport { get; }

    public string Remote { get; }

    /// <summary>The signed-in user, or null before sign-in and after logout.</summary>
    public ServerUser? User
    {
        get => Volatile.Read(ref _user);
        internal set
        {
            Volatile.Write(ref _user, value);
            if (value is not null)
            {
                HasSignedIn = true;
                DropSignInTimer();
            }
        }
    }

    /// <summary>True once the session has signed in, even if it signed out since.</summary>
    public bool HasSignedIn { get; private set; }

    /// <summary>UTF-8 bytes of the frames waiting for the transport.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>True when the session was closed for breaking a rule (too slow a reader, no sign-in in time).</summary>
    public bool ClosedForViolation { get; private set; }

    /// <summary>Why the session was closed, short enough for a WebSocket close frame; null while open.</summary>
    public string? CloseReason { get; private set; }

    public bool IsClosed => Volatile.Read(ref _isClosed) != 0;

    public CancellationToken Closed => _closed.Token;

    /// <summary>Cancelled a short while after the close: a send still stuck then (a peer that does not read) is given up.</summary>
    internal CancellationToken Abandoned => _abandoned.Token;

    internal TokenBucket Bucket { get; }

    /// <summary>Frames of one session are handled one at a time, in arrival order.</summary>
    internal SemaphoreSlim Gate { get; } = new(1, 1);

    /// <summary>How many bad frames this session sent and which were logged; made by the hub when first needed.</summary>
    internal BadFrameLog? BadFrames => Volatile.Read(ref BadFramesField);

    internal BadFrameLog? BadFramesField;

    /// <summary>Clock timestamp of the last "rate_limited" notice, so a flood gets one notice a second, not one per frame.</summary>
    internal long LastRateLimitNotice { get; set; } = long.MinValue;

    /// <summary>The timer that closes the session if it does not sign in; let go at sign-in or close, not kept for the session's life.</summary>
    internal void ExpectSignInBy(ITimer timer)
    {
        Volatile.Write(ref _signInTimer, timer);
        if (HasSignedIn || IsClosed)
        {
            DropSignInTimer();
        }
    }

    private void DropSignInTimer() => Interlocked.Exchange(ref _signInTimer, null)?.Dispose();

    /// <summary>The queued frames in order, until the session is closed and the queue is empty.</summary>
    internal async IAsyncEnumerable<byte[]> TakeFramesAsync()
    {
        await foreach (var frame in _outgoing.Reader.ReadAllAsync())
        {
            Interlocked.Add(ref _queuedBytes, -frame.Length);
            yield return frame;
        }
    }

    internal bool TryTakeFrame([NotNullWhen(true)] out byte[]? frame)
    {
        if (!_outgoing.Reader.TryRead(out frame))
        {
            return false;
        }
        Interlocked.Add(ref _queuedBytes, -frame.Length);
        return true;
    }

    internal bool HasQueuedFrames => _outgoing.Reader.TryPeek(out _);

    /// <summary>The next queued frame, left in the queue (a sender sizing a batch looks before it takes).</summary>
    internal bool TryPeekFrame([NotNullWhen(true)] out byte[]? frame) => _outgoing.Reader.TryPeek(out frame);

    /// <summary>True when frames are waiting; false once the session is closed and nothing is left.</summary>
    internal ValueTask<bool> WaitForFramesAsync(CancellationToken cancellationToken) => _outgoing.Reader.WaitToReadAsync(cancellationToken);

    public bool Send(Message message) => SendFrame(ProtocolCodec.Encode(message));

    /// <summary>Queues an encoded frame; false when the session is closed or had to be closed for falling behind.</summary>
    public bool SendFrame(byte[] frame)
    {
        if (_discards)
        {
            return true;
        }
        if (Interlocked.Add(ref _queuedBytes, frame.Length) > _outgoingByteLimit)
        {
            Interlocked.Add(ref _queuedBytes, -frame.Length);
            FallBehind($"outgoing queue over {_outgoingByteLimit} bytes");
            return false;
        }
        if (_outgoing.Writer.TryWrite(frame))
        {
            return true;
        }
        Interlocked.Add(ref _queuedBytes, -frame.Length);
        FallBehind("outgoing queue full");
        return false;
    }

    public void Close(string reason) => Close(reason, violation: false, dropQueued: false);

    /// <summary>Closes the session for breaking a rule; WebSockets get the policy-violation close code.</summary>
    internal void CloseForViolation(string reason) => Close(reason, violation: true, dropQueued: false);

    // Nobody will read what is queued any more: it is let go now, not when the connection finally ends.
    private void FallBehind(string reason) => Close(reason, violation: true, dropQueued: true);

    private void Close(string reason, bool violation, bool dropQueued)
    {
        if (Interlocked.Exchange(ref _isClosed, 1) != 0)
        {
            return;
        }
        ClosedForViolation = violation;
        CloseReason = reason;
        DropSignInTimer();
        _outgoing.Writer.TryComplete();
        while (dropQueued && TryTakeFrame(out _))
        {
        }
        _closed.Cancel();
        _abandoned.CancelAfter(FlushGrace);
        _onClosed(this, reason);
    }

    internal string IssueRandomKey(DateTimeOffset now)
    {
        var key = System.Security.Cryptography.RandomNumberGenerator.GetHexString(24);
        lock (_keyLock)
        {
            _randomKey = key;
            _randomKeyIssued = now;
        }
        return key;
    }

    /// <summary>Hands out the outstanding key once: a second sign-in with the same key finds none.</summary>
    internal string? TakeRandomKey(DateTimeOffset now, TimeSpan lifetime)
    {
        lock (_keyLock)
        {
            var key = _randomKey;
            _randomKey = null;
            return key is not null && now - _randomKeyIssued <= lifetime ? key : null;
        }
    }
}
