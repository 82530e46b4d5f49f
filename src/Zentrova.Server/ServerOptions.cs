using Microsoft.Extensions.Logging;
using Zentrova.Server.Extensions;

namespace Zentrova.Server;

/// <summary>
/// Everything the server can be told. The standalone server binds these from the "Zentrova" section of
/// appsettings.json (and the command line); the game sets them in code when it starts the server in-process.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>Addresses to listen on. Port 0 picks a free port; loopback only unless told otherwise.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Folder of the account database and the account key file.</summary>
    public string DataDirectory { get; set; } = "zentrova-data";

    /// <summary>SQLite file of the accounts; defaults to zentrova.db in <see cref="DataDirectory"/>.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>
    /// File holding the key that encrypts stored passwords (base64, 32 bytes); created on first use.
    /// Kept apart from the database so that a copied database alone does not reveal passwords.
    /// </summary>
    public string? AccountKeyPath { get; set; }

    /// <summary>The key itself (base64), instead of <see cref="AccountKeyPath"/>.</summary>
    public string? AccountKey { get; set; }

    /// <summary>Where the accounts are kept: the SQLite file above by default, or a shared PostgreSQL database.</summary>
    public Accounts.AccountsOptions Accounts { get; set; } = new();

    /// <summary>The password a guest signs in with, shared with the client's settings.</summary>
    public string GuestPassword { get; set; } = "GUEST_PW";

    /// <summary>PKCS#12 certificate for TLS; when set, http:// addresses in <see cref="Urls"/> become https://.</summary>
    public string? CertificatePath { get; set; }

    public string? CertificatePassword { get; set; }

    /// <summary>Host written into servers_login.xml; by default the address the request arrived on.</summary>
    public string? PublicHost { get; set; }

    public int? PublicPort { get; set; }

    /// <summary>The version the configuration offers ("version" of app_settings.xml).</summary>
    public string AppVersion { get; set; } = "1.0";

    /// <summary>Versions below this are refused when <see cref="ForceUpdate"/> is set.</summary>
    public string ForceVersion { get; set; } = "0";

    public bool ForceUpdate { get; set; }

    /// <summary>Turning this off makes clients fall back to the HTTP tunnel (tests use it).</summary>
    public bool EnableWebSockets { get; set; } = true;

    public bool EnableTunnel { get; set; } = true;

    /// <summary>Sustained frames per second a client may send.</summary>
    public double MessagesPerSecond { get; set; } = 20;

    /// <summary>Frames a client may send at once before the rate applies.</summary>
    public int MessageBurst { get; set; } = 40;

    /// <summary>Log lines about bad frames all sessions together may write a second, and at once; the rest are counted.</summary>
    public double BadFrameLinesPerSecond { get; set; } = 20;

    public int BadFrameLineBurst { get; set; } = 200;

    /// <summary>Frames waiting for a slow client before it is disconnected.</summary>
    public int OutgoingQueueLimit { get; set; } = 8192;

    /// <summary>Bytes of frames waiting for a slow client before it is disconnected (a lobby snapshot is the largest frame).</summary>
    public long OutgoingByteLimit { get; set; } = 4 * 1024 * 1024;

    /// <summary>A connection that has not signed in within this time is closed; zero or less never closes one.</summary>
    public TimeSpan SignInTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Guests signed in at once from one address; 0 for no cap. Loopback counts like any other address: the
    /// embedded game signs in one guest, tools that sign in many from one machine (the load generator) raise this,
    /// and a loopback exemption would let anything relayed through this host (a tunnel, a proxy) past the cap.
    /// Behind a reverse proxy every player comes from the proxy's address, so raise it or switch it off there.
    /// </summary>
    public int GuestsPerAddress { get; set; } = 20;

    /// <summary>
    /// Connections open at once; the rest are refused at once. By default the process's open-file limit less the
    /// handles open when the server starts and <see cref="FileHandleReserve"/>, so the server never runs out of
    /// handles; no cap where the limit is unknown.
    /// </summary>
    public int? MaxConnections { get; set; }

    /// <summary>Handles kept free for what opens after the start and is not a connection (database, logs, assemblies).</summary>
    public int FileHandleReserve { get; set; } = 256;

    /// <summary>Players the lobby holds, all its shards together.</summary>
    public int LobbyCapacity { get; set; } = 20_000;

    /// <summary>How the lobby is split into shards and how often a shard tells its players who came and went.</summary>
    public LobbyOptions Lobby { get; set; } = new();

    /// <summary>How long a tunnel poll waits for frames before it answers empty.</summary>
    public TimeSpan TunnelHoldTime { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>A tunnel session that has not polled for this long is closed.</summary>
    public TimeSpan TunnelIdleTimeout { get; set; } = TimeSpan.FromSeconds(45);

    /// <summary>A random key not used for a sign-in within this time is discarded.</summary>
    public TimeSpan RandomKeyLifetime { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>Moderation of typed chat lines and built-in phrases.</summary>
    public ChatOptions Chat { get; set; } = new();

    /// <summary>The trivia ride: waiting time, bots, rejoining, question bank.</summary>
    public Ride.RideOptions Ride { get; set; } = new();

    /// <summary>The taxi store's price and rental time.</summary>
    public Store.StoreOptions Store { get; set; } = new();

    /// <summary>The gameshow: countdown, round time, bots, rejoining.</summary>
    public Gameshow.GameshowOptions Gameshow { get; set; } = new();

    /// <summary>The weekly competition's days and hours.</summary>
    public Competition.CompetitionOptions Competition { get; set; } = new();

    /// <summary>Private-ride invitations a player may send and receive a minute.</summary>
    public Lobby.InvitationOptions Invitations { get; set; } = new();

    /// <summary>The Orleans silo beside the endpoints: a cluster of one by default, several with PostgreSQL.</summary>
    public Cluster.ClusterOptions Cluster { get; set; } = new();

    /// <summary>New accounts the registration page may create in a burst, and per minute after that.</summary>
    public int RegistrationBurst { get; set; } = 20;

    public double RegistrationsPerMinute { get; set; } = 10;

    /// <summary>The clock of every timed thing in the server; tests pass a fake one.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Extra logging set-up, e.g. a test's log collector.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>Extensions added beside the built-in three (the load generator adds an echo).</summary>
    public IList<IExtension> AdditionalExtensions { get; } = new List<IExtension>();

    internal string ResolvedDatabasePath => DatabasePath ?? Path.Combine(DataDirectory, "zentrova.db");

    internal string ResolvedAccountKeyPath => AccountKeyPath ?? Path.Combine(DataDirectory, "account.key");
}

/// <summary>The lobby's shards: every player of one sees its players and chat; all of them see every game room.</summary>
public sealed class LobbyOptions
{
    /// <summary>Players in one lobby shard; a player joining when every shard is full opens a new one.</summary>
    public int ShardSize { get; set; } = 500;

    /// <summary>
    /// Joins, leaves and room list changes are collected and sent at most once per this time, so a client gets a
    /// few presence frames a second whatever the churn. Zero sends each at once.
    /// </summary>
    public TimeSpan FlushInterval { get; set; } = TimeSpan.FromMilliseconds(250);
}

/// <summary>How the server moderates chat. Times of the night block are the local time of <see cref="TimeZone"/>.</summary>
public sealed class ChatOptions
{
    /// <summary>Lines shorter than this (blanks aside) are refused with "chat_min_chars".</summary>
    public int MinimumCharacters { get; set; } = 2;

    /// <summary>The keyboard stops at 34 characters; anything longer did not come from it.</summary>
    public int MaximumCharacters { get; set; } = 34;

    /// <summary>More than this many lines within <see cref="FloodWindow"/> count as flooding.</summary>
    public int FloodLines { get; set; } = 5;

    public TimeSpan FloodWindow { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a flooding player stays silenced ("wait a few minutes").</summary>
    public TimeSpan FloodSilence { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>Words refused with "chat_censor": one a line in this file; the built-in list when not set.</summary>
    public string? CensoredWordsPath { get; set; }

    public bool NightBlock { get; set; }

    public TimeSpan NightStart { get; set; } = TimeSpan.FromHours(0);

    public TimeSpan NightEnd { get; set; } = TimeSpan.FromHours(6);

    /// <summary>An IANA or Windows time zone id; UTC when the system does not know it.</summary>
    public string TimeZone { get; set; } = "Asia/Jerusalem";
}
