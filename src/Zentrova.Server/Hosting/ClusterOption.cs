namespace Zentrova.Server.Hosting;

/// <summary>
/// The standalone server's <c>--cluster</c>: the settings of a server that shares its state with other server
/// processes: its silo is one of several that find each other in PostgreSQL (<c>Zentrova:Cluster:*</c>), and the
/// accounts store is on PostgreSQL. It stands where it was given, so a setting after it on the command line still wins.
/// </summary>
internal static class ClusterOption
{
    public const string Name = "--cluster";

    private static readonly string[] Settings = ["--Zentrova:Accounts:Provider=postgres", "--Zentrova:Cluster:Enabled=true"];

    public static string[] Expand(string[] args) => args.SelectMany(arg => arg == Name ? Settings : [arg]).ToArray();
}
