using System.Buffers;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Sessions;

namespace Zentrova.Server.Hosting;

/// <summary>The /rooms endpoint: one WebSocket text message per frame, in both directions.</summary>
internal sealed class WebSocketEndpoint(SessionHub hub, ServerOptions options, ILogger<WebSocketEndpoint> logger)
{
    public async Task HandleAsync(HttpContext context)
    {
        if (!options.EnableWebSockets)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("WebSocket requests only");
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var session = hub.Open("websocket", context.Connection.RemoteIpAddress?.ToString() ?? "?");
        var sending = SendLoopAsync(socket, session);
        try
        {
            await ReceiveLoopAsync(socket, session);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            logger.LogDebug("Session {Session} connection ended: {Reason}", session.Id, e.Message);
        }
        finally
        {
            session.Close("connection closed");
            await sending;
        }
    }

    private async Task ReceiveLoopAsync(WebSocket socket, ClientSession session)
    {
        // Most frames are small: start with a small buffer and grow it only for a big frame, up to one
        // byte past the limit, which tells an oversized frame apart from one exactly at the limit.
        const int FullSize = ProtocolLimits.MaxClientFrameBytes + 1;
        while (!session.IsClosed)
        {
            // An idle session holds no buffer: a zero-byte read waits for the next message to begin.
            var peek = await socket.ReceiveAsync(Memory<byte>.Empty, session.Abandoned);
            if (peek.MessageType == WebSocketMessageType.Close)
            {
                return;
            }
            var buffer = ArrayPool<byte>.Shared.Rent(4096);
            try
            {
                var length = 0;
                long total = 0;
                var oversized = false;
                var result = peek;
                while (!result.EndOfMessage)
                {
                    if (!oversized && length == buffer.Length && buffer.Length < FullSize)
                    {
                        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, FullSize));
                        buffer.AsSpan(0, length).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                    var target = oversized ? buffer.AsMemory() : buffer.AsMemory(length, Math.Min(buffer.Length, FullSize) - length);
                    // Not cut off at the close itself, so the peer's answer to the closing handshake is read.
                    result = await socket.ReceiveAsync(target, session.Abandoned);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        return;
                    }
                    total += result.Count;
                    if (!oversized)
                    {
                        length += result.Count;
                        oversized = length > ProtocolLimits.MaxClientFrameBytes;
                    }
                }

                if (oversized)
                {
                    hub.ReportOversized(session, total);
                    continue;
                }
                await session.Gate.WaitAsync(session.Closed);
                try
                {
                    await hub.ProcessFrameAsync(session, buffer.AsMemory(0, length));
                }
                finally
                {
                    session.Gate.Release();
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>
    /// Sends what is waiting in one go: frames queued together share one message, one a line, up to
    /// <see cref="FrameBatch.MaxBatchBytes"/>; a frame alone goes as it is.
    /// </summary>
    private async Task SendLoopAsync(WebSocket socket, ClientSession session)
    {
        var waiting = new List<byte[]>();
        try
        {
            // A peer that stops reading leaves a send waiting forever; once the session is closed it is given up,
            // which aborts the socket.
            while (await session.WaitForFramesAsync(CancellationToken.None))
            {
                waiting.Clear();
                var length = -1;
                while (session.TryPeekFrame(out var next) && (waiting.Count == 0 || length + 1 + next.Length <= FrameBatch.MaxBatchBytes))
                {
                    session.TryTakeFrame(out _);
                    waiting.Add(next);
                    length += 1 + next.Length;
                }
                if (waiting.Count == 1)
                {
                    await socket.SendAsync(waiting[0], WebSocketMessageType.Text, endOfMessage: true, session.Abandoned);
                    continue;
                }
                var batch = ArrayPool<byte>.Shared.Rent(length);
                try
                {
                    var written = FrameBatch.Join(waiting, batch);
                    await socket.SendAsync(batch.AsMemory(0, written), WebSocketMessageType.Text, endOfMessage: true, session.Abandoned);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(batch);
                }
            }
            if (socket.State == WebSocketState.Open)
            {
                var (status, description) = session.ClosedForViolation
                    ? (WebSocketCloseStatus.PolicyViolation, session.CloseReason ?? "closed")
                    : (WebSocketCloseStatus.NormalClosure, "closed");
                await socket.CloseOutputAsync(status, description, session.Abandoned);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            session.Close("send failed");
        }
    }
}
