using System.Buffers;
using System.Globalization;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Zentrova.Benchmarks.Load;

/// <summary>
/// load echo-server --port P: a bare Kestrel WebSocket echo in a process of its own, the yardstick of the remote
/// mode. Like the game server it waits with a zero-byte read and holds a buffer only while a message is read.
/// GET /stats answers as the game server's does. Prints "@listening" once it accepts connections, and stops when standard input closes.
/// </summary>
internal static class EchoServer
{
    public static async Task<int> RunAsync(string[] args)
    {
        var port = int.Parse(args[Array.IndexOf(args, "--port") + 1], CultureInfo.InvariantCulture);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxConcurrentConnections = null);
        await using var app = builder.Build();
        app.UseWebSockets();
        app.Map("/echo", async (HttpContext context) =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            try
            {
                while (true)
                {
                    var peek = await socket.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None);
                    if (peek.MessageType == WebSocketMessageType.Close)
                    {
                        return;
                    }
                    var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
                    try
                    {
                        var length = 0;
                        var result = peek;
                        while (!result.EndOfMessage && length < buffer.Length)
                        {
                            result = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                            if (result.MessageType == WebSocketMessageType.Close)
                            {
                                return;
                            }
                            length += result.Count;
                        }
                        await socket.SendAsync(buffer.AsMemory(0, length), WebSocketMessageType.Text, true, CancellationToken.None);
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(buffer);
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
            {
            }
        });
        // The same figures as the game server's /stats, so both are read alike.
        app.MapGet("/stats", () =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            using var process = System.Diagnostics.Process.GetCurrentProcess();
            return Results.Text(new System.Text.Json.Nodes.JsonObject
            {
                ["managedBytes"] = GC.GetTotalMemory(forceFullCollection: true),
                ["workingSet"] = process.WorkingSet64,
                ["cpuSeconds"] = process.TotalProcessorTime.TotalSeconds,
            }.ToJsonString(), "application/json");
        });
        await app.StartAsync();
        Console.WriteLine("@listening");
        while (await Console.In.ReadLineAsync() is not null)
        {
        }
        await app.StopAsync();
        return 0;
    }
}
