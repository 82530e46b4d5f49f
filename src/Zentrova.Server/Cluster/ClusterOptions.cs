namespace Zentrova.Server.Cluster;

/// <summary>
/// The Orleans silo every server runs beside its Kestrel endpoints. By default it is a cluster of one on loopback
/// with no external service; <see cref="Enabled"/> makes it one of several silos that find each other in PostgreSQL.
/// </summary>
public sealed class ClusterOptions
{
    /// <summary>Join the silos listed in the PostgreSQL membership table of <see cref="ConnectionString"/>.</summary>
    public bool Enabled { get; set; }

    /// <summary>Npgsql connection string of the membership tables; needed when <see cref="Enabled"/>.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>The address silos reach this one on; also the one it listens on.</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>Port of silo-to-silo traffic; 0 picks a free one.</summary>
    public int SiloPort { get; set; }

    /// <summary>Port of the Orleans gateway for outside clients; 0 picks a free one.</summary>
    public int GatewayPort { get; set; }

    /// <summary>Silos with the same cluster id form one cluster.</summary>
    public string ClusterId { get; set; } = "zentrova";

    /// <summary>Stays the same across deployments of the service.</summary>
    public string ServiceId { get; set; } = "zentrova";

    /// <summary>
    /// Without <see cref="Enabled"/>: "address:port" of the silo that keeps the membership of a loopback cluster,
    /// so several servers on one machine form one cluster without a database. Unset: this silo is its own cluster.
    /// </summary>
    public string? PrimarySiloEndpoint { get; set; }

    /// <summary>
    /// How long a silo waits for another's answer to a health probe. A player whose server died signs in again on
    /// another only once the silo is declared dead (after <see cref="MissedProbesLimit"/> such probes), so this is
    /// shorter than Orleans' 5 s: about 4 s to fail over instead of about 14 s.
    /// </summary>
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Probes in a row a silo may miss before the others vote it dead.</summary>
    public int MissedProbesLimit { get; set; } = 2;
}
