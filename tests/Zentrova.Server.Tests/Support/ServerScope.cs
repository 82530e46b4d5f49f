using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Zentrova.Server.Tests.Support;

/// <summary>A real server on a free loopback port with its own data folder, a fake clock and a log collector.</summary>
public sealed class ServerScope : IAsyncDisposable
{
    private ServerScope(EmbeddedServer server, string directory, FakeTimeProvider clock, TestLogs logs)
    {
        Server = server;
        Directory = directory;
        Clock = clock;
        Logs = logs;
    }

    public EmbeddedServer Server { get; }

    public string Directory { get; }

    public FakeTimeProvider Clock { get; }

    public TestLogs Logs { get; }

    /// <summary>Moves the clock past one lobby batch, so the joins and leaves collected so far go out.</summary>
    public void FlushLobby() => Clock.Advance(Server.Services.GetRequiredService<ServerOptions>().Lobby.FlushInterval);

    public static async Task<ServerScope> StartAsync(Action<ServerOptions>? configure = null)
    {
        var directory = Path.Combine(Path.GetTempPath(), "zentrova-tests", Guid.NewGuid().ToString("N"));
        var clock = new FakeTimeProvider(DateTimeOffset.Parse("2025-01-05T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
        var logs = new TestLogs();
        var options = new ServerOptions
        {
            DataDirectory = directory,
            Clock = clock,
            ConfigureLogging = logging =>
            {
                logging.ClearProviders();
                logging.AddProvider(logs);
                // A busy test machine makes the silo warn about stalls; tests count the server's own warnings.
                logging.AddFilter("Orleans", LogLevel.Error);
            },
        };
        configure?.Invoke(options);
        var server = await ZentrovaServerHost.StartAsync(options);
        return new ServerScope(server, directory, clock, logs);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
