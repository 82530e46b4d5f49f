using System.Threading.Channels;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Rooms;

namespace Zentrova.Server.Sessions;

/// <summary>
/// One client connection, whatever carries it. Frames to the client wait in a bounded queue that the
/// transport drains; a client that does not drain it is disconnected rather than slowing anyone else.
/// </summary>
public sealed class ClientSession
{
    private static int s_nextId;

    private readonly Channel<byte[]> _outgoing;
    private readonly CancellationTokenSource _closed = new();
    private readonly Action<ClientSession, string> _onClosed;
    private readonly object _keyLock = new();
    private string? _randomKey;
    private DateTimeOffset _randomKeyIssued;
    private int _isClosed;
    private bool _discards;

    internal ClientSession(string transport, string remote, TokenBucket bucket, int outgoingLimit, Action<ClientSession, string> onClosed)
    {
        Transport = transport;
        Remote = remote;
        Bucket = bucket;
        _onClosed = onClosed;
        _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(outgoingLimit)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    /// <summary>A session of a user the server plays itself (a bot): no connection, and its frames go nowhere.</summary>
    internal static ClientSession Discarding() =>
        new("none", "server", new TokenBucket(1, 1, TimeProvider.System), 1, (_, _) => { }) { _discards = true };

    public int Id { get; } = Interlocked.Increment(ref s_nextId);

    /// <summary>"websocket" or "tunnel".</summary>
    public string Transport { get; }

    public string Remote { get; }

    /// <summary>The signed-in user, or null before sign-in and after logout.</summary>
    public ServerUser? User { get; internal set; }

    public bool IsClosed => Volatile.Read(ref _isClosed) != 0;

    public CancellationToken Closed => _closed.Token;

    internal TokenBucket Bucket { get; }

    /// <summary>Frames of one session are handled one at a time, in arrival order.</summary>
    internal SemaphoreSlim Gate { get; } = new(1, 1);

    /// <summary>Clock timestamp of the last "rate_limited" notice, so a flood gets one notice a second, not one per frame.</summary>
    internal long LastRateLimitNotice { get; set; } = long.MinValue;

    internal ChannelReader<byte[]> Outgoing => _outgoing.Reader;

    public bool Send(Message message) => SendFrame(ProtocolCodec.Encode(message));

    /// <summary>Queues an encoded frame; false when the session is closed or had to be closed for falling behind.</summary>
    public bool SendFrame(byte[] frame)
    {
        if (_discards)
        {
            return true;
        }
        if (_outgoing.Writer.TryWrite(frame))
        {
            return true;
        }
        if (!IsClosed)
        {
            Close("outgoing queue full");
        }
        return false;
    }

    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref _isClosed, 1) != 0)
        {
            return;
        }
        _outgoing.Writer.TryComplete();
        _closed.Cancel();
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
