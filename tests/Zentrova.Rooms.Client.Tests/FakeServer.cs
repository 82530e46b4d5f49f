using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Zentrova.Rooms.Client.Tests;

/// <summary>
/// A stand-in for the room server on a loopback port that does only what a test tells it: what a WebSocket on
/// /rooms gets (refused when <see cref="OnSocket"/> is null, so the client falls back to the tunnel), and how
/// tunnel polls are answered. Opening, sending and closing a tunnel always succeed.
/// </summary>
public sealed class FakeServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private FakeServer(WebApplication app) => _app = app;

    public Func<System.Net.WebSockets.WebSocket, CancellationToken, Task>? OnSocket { get; set; }

    /// <summary>Answers one poll; polls are held without an answer until the client gives up when null.</summary>
    public Func<HttpContext, Task>? OnPoll { get; set; }

    public string Host => "127.0.0.1";

    public int Port { get; private set; }

    public static async Task<FakeServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        var app = builder.Build();
        var server = new FakeServer(app);
        app.UseWebSockets();
        app.Map("/rooms", async context =>
        {
            if (server.OnSocket is not { } onSocket || !context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await Quietly(onSocket(socket, context.RequestAborted));
        });
        app.MapPost("/tunnel/open", () => Results.Text("0123456789abcdef0123456789abcdef"));
        app.MapPost("/tunnel/send", () => Results.NoContent());
        app.MapPost("/tunnel/close", () => Results.NoContent());
        app.MapGet("/tunnel/poll", context => Quietly(server.OnPoll is { } onPoll ? onPoll(context) : Task.Delay(Timeout.Infinite, context.RequestAborted)));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    /// <summary>A silent server: holds what it accepted until the client goes away.</summary>
    public static Task Silent(CancellationToken aborted) => Task.Delay(Timeout.Infinite, aborted);

    private static async Task Quietly(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or System.Net.WebSockets.WebSocketException)
        {
            // The client went away first.
        }
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
