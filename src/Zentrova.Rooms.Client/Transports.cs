using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Net.WebSockets;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Rooms.Client;

/// <summary>How frames travel: a WebSocket, or HTTP long-polling when WebSockets are refused.</summary>
internal interface ITransport : IAsyncDisposable
{
    ConnectionMode Mode { get; }

    /// <summary>How long the server has been silent: no byte over the WebSocket (pongs count), no poll answered over the tunnel.</summary>
    TimeSpan Silence { get; }

    Task SendAsync(byte[] frame, CancellationToken cancellationToken);

    /// <summary>Delivers frames until the connection ends; returns normally when the server closed it.</summary>
    Task ReceiveAsync(Action<ReadOnlyMemory<byte>> onFrame, Action<string> debug, CancellationToken cancellationToken);
}

/// <summary>When the server was last heard from, on the library's clock.</summary>
internal sealed class Hearing(TimeProvider clock)
{
    private long _last = clock.GetTimestamp();

    public TimeSpan Silence => clock.GetElapsedTime(Volatile.Read(ref _last));

    public void Heard() => Volatile.Write(ref _last, clock.GetTimestamp());
}

internal sealed class WebSocketTransport : ITransport
{
    private readonly ClientWebSocket _socket;
    private readonly HttpMessageInvoker _http;
    private readonly Hearing _hearing;

    private WebSocketTransport(ClientWebSocket socket, HttpMessageInvoker http, Hearing hearing)
    {
        _socket = socket;
        _http = http;
        _hearing = hearing;
    }

    public ConnectionMode Mode => ConnectionMode.WebSocket;

    public TimeSpan Silence => _hearing.Silence;

    /// <summary>
    /// Connects with pings every quarter of <paramref name="keepAliveTimeout"/>; the server's pongs arrive even when it has
    /// nothing to say, so any silence as long as the time-out means the server is gone.
    /// </summary>
    public static async Task<WebSocketTransport> ConnectAsync(Uri uri, TimeSpan timeout, TimeSpan keepAliveTimeout, RemoteCertificateValidationCallback? validation, TimeProvider clock, CancellationToken cancellationToken)
    {
        var hearing = new Hearing(clock);
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            // Every byte the server sends passes here, pongs included, which the WebSocket does not show.
            ConnectCallback = async (context, token) =>
            {
                var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await tcp.ConnectAsync(context.DnsEndPoint, token);
                    return new HeardStream(new NetworkStream(tcp, ownsSocket: true), hearing);
                }
                catch
                {
                    tcp.Dispose();
                    throw;
                }
            },
        };
        if (validation is not null)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = validation;
        }
        var http = new HttpMessageInvoker(handler);
        var socket = new ClientWebSocket();
        if (keepAliveTimeout == Timeout.InfiniteTimeSpan)
        {
            socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(30);
        }
        else
        {
            // A ping (not the unanswered pong sent without a time-out) so that a live server answers.
            socket.Options.KeepAliveInterval = keepAliveTimeout / 4;
            socket.Options.KeepAliveTimeout = keepAliveTimeout;
        }
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(timeout);
        try
        {
            await socket.ConnectAsync(uri, http, limit.Token);
            return new WebSocketTransport(socket, http, hearing);
        }
        catch
        {
            socket.Dispose();
            http.Dispose();
            throw;
        }
    }

    public Task SendAsync(byte[] frame, CancellationToken cancellationToken) =>
        _socket.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, cancellationToken);

    public async Task ReceiveAsync(Action<ReadOnlyMemory<byte>> onFrame, Action<string> debug, CancellationToken cancellationToken)
    {
        var buffer = new byte[4 * 1024];
        while (true)
        {
            var length = 0;
            var oversized = false;
            ValueWebSocketReceiveResult result;
            do
            {
                if (length == buffer.Length && !oversized)
                {
                    if (buffer.Length >= ProtocolLimits.MaxServerFrameBytes)
                    {
                        oversized = true;
                    }
                    else
                    {
                        Array.Resize(ref buffer, Math.Min(buffer.Length * 2, ProtocolLimits.MaxServerFrameBytes + 1));
                    }
                }
                result = await _socket.ReceiveAsync(oversized ? buffer.AsMemory() : buffer.AsMemory(length), cancellationToken);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }
                if (!oversized)
                {
                    length += result.Count;
                }
            }
            while (!result.EndOfMessage);

            if (oversized || length > ProtocolLimits.MaxServerFrameBytes)
            {
                debug("dropped a frame from the server larger than the limit");
                continue;
            }
            // The server may send several queued frames in one message, one a line.
            FrameBatch.Split(buffer.AsMemory(0, length), onFrame);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_socket.State == WebSocketState.Open)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
        _socket.Dispose();
        _http.Dispose();
    }

    /// <summary>The connection's byte stream, noting each read that brought something.</summary>
    private sealed class HeardStream(Stream inner, Hearing hearing) : Stream
    {
        public override bool CanRead => true;

        public override bool CanWrite => true;

        public override bool CanSeek => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Note(inner.Read(buffer, offset, count));

        public override int Read(Span<byte> buffer) => Note(inner.Read(buffer));

        public override async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            Note(await inner.ReadAsync(buffer.AsMemory(offset, count), cancellationToken));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            Note(await inner.ReadAsync(buffer, cancellationToken));

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

        public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            inner.WriteAsync(buffer, offset, count, cancellationToken);

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
            inner.WriteAsync(buffer, cancellationToken);

        public override void Flush() => inner.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }
            base.Dispose(disposing);
        }

        public override ValueTask DisposeAsync() => inner.DisposeAsync();

        private int Note(int read)
        {
            if (read > 0)
            {
                hearing.Heard();
            }
            return read;
        }
    }
}

