namespace Zentrova.Server.Accounts;

/// <summary>Where the accounts are kept.</summary>
public enum AccountProvider
{
    /// <summary>A SQLite file in the data folder, for one server process.</summary>
    Sqlite,

    /// <summary>A PostgreSQL database that several server processes share.</summary>
    Postgres,
}

/// <summary>The accounts store (<c>Zentrova:Accounts:*</c>).</summary>
public sealed class AccountsOptions
{
    /// <summary><c>sqlite</c> (the default) or <c>postgres</c>; the standalone server's <c>--cluster</c> picks <c>postgres</c>.</summary>
    public AccountProvider Provider { get; set; } = AccountProvider.Sqlite;

    /// <summary>
    /// The PostgreSQL database, as an Npgsql connection string. What it leaves out (host, port, user, database,
    /// password) comes from the standard PGHOST, PGPORT, PGUSER, PGDATABASE and PGPASSWORD variables or the
    /// password file (PGPASSFILE, ~/.pgpass). It is never written to the log.
    /// </summary>
    public string? ConnectionString { get; set; }
}
