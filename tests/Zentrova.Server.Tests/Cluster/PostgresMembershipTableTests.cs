/*
 * Checks the membership table's optimistic concurrency: a write must carry the successor of the
 * current table version and, for an update, the row's current etag. Each test gets its table from
 * TableAsync, which skips the test when no server is configured, and builds rows with Entry. Reads
 * between the writes supply the versions and etags, so their order decides which writes are
 * accepted. DisposeAsync deletes the cluster's rows afterwards.
 */
using System.Net;
using Zentrova.Server.Cluster;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Cluster;

/// <summary>The membership table against a real PostgreSQL, each test with a cluster id of its own.</summary>
public sealed class PostgresMembershipTableTests : IAsyncLifetime
{
    private static readonly DateTime Start = new(2025, 1, 5, 10, 0, 0, DateTimeKind.Utc);
    private readonly string _clusterId = "test-" + Guid.NewGuid().ToString("N");
    /// <summary>
    /// Stays null when the test is skipped, which is why DisposeAsync checks it.
    /// </summary>
    private PostgresMembershipTable? _table;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_table is not null)
        {
            // The rows go first, because deleting them needs the table that is disposed next.
            await _table.DeleteMembershipTableEntries(_clusterId);
            await _table.DisposeAsync();
        }
    }

    private async Task<PostgresMembershipTable> TableAsync()
    {
        var server = Environment.GetEnvironmentVariable(PostgresAccountDatabase.Variable);
        // Skip.If throws, so nothing below runs without a server. Tests that call this need
        // SkippableFact, or the skip would count as a failure.
        Skip.If(string.IsNullOrWhiteSpace(server), $"{PostgresAccountDatabase.Variable} is not set: no PostgreSQL server to test the membership table on.");
        _table = new PostgresMembershipTable(server, _clusterId);
        await _table.InitializeMembershipTable(tryInitTableVersion: true);
        // A second silo starting does not reset what the first made.
        await _table.InitializeMembershipTable(tryInitTableVersion: true);
        return _table;
    }

    /// <summary>
    /// The port is the row's identity: the generation is fixed at 7, so two calls with the same
    /// port give equal addresses. Port 11111 gives proxy port 11112 and the name silo11111.
    /// </summary>
    private static MembershipEntry Entry(int port, SiloStatus status = SiloStatus.Active, DateTime? alive = null) => new()
    {
        SiloAddress = SiloAddress.New(new IPEndPoint(IPAddress.Loopback, port), 7),
        Status = status,
        SuspectTimes = [],
        ProxyPort = port + 1,
        HostName = "host",
        SiloName = "silo" + port,
        RoleName = "Zentrova.Server",
        StartTime = Start,
        IAmAliveTime = alive ?? Start,
    };

    [SkippableFact]
    public async Task A_row_goes_in_only_from_the_current_version_and_only_once()
    {
        var table = await TableAsync();
        var empty = await table.ReadAll();
        Assert.Empty(empty.Members);
        Assert.Equal(0, empty.Version.Version);

        Assert.True(await table.InsertRow(Entry(11111), empty.Version.Next()));
        // A silo that read the table before that insert writes from a version that is gone.
        Assert.False(await table.InsertRow(Entry(11113), empty.Version.Next()));
        // Read afresh so that the version is current and the next insert can only be refused for
        // its duplicate address.
        var one = await table.ReadAll();
        Assert.False(await table.InsertRow(Entry(11111), one.Version.Next()));

        var after = await table.ReadAll();
        // A refused insert must not move the version. After two refusals it is still 1, from the
        // one row that went in.
        Assert.Equal(one.Version, after.Version);
        var (entry, _) = Assert.Single(after.Members);
        Assert.Equal((Entry(11111).SiloAddress, SiloStatus.Active, 11112, "silo11111", Start), (entry.SiloAddress, entry.Status, entry.ProxyPort, entry.SiloName, entry.StartTime));
        Assert.Equal(1, after.Version.Version);
        Assert.NotEqual(empty.Version.VersionEtag, after.Version.VersionEtag);

        // Two silos joining at once from the same view: one gets in, the other reads again.
        var together = await Task.WhenAll(table.InsertRow(Entry(11113), after.Version.Next()), table.InsertRow(Entry(11115), after.Version.Next()));
        Assert.Single(together, inserted => inserted);
        Assert.Equal(2, (await table.ReadAll()).Members.Count);
        var joined = together[0] ? Entry(11113).SiloAddress : Entry(11115).SiloAddress;
        var row = await table.ReadRow(joined);
        // The version went from 1 to 2 and not to 3, so the losing insert left no trace.
        Assert.Equal((joined, 2), (Assert.Single(row.Members).Item1.SiloAddress, row.Version.Version));
    }

    [SkippableFact]
    public async Task A_row_changes_only_from_its_current_etag_and_version_and_a_heartbeat_keeps_both()
    {
        var table = await TableAsync();
        Assert.True(await table.InsertRow(Entry(11111), (await table.ReadAll()).Version.Next()));
        var read = await table.ReadRow(Entry(11111).SiloAddress);
        var etag = read.Members[0].Item2;

        // A heartbeat changes only the alive time. If it renewed the etag or the version, the
        // update made below from the earlier read would be refused.
        await table.UpdateIAmAlive(Entry(11111, alive: Start.AddMinutes(1)));
        var beaten = await table.ReadRow(Entry(11111).SiloAddress);
        Assert.Equal((Start.AddMinutes(1), etag, read.Version), (beaten.Members[0].Item1.IAmAliveTime, beaten.Members[0].Item2, beaten.Version));

        var suspected = Entry(11111, SiloStatus.ShuttingDown);
        suspected.SuspectTimes!.Add(Tuple.Create(Entry(11113).SiloAddress, Start.AddMinutes(2)));
        // Each of these three writes has one thing wrong: the row's etag, then the version's etag
        // with the right number, then an address that has no row.
        Assert.False(await table.UpdateRow(suspected, "stale", read.Version.Next()));
        Assert.False(await table.UpdateRow(suspected, etag, new TableVersion(read.Version.Version + 1, "stale")));
        Assert.False(await table.UpdateRow(Entry(11115), etag, read.Version.Next()));
        Assert.Equal(read.Version, (await table.ReadAll()).Version);

        Assert.True(await table.UpdateRow(suspected, etag, read.Version.Next()));
        var updated = await table.ReadRow(Entry(11111).SiloAddress);
        var (entry, newEtag) = updated.Members[0];
        Assert.Equal((SiloStatus.ShuttingDown, Entry(11113).SiloAddress, Start.AddMinutes(2)), (entry.Status, entry.SuspectTimes![0].Item1, entry.SuspectTimes![0].Item2));
        Assert.NotEqual(etag, newEtag);
        Assert.Equal(read.Version.Version + 1, updated.Version.Version);
        // The etag read before the update is spent.
        Assert.False(await table.UpdateRow(Entry(11111), etag, updated.Version.Next()));
    }

    [SkippableFact]
    public async Task Cleanup_removes_dead_rows_last_heard_of_before_the_date_and_deleting_the_cluster_removes_all()
    {
        var table = await TableAsync();
        var declaredLate = Entry(11115, SiloStatus.Dead);
        declaredLate.SuspectTimes!.Add(Tuple.Create(Entry(11111).SiloAddress, Start.AddHours(2)));
        // With the cut-off at Start plus one hour, only 11111 goes: it is dead and last alive at
        // Start. 11113 is active, 11115 was suspected at two hours, and 11117 was alive at two
        // hours.
        MembershipEntry[] entries = [Entry(11111, SiloStatus.Dead), Entry(11113, SiloStatus.Active), declaredLate, Entry(11117, SiloStatus.Dead, alive: Start.AddHours(2))];
        foreach (var entry in entries)
        {
            // Every insert moves the version, so it has to be read again for the next one.
            Assert.True(await table.InsertRow(entry, (await table.ReadAll()).Version.Next()));
        }

        await table.CleanupDefunctSiloEntries(new DateTimeOffset(Start.AddHours(1)));

        Assert.Equal(new[] { 11113, 11115, 11117 }, (await table.ReadAll()).Members.Select(m => m.Item1.SiloAddress.Endpoint.Port).Order());

        await table.DeleteMembershipTableEntries(_clusterId);
        Assert.Empty((await table.ReadAll()).Members);
    }
}