/// <summary>
/// The HTTP tunnel: each frame is POSTed to /tunnel/send; frames from the server arrive in answers to
/// GET /tunnel/poll, one per line. A poll that brought frames or was held by the server is followed by the next
/// at once, so replies are not held back; otherwise (a failed poll, an empty answer at once) the next starts
/// a poll interval after the last one did.
/// </summary>
internal sealed class TunnelTransport : ITransport
{
    private const int PollRetries = 3;

    /// <summary>
    /// The largest poll answer read. The server sends about two frames' worth per answer; a few times the frame
    /// limit leaves room, and anything beyond is a broken server, not a reason to fill the memory.
    /// </summary>
    internal const int MaxPollAnswerBytes = 8 * ProtocolLimits.MaxServerFrameBytes;

    private readonly HttpClient _http;
    private readonly string _token;
    private readonly TimeSpan _pollInterval;
    private readonly TimeProvider _clock;
    private const int SmallAnswerBytes = 16 * 1024;

    private readonly Hearing _hearing;
    private byte[] _answer = new byte[SmallAnswerBytes];

    private TunnelTransport(HttpClient http, string token, TimeSpan pollInterval, TimeProvider clock)
    {
        _http = http;
        _token = token;
        _pollInterval = pollInterval;
        _clock = clock;
        _hearing = new Hearing(clock);
    }

    public ConnectionMode Mode => ConnectionMode.Tunnel;

    public TimeSpan Silence => _hearing.Silence;

