/*
 * Keeps the list of silos of a cluster in two PostgreSQL tables, so that silos on different
 * machines can find each other and agree on who is alive. InitializeMembershipTable has to run
 * before the rest, since it creates the tables and, when asked, the cluster's version row. Reads
 * go through ReadAsync, which returns the version and the members with their etags; a caller hands
 * those etags back to InsertRow or UpdateRow, and ChangeAsync commits only if they still match.
 * Heartbeats and the cleanup of dead silos bypass the version row. The object's own fields never
 * change after construction, so concurrent calls meet only in the database.
 */
using System.Data;
using Npgsql;
using Zentrova.Server.Accounts;

namespace Zentrova.Server.Cluster;

/// <summary>
/// Orleans' membership table in PostgreSQL, in tables of our own that the first silo to start creates. Each cluster
/// id has one version row, whose etag every change of a member must still match: a change is one transaction that
/// moves the version on only from the etag its caller read, so of two silos writing from the same view one wins
/// and the other reads again. A member's own etag changes with each change of the member, never with its
/// heartbeat. Every statement is parameterised.
/// </summary>
public sealed class PostgresMembershipTable : IMembershipTable, IAsyncDisposable
{
    // Key of the advisory lock that lets silos starting together create the tables one at a time.
    private const long SchemaLock = 0x5A54_434C_5553;

    /// <summary>
    /// The order matters: cluster_members refers to cluster_version, so that table must exist
    /// first. IF NOT EXISTS lets every starting silo run the whole list, but it also means that an
    /// edited column here does not reach a table that already exists. The cascade is what lets
    /// DeleteMembershipTableEntries name only the version table.
    /// </summary>
    private static readonly string[] Schema =
    [
        """
        CREATE TABLE IF NOT EXISTS cluster_version (
            cluster_id text PRIMARY KEY,
            version integer NOT NULL,
            etag text NOT NULL
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS cluster_members (
            cluster_id text NOT NULL REFERENCES cluster_version (cluster_id) ON DELETE CASCADE,
            address text NOT NULL,
            etag text NOT NULL,
            status integer NOT NULL,
            suspecters text[] NOT NULL,
            suspect_times timestamptz[] NOT NULL,
            proxy_port integer NOT NULL,
            host_name text,
            silo_name text,
            role_name text,
            update_zone integer NOT NULL,
            fault_zone integer NOT NULL,
            start_time timestamptz NOT NULL,
            i_am_alive timestamptz NOT NULL,
            PRIMARY KEY (cluster_id, address)
        )
        """,
    ];

    /// <summary>
    /// The order is a contract with MemberOf and ReadAsync, which read by position: address is 0,
    /// etag 1, status 2, and so on to i_am_alive at 12. A column put in the middle shifts every
    /// position after it.
    /// </summary>
    private const string MemberColumns =
        "address, etag, status, suspecters, suspect_times, proxy_port, host_name, silo_name, role_name, update_zone, fault_zone, start_time, i_am_alive";

    private readonly NpgsqlDataSource _dataSource;
    private readonly string _clusterId;

