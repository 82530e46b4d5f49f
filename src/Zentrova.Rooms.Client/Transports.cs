using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.WebSockets;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Rooms.Client;

/// <summary>How frames travel: a WebSocket, or HTTP long-polling when WebSockets are refused.</summary>
internal interface ITransport : IAsyncDisposable
{
    ConnectionMode Mode { get; }

    Task SendAsync(byte[] frame, CancellationToken cancellationToken);

    /// <summary>Delivers frames until the connection ends; returns normally when the server closed it.</summary>
    Task ReceiveAsync(Action<ReadOnlyMemory<byte>> onFrame, Action<string> debug, CancellationToken cancellationToken);
}

internal sealed class WebSocketTransport : ITransport
{
    private readonly ClientWebSocket _socket;

    private WebSocketTransport(ClientWebSocket socket) => _socket = socket;

    public ConnectionMode Mode => ConnectionMode.WebSocket;

    public static async Task<WebSocketTransport> ConnectAsync(Uri uri, TimeSpan timeout, RemoteCertificateValidationCallback? validation, CancellationToken cancellationToken)
    {
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(30);
        if (validation is not null)
        {
            socket.Options.RemoteCertificateValidationCallback = validation;
        }
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(timeout);
        try
        {
            await socket.ConnectAsync(uri, limit.Token);
            return new WebSocketTransport(socket);
        }
        catch
        {
            socket.Dispose();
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
    }
}

/// <summary>
/// The HTTP tunnel: each frame is POSTed to /tunnel/send; frames from the server arrive in answers to
/// GET /tunnel/poll, one per line. Polls start at most once per poll interval.
/// </summary>
internal sealed class TunnelTransport : ITransport
{
    private const int PollRetries = 3;

    private readonly HttpClient _http;
    private readonly string _token;
    private readonly TimeSpan _pollInterval;
    private readonly TimeProvider _clock;

    private TunnelTransport(HttpClient http, string token, TimeSpan pollInterval, TimeProvider clock)
    {
        _http = http;
        _token = token;
        _pollInterval = pollInterval;
        _clock = clock;
    }

    public ConnectionMode Mode => ConnectionMode.Tunnel;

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
            try
            {
                using var response = await _http.GetAsync($"tunnel/poll?sid={_token}", HttpCompletionOption.ResponseContentRead, cancellationToken);
                if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Gone)
                {
                    return;
                }
                response.EnsureSuccessStatusCode();
                failures = 0;
                var body = await response.Content.ReadAsByteArrayAsync(cancellationToken);
                var start = 0;
                for (var i = 0; i < body.Length; i++)
                {
                    if (body[i] == (byte)'\n')
                    {
                        if (i > start)
                        {
                            onFrame(body.AsMemory(start, i - start));
                        }
                        start = i + 1;
                    }
                }
            }
            catch (HttpRequestException e) when (++failures <= PollRetries)
            {
                debug($"tunnel poll failed ({e.Message}); retrying");
            }

            var wait = _pollInterval - _clock.GetElapsedTime(started);
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait, _clock, cancellationToken);
            }
        }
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
