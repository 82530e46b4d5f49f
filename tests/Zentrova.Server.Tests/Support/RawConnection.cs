using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Server.Tests.Support;

/// <summary>A bare WebSocket to /rooms that sends whatever bytes a test wants and reads the server's frames.</summary>
public sealed class RawConnection : IRawPeer
{
    private static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(10);
    private readonly ClientWebSocket _socket;
    private readonly Queue<byte[]> _frames = new();

    private RawConnection(ClientWebSocket socket) => _socket = socket;

    public static async Task<RawConnection> OpenAsync(EmbeddedServer server)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://{server.Host}:{server.Port}/rooms"), CancellationToken.None);
        return new RawConnection(socket);
    }

    /// <summary>The code of the server's closing handshake, once it arrived.</summary>
    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    public Task SendTextAsync(string text) => SendBytesAsync(Encoding.UTF8.GetBytes(text));

    public Task SendBytesAsync(byte[] bytes) => _socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Sends bytes as a binary message, which the WebSocket layer passes on without checking them as UTF-8 the way it checks text.</summary>
    public Task SendBinaryAsync(byte[] bytes) => _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);

    public Task SendAsync(Message message) => SendBytesAsync(ProtocolCodec.Encode(message));

    public async Task<Message> ReceiveAsync()
    {
        var frame = await ReceiveFrameAsync();
        var decoded = ProtocolCodec.Decode(frame, ProtocolLimits.MaxServerFrameBytes);
        Assert.True(decoded.IsSuccess, decoded.ErrorText);
        return decoded.Message!;
    }

    /// <summary>The bytes of the next frame; a message carrying several frames, one a line, is split.</summary>
    public async Task<byte[]> ReceiveFrameAsync()
    {
        if (_frames.TryDequeue(out var waiting))
        {
            return waiting;
        }
        using var timeout = new CancellationTokenSource(ReplyTimeout);
        var buffer = new byte[ProtocolLimits.MaxServerFrameBytes];
        var length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            result = await _socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                throw new InvalidOperationException("the server closed the connection");
            }
            length += result.Count;
        }
        while (!result.EndOfMessage);
        FrameBatch.Split(buffer.AsMemory(0, length), frame => _frames.Enqueue(frame.ToArray()));
        return _frames.Dequeue();
    }

    /// <summary>Reads frames until one of type <typeparamref name="T"/> that matches arrives.</summary>
    public async Task<T> ReceiveAsync<T>(Func<T, bool>? match = null) where T : Message
    {
        while (true)
        {
            if (await ReceiveAsync() is T message && (match is null || match(message)))
            {
                return message;
            }
        }
    }

    public async Task<JsonObject> ReceiveReplyAsync(string command) =>
        (await ReceiveAsync<ExtensionResponseMessage>(m => (string?)m.Data["_cmd"] == command)).Data;

    /// <summary>The user id of the sign-in, -1 before.</summary>
    public int UserId { get; private set; } = -1;

    public async Task SignInAsGuestAsync()
    {
        await SendAsync(new LoginRequest { Zone = "AppZentrova", UserName = "TEMP_USER", Password = "GUEST_PW" });
        UserId = (await ReceiveAsync<LoggedInMessage>()).UserId;
        await ReceiveReplyAsync("logOK");
    }

    /// <summary>Drops the connection without a closing handshake, as a lost network would.</summary>
    public void Abort() => _socket.Abort();

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        _socket.Dispose();
    }
}