    /// <summary>
    /// Creating the data source opens no connection, so an unreachable database shows only when the
    /// first method runs, while a missing connection string fails here.
    /// </summary>
    public PostgresMembershipTable(string? connectionString, string clusterId)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            throw new InvalidOperationException("Zentrova:Cluster:ConnectionString is needed when Zentrova:Cluster:Enabled is set");
        }
        _dataSource = NpgsqlDataSource.Create(PostgresAccountStore.CompleteConnectionString(connectionString, Environment.GetEnvironmentVariable));
        _clusterId = clusterId;
    }

    /// <summary>
    /// Can be run by every silo at each start: what already exists is left as it is, and a failure
    /// before the commit leaves nothing half created.
    /// </summary>
    public async Task InitializeMembershipTable(bool tryInitTableVersion)
    {
        await using var connection = await _dataSource.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // Has to come before the CREATE statements, because two sessions running CREATE TABLE IF
        // NOT EXISTS at once can both find the table absent, and one then fails. The lock belongs
        // to the transaction, so the commit or a rollback releases it without an unlock call.
        await using (var wait = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key)", connection, transaction))
        {
            wait.Parameters.AddWithValue("key", SchemaLock);
            await wait.ExecuteNonQueryAsync();
        }
        foreach (var statement in Schema)
        {
            await using var create = new NpgsqlCommand(statement, connection, transaction);
            await create.ExecuteNonQueryAsync();
        }
        if (tryInitTableVersion)
        {
            // A new cluster starts at version 0. DO NOTHING keeps the row of a running cluster, so
            // a silo that joins later neither sets the version back nor invalidates the etags
            // other silos have read.
            await using var version = new NpgsqlCommand(
                "INSERT INTO cluster_version (cluster_id, version, etag) VALUES (@cluster, 0, @etag) ON CONFLICT (cluster_id) DO NOTHING",
                connection, transaction);
            version.Parameters.AddWithValue("cluster", _clusterId);
            version.Parameters.AddWithValue("etag", NewEtag());
            await version.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
    }

    /// <summary>
    /// Deletes the version row only; the foreign key's cascade removes the members. The id is the
    /// caller's argument, not the one this table was built with.
    /// </summary>
    public Task DeleteMembershipTableEntries(string clusterId) => ExecuteAsync("DELETE FROM cluster_version WHERE cluster_id = @cluster", clusterId);

    /// <summary>
    /// Picks the rows in memory and then deletes them in a separate statement, without moving the
    /// table version on.
    /// </summary>
    public async Task CleanupDefunctSiloEntries(DateTimeOffset beforeDate)
    {
        var table = await ReadAsync(address: null);
        // Dead status alone is not enough. With a beforeDate of 12:00, a silo whose last heartbeat
        // was at 09:00 but which was voted dead at 12:05 has a last update of 12:05 and stays.
        var defunct = table.Members.Where(m => m.Item1.Status == SiloStatus.Dead && new DateTimeOffset(LastUpdate(m.Item1)) < beforeDate).ToList();
        if (defunct.Count == 0)
        {
            return;
        }
        // unnest pairs the two arrays by position, so each address is matched with its own etag. A
        // member changed since the read above has a new etag and is left alone.
        await using var command = _dataSource.CreateCommand(
            "DELETE FROM cluster_members WHERE cluster_id = @cluster AND status = @dead AND (address, etag) IN (SELECT * FROM unnest(@addresses, @etags))");
        command.Parameters.AddWithValue("cluster", _clusterId);
        command.Parameters.AddWithValue("dead", (int)SiloStatus.Dead);
        command.Parameters.AddWithValue("addresses", defunct.Select(m => m.Item1.SiloAddress.ToParsableString()).ToArray());
        command.Parameters.AddWithValue("etags", defunct.Select(m => m.Item2).ToArray());
        await command.ExecuteNonQueryAsync();
    }

    public Task<MembershipTableData> ReadRow(SiloAddress key) => ReadAsync(key);

    public Task<MembershipTableData> ReadAll() => ReadAsync(address: null);

    /// <summary>
    /// An address already in the table inserts no row, which ChangeAsync reports as false after
    /// undoing the version change. There is no earlier row to match, hence no row etag.
    /// </summary>
    public Task<bool> InsertRow(MembershipEntry entry, TableVersion tableVersion) =>
        ChangeAsync(tableVersion, """
            INSERT INTO cluster_members (cluster_id, address, etag, status, suspecters, suspect_times, proxy_port, host_name,
                silo_name, role_name, update_zone, fault_zone, start_time, i_am_alive)
            VALUES (@cluster, @address, @etag, @status, @suspecters, @suspect_times, @proxy_port, @host_name,
                @silo_name, @role_name, @update_zone, @fault_zone, @start_time, @i_am_alive)
            ON CONFLICT (cluster_id, address) DO NOTHING
            """, entry, rowEtag: null);

    public Task<bool> UpdateRow(MembershipEntry entry, string etag, TableVersion tableVersion) =>
        ChangeAsync(tableVersion, """
            UPDATE cluster_members SET etag = @etag, status = @status, suspecters = @suspecters, suspect_times = @suspect_times,
                proxy_port = @proxy_port, host_name = @host_name, silo_name = @silo_name, role_name = @role_name,
                update_zone = @update_zone, fault_zone = @fault_zone, start_time = @start_time, i_am_alive = @i_am_alive
            WHERE cluster_id = @cluster AND address = @address AND etag = @row_etag
            """, entry, etag);

    /// <summary>
    /// Leaves both etags alone, so frequent heartbeats do not make another silo's pending InsertRow
    /// or UpdateRow fail. If the member has no row, nothing is written and no error is raised.
    /// </summary>
    public async Task UpdateIAmAlive(MembershipEntry entry)
    {
        await using var command = _dataSource.CreateCommand("UPDATE cluster_members SET i_am_alive = @i_am_alive WHERE cluster_id = @cluster AND address = @address");
        command.Parameters.AddWithValue("cluster", _clusterId);
        command.Parameters.AddWithValue("address", entry.SiloAddress.ToParsableString());
        command.Parameters.AddWithValue("i_am_alive", Utc(entry.IAmAliveTime));
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Moves the table version on from the etag the caller read and writes the member, both or neither. The
    /// version row's lock makes a second writer from the same etag wait, then find the etag gone.
    /// </summary>
    private async Task<bool> ChangeAsync(TableVersion tableVersion, string memberStatement, MembershipEntry entry, string? rowEtag)
    {
        await using var connection = await _dataSource.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // The version number is stored as the caller passes it; nothing here adds one. If two
        // silos both read version 7 and try to write 8, the first to commit replaces the etag, and
        // the second then matches no row and gets false. Without a version row for the cluster,
        // every change ends the same way.
        await using (var version = new NpgsqlCommand(
            "UPDATE cluster_version SET version = @version, etag = @new_etag WHERE cluster_id = @cluster AND etag = @etag",
            connection, transaction))
        {
            version.Parameters.AddWithValue("cluster", _clusterId);
            version.Parameters.AddWithValue("version", tableVersion.Version);
            version.Parameters.AddWithValue("etag", tableVersion.VersionEtag ?? "");
            version.Parameters.AddWithValue("new_etag", NewEtag());
            if (await version.ExecuteNonQueryAsync() != 1)
            {
                // Leaving without a commit rolls the transaction back when it is disposed.
                return false;
            }
        }
        await using (var member = new NpgsqlCommand(memberStatement, connection, transaction))
        {
            AddMember(member, entry);
            if (rowEtag is not null)
            {
                member.Parameters.AddWithValue("row_etag", rowEtag);
            }
            // Zero rows means the address was taken on an insert, or the member was gone or its
            // etag outdated on an update. The version row has already been changed in this
            // transaction, so returning before the commit is what undoes it.
            if (await member.ExecuteNonQueryAsync() != 1)
            {
                return false;
            }
        }
        await transaction.CommitAsync();
        return true;
    }

    private void AddMember(NpgsqlCommand command, MembershipEntry entry)
    {
        var suspects = entry.SuspectTimes ?? [];
        command.Parameters.AddWithValue("cluster", _clusterId);
        command.Parameters.AddWithValue("address", entry.SiloAddress.ToParsableString());
        command.Parameters.AddWithValue("etag", NewEtag());
        command.Parameters.AddWithValue("status", (int)entry.Status);
        // Suspicions are split into two arrays built from the same list in the same order, so
        // entry i of one belongs to entry i of the other; MemberOf zips them together again. No
        // suspicions gives two empty arrays, as the columns do not allow null.
        command.Parameters.AddWithValue("suspecters", suspects.Select(s => s.Item1.ToParsableString()).ToArray());
        command.Parameters.AddWithValue("suspect_times", suspects.Select(s => Utc(s.Item2)).ToArray());
        command.Parameters.AddWithValue("proxy_port", entry.ProxyPort);
        command.Parameters.AddWithValue("host_name", (object?)entry.HostName ?? DBNull.Value);
        command.Parameters.AddWithValue("silo_name", (object?)entry.SiloName ?? DBNull.Value);
        command.Parameters.AddWithValue("role_name", (object?)entry.RoleName ?? DBNull.Value);
        command.Parameters.AddWithValue("update_zone", entry.UpdateZone);
        command.Parameters.AddWithValue("fault_zone", entry.FaultZone);
        command.Parameters.AddWithValue("start_time", Utc(entry.StartTime));
        command.Parameters.AddWithValue("i_am_alive", Utc(entry.IAmAliveTime));
    }

    /// <summary>The version and the members (all, or the one at <paramref name="address"/>) as of one moment.</summary>
    private async Task<MembershipTableData> ReadAsync(SiloAddress? address)
    {
        await using var connection = await _dataSource.OpenConnectionAsync();
        // Both SELECTs must see one snapshot. Under PostgreSQL's default level each statement
        // takes its own, so a change committed in between could pair version 7 with the members of
        // version 8.
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead);
        TableVersion version;
        await using (var read = new NpgsqlCommand("SELECT version, etag FROM cluster_version WHERE cluster_id = @cluster", connection, transaction))
        {
            read.Parameters.AddWithValue("cluster", _clusterId);
            await using var reader = await read.ExecuteReaderAsync();
            // A cluster without a version row reads as version 0 rather than as an error.
            version = await reader.ReadAsync() ? new TableVersion(reader.GetInt32(0), reader.GetString(1)) : new TableVersion(0, "");
        }
        var members = new List<Tuple<MembershipEntry, string>>();
        await using (var read = new NpgsqlCommand(
            $"SELECT {MemberColumns} FROM cluster_members WHERE cluster_id = @cluster AND (@address::text IS NULL OR address = @address) ORDER BY address",
            connection, transaction))
        {
            read.Parameters.AddWithValue("cluster", _clusterId);
            // The type is given explicitly because DBNull carries none to infer it from. A null
            // address switches the filter off and returns all members.
            read.Parameters.AddWithValue("address", NpgsqlTypes.NpgsqlDbType.Text, (object?)address?.ToParsableString() ?? DBNull.Value);
            await using var reader = await read.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                // The etag travels beside the entry, not in it; this is the value UpdateRow
                // expects back.
                members.Add(Tuple.Create(MemberOf(reader), reader.GetString(1)));
            }
        }
        await transaction.CommitAsync();
        return new MembershipTableData(members, version);
    }

    /// <summary>
    /// Reads the current row by position in MemberColumns and is the inverse of AddMember, apart
    /// from the etag, which ReadAsync takes itself.
    /// </summary>
    private static MembershipEntry MemberOf(NpgsqlDataReader reader)
    {
        var suspecters = reader.GetFieldValue<string[]>(3);
        var times = reader.GetFieldValue<DateTime[]>(4);
        return new MembershipEntry
        {
            SiloAddress = SiloAddress.FromParsableString(reader.GetString(0)),
            Status = (SiloStatus)reader.GetInt32(2),
            SuspectTimes = [.. suspecters.Zip(times, (silo, time) => Tuple.Create(SiloAddress.FromParsableString(silo), time))],
            ProxyPort = reader.GetInt32(5),
            HostName = reader.IsDBNull(6) ? null! : reader.GetString(6),
            SiloName = reader.IsDBNull(7) ? null! : reader.GetString(7),
            RoleName = reader.IsDBNull(8) ? null! : reader.GetString(8),
            UpdateZone = reader.GetInt32(9),
            FaultZone = reader.GetInt32(10),
            StartTime = reader.GetDateTime(11),
            IAmAliveTime = reader.GetDateTime(12),
        };
    }

    // A silo declared dead long after its last heartbeat was last heard of when the vote that declared it was cast.
    private static DateTime LastUpdate(MembershipEntry entry) =>
        (entry.SuspectTimes ?? []).Select(s => Utc(s.Item2)).Append(Utc(entry.IAmAliveTime)).Max();

    private async Task ExecuteAsync(string statement, string clusterId)
    {
        await using var command = _dataSource.CreateCommand(statement);
        command.Parameters.AddWithValue("cluster", clusterId);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Etags are random and only ever compared for equality, so they say nothing about which change
    /// came first.
    /// </summary>
    private static string NewEtag() => Guid.NewGuid().ToString("N");

    // timestamptz takes UTC only; Orleans' times are UTC but may come without their kind.
    private static DateTime Utc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Utc => time,
        DateTimeKind.Local => time.ToUniversalTime(),
        _ => DateTime.SpecifyKind(time, DateTimeKind.Utc),
    };

    /// <summary>
    /// Closes the connection pool this object created, so no method can be used afterwards.
    /// </summary>
    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
