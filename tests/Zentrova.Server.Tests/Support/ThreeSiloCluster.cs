using Microsoft.Extensions.DependencyInjection;
using Zentrova.Server.Accounts;

namespace Zentrova.Server.Tests.Support;

/// <summary>
/// Three servers in this process that form one Orleans cluster on loopback and share one accounts database, each
/// with its own endpoints and clock. On loopback silo 0 keeps the cluster's membership, so a test stops only silos
/// 1 and 2; on PostgreSQL the membership and the accounts are in a schema of the test's own.
/// </summary>
public sealed class ThreeSiloCluster : IAsyncDisposable
{
    public const int Size = 3;
    private readonly ServerScope?[] _silos;

    private ThreeSiloCluster(ServerScope?[] silos, string dataDirectory)
    {
        _silos = silos;
        DataDirectory = dataDirectory;
    }

    public string DataDirectory { get; }

    public ServerScope this[int index] => _silos[index] ?? throw new InvalidOperationException($"silo {index} was stopped");

    public EmbeddedServer Server(int index) => this[index].Server;

    public IAccountStore Accounts => this[0].Server.Accounts;

    public static SiloAddress AddressOf(EmbeddedServer server) => server.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;

    /// <summary>Three silos that find each other in the membership table and share the accounts of <paramref name="database"/>.</summary>
    public static Task<ThreeSiloCluster> StartOnPostgresAsync(PostgresAccountDatabase database, Action<ServerOptions>? configure = null) =>
        StartAsync(options =>
        {
            database.Configure(options);
            options.Cluster.Enabled = true;
            options.Cluster.ConnectionString = options.Accounts.ConnectionString;
            configure?.Invoke(options);
        });

    public static async Task<ThreeSiloCluster> StartAsync(Action<ServerOptions>? configure = null)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "zentrova-tests", Guid.NewGuid().ToString("N"));
        var clusterId = "test-" + Guid.NewGuid().ToString("N");
        var silos = new ServerScope?[Size];
        try
        {
            silos[0] = await StartSiloAsync(dataDirectory, clusterId, primary: null, configure);
            var primary = AddressOf(silos[0]!.Server).Endpoint.ToString();
            var others = await Task.WhenAll(Enumerable.Range(1, Size - 1).Select(_ => StartSiloAsync(dataDirectory, clusterId, primary, configure)));
            others.CopyTo(silos, 1);
            var cluster = new ThreeSiloCluster(silos, dataDirectory);
            await cluster.WaitUntilAllSeeAllAsync();
            return cluster;
        }
        catch
        {
            await new ThreeSiloCluster(silos, dataDirectory).DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops one silo the way a server shuts down; its sessions close.</summary>
    public async Task StopAsync(int index)
    {
        if (index == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "silo 0 keeps the membership of the cluster");
        }
        var silo = this[index];
        _silos[index] = null;
        await silo.DisposeAsync();
    }

    private static Task<ServerScope> StartSiloAsync(string dataDirectory, string clusterId, string? primary, Action<ServerOptions>? configure) =>
        ServerScope.StartAsync(options =>
        {
            options.DataDirectory = dataDirectory;
            options.Cluster.ClusterId = clusterId;
            options.Cluster.PrimarySiloEndpoint = primary;
            configure?.Invoke(options);
        });

    /// <summary>
    /// A silo that has not yet heard of another would place and look up grains by a different view of the
    /// cluster; tests begin once every silo's membership lists all three as active.
    /// </summary>
    private async Task WaitUntilAllSeeAllAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        foreach (var silo in _silos)
        {
            var membership = silo!.Server.Services.GetRequiredService<IClusterMembershipService>();
            while (membership.CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active) < Size)
            {
                await membership.Refresh(cancellationToken: timeout.Token);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The keeper of the membership goes last, so the others can leave the cluster in order.
        for (var i = Size - 1; i >= 0; i--)
        {
            if (_silos[i] is { } silo)
            {
                _silos[i] = null;
                await silo.DisposeAsync();
            }
        }
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
