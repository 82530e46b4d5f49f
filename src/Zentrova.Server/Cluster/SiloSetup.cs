using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;

namespace Zentrova.Server.Cluster;

/// <summary>Runs an Orleans silo in the server's own process, beside Kestrel.</summary>
internal static class SiloSetup
{
    /// <summary>Locations of grains on other silos a silo remembers: well above the rooms and players of a zone.</summary>
    public const int DirectoryCacheSize = 100_000;

    public static void AddSilo(WebApplicationBuilder builder, ClusterOptions cluster)
    {
        var address = IPAddress.Parse(cluster.Address);
        var siloPort = cluster.SiloPort != 0 ? cluster.SiloPort : FreePorts.Next(address);
        var gatewayPort = cluster.GatewayPort != 0 ? cluster.GatewayPort : FreePorts.Next(address);
        builder.UseOrleans(silo =>
        {
            // The default directory deactivates every grain whose entry was kept by a silo that leaves, which would
            // wipe the sign-in claims of players on the silos that stay; this one hands the entries over instead.
#pragma warning disable ORLEANSEXP003
            silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
            // Orleans' default sizes the cache of grain locations for a million grains up front (18 MB on every start).
            silo.Configure<GrainDirectoryOptions>(directory => directory.CacheSize = DirectoryCacheSize);
            silo.Configure<ClusterMembershipOptions>(membership =>
            {
                membership.ProbeTimeout = cluster.ProbeTimeout;
                membership.NumMissedProbesLimit = cluster.MissedProbesLimit;
            });
            if (cluster.Enabled)
            {
                if (string.IsNullOrWhiteSpace(cluster.ConnectionString))
                {
                    throw new InvalidOperationException("Zentrova:Cluster:ConnectionString is needed when Zentrova:Cluster:Enabled is set");
                }
                silo.Services.AddSingleton<IMembershipTable>(_ => new PostgresMembershipTable(cluster.ConnectionString, cluster.ClusterId));
                silo.ConfigureEndpoints(address, siloPort, gatewayPort, listenOnAnyHostAddress: false);
                silo.Configure<Orleans.Configuration.ClusterOptions>(ids =>
                {
                    ids.ClusterId = cluster.ClusterId;
                    ids.ServiceId = cluster.ServiceId;
                });
            }
            else
            {
                var primary = cluster.PrimarySiloEndpoint is { } endpoint ? IPEndPoint.Parse(endpoint) : null;
                silo.UseLocalhostClustering(siloPort, gatewayPort, primary, cluster.ServiceId, cluster.ClusterId);
            }
        });
    }
}