    public static async Task<TunnelTransport> OpenAsync(Uri baseUri, TimeSpan timeout, TimeSpan pollInterval, RemoteCertificateValidationCallback? validation, TimeProvider clock, CancellationToken cancellationToken)
    {
        var handler = new SocketsHttpHandler { ConnectTimeout = timeout, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1) };
        if (validation is not null)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = validation;
        }
        var http = new HttpClient(handler) { BaseAddress = baseUri, Timeout = Timeout.InfiniteTimeSpan };
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            limit.CancelAfter(timeout);
            using var response = await http.PostAsync("tunnel/open", content: null, limit.Token);
            response.EnsureSuccessStatusCode();
            var token = (await response.Content.ReadAsStringAsync(limit.Token)).Trim();
            if (token.Length is 0 or > 128)
            {
                throw new HttpRequestException("the server did not open a tunnel session");
            }
            return new TunnelTransport(http, token, pollInterval, clock);
        }
        catch
        {
            http.Dispose();
            throw;
        }
    }

    public async Task SendAsync(byte[] frame, CancellationToken cancellationToken)
    {
        using var content = new ByteArrayContent(frame);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await _http.PostAsync($"tunnel/send?sid={_token}", content, cancellationToken);
        if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Gone)
        {
            throw new HttpRequestException("the tunnel session has ended", null, response.StatusCode);
        }
        // 413 and the like are answered with an error frame on the poll side as well; nothing more to do here.
    }

    public async Task ReceiveAsync(Action<ReadOnlyMemory<byte>> onFrame, Action<string> debug, CancellationToken cancellationToken)
    {
        var failures = 0;
        while (true)
        {
            var started = _clock.GetTimestamp();
            var delivered = false;
            try
            {
                if (await PollAsync(cancellationToken) is not { } body)
                {
                    return;
                }
                failures = 0;
                _hearing.Heard();
                delivered = DeliverLines(body, onFrame) > 0;
            }
            catch (Exception e) when (e is HttpRequestException or IOException && ++failures <= PollRetries)
            {
                debug($"tunnel poll failed ({e.Message}); retrying");
            }

            // A failed poll, or an empty answer that came at once rather than after the server's hold, waits out
            // the interval, so a server in trouble is not hammered.
            var pause = delivered ? TimeSpan.Zero : _pollInterval - _clock.GetElapsedTime(started);
            if (pause > TimeSpan.Zero)
            {
                await Task.Delay(pause, _clock, cancellationToken);
            }
        }
    }

    /// <summary>One poll's answer, read within <see cref="MaxPollAnswerBytes"/>; null once the session has ended.</summary>
    private async Task<ReadOnlyMemory<byte>?> PollAsync(CancellationToken cancellationToken)
    {
        using var response = await _http.GetAsync($"tunnel/poll?sid={_token}", HttpCompletionOption.ResponseHeadersRead, cancellationToken);
        if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Gone)
        {
            return null;
        }
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > MaxPollAnswerBytes)
        {
            throw TooLarge();
        }
        await using var stream = await response.Content.ReadAsStreamAsync(cancellationToken);
        if (_answer.Length > SmallAnswerBytes)
        {
            // A big answer once does not keep its buffer for the rest of the session.
            _answer = new byte[SmallAnswerBytes];
        }
        var length = 0;
        while (true)
        {
            if (length == _answer.Length)
            {
                if (length > MaxPollAnswerBytes)
                {
                    throw TooLarge();
                }
                Array.Resize(ref _answer, Math.Min(_answer.Length * 2, MaxPollAnswerBytes + 1));
            }
            var read = await stream.ReadAsync(_answer.AsMemory(length), cancellationToken);
            if (read == 0)
            {
                break;
            }
            length += read;
        }
        if (length > MaxPollAnswerBytes)
        {
            throw TooLarge();
        }
        // Reused for the next poll: the frames are decoded before it starts.
        return _answer.AsMemory(0, length);
    }

    private static ProtocolViolationException TooLarge() => new($"a tunnel poll answer over {MaxPollAnswerBytes} bytes");

    /// <summary>Hands on each non-empty line as a frame; returns how many there were.</summary>
    private static int DeliverLines(ReadOnlyMemory<byte> body, Action<ReadOnlyMemory<byte>> onFrame)
    {
        var bytes = body.Span;
        var frames = 0;
        var start = 0;
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                if (i > start)
                {
                    onFrame(body.Slice(start, i - start));
                    frames++;
                }
                start = i + 1;
            }
        }
        return frames;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            using var response = await _http.PostAsync($"tunnel/close?sid={_token}", content: null, timeout.Token);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
        }
        _http.Dispose();
    }
}
