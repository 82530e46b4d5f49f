using System.Globalization;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Zentrova.Server.Hosting;

/// <summary>
/// Keeps the number of open connections below what the process may hold: one more is closed at once, before
/// any of it is read, so the connections already open (and their players) keep their handles. A flood of
/// refusals is logged once a second at most.
/// </summary>
internal sealed class ConnectionGate
{
    private readonly TimeProvider _clock;
    private readonly ILogger<ConnectionGate> _logger;
    private readonly object _logLock = new();
    private int _open;
    private long _refusedUnlogged;
    private long _lastLog = long.MinValue;

    public ConnectionGate(ServerOptions options, ILogger<ConnectionGate> logger)
    {
        _clock = options.Clock;
        _logger = logger;
        Limit = options.MaxConnections ?? DerivedLimit(OpenFileLimit(), OpenHandles(), options.FileHandleReserve);
    }

    /// <summary>Connections allowed at once; null for no cap.</summary>
    public int? Limit { get; }

    public int Open => Volatile.Read(ref _open);

    public async Task HandleAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        if (Interlocked.Increment(ref _open) > Limit)
        {
            Interlocked.Decrement(ref _open);
            Refused();
            connection.Abort(new ConnectionAbortedException("too many connections"));
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    private void Refused()
    {
        var now = _clock.GetTimestamp();
        lock (_logLock)
        {
            _refusedUnlogged++;
            if (_lastLog != long.MinValue && _clock.GetElapsedTime(_lastLog, now) < TimeSpan.FromSeconds(1))
            {
                return;
            }
            _logger.LogWarning("Refused {Count} connection(s): {Limit} are open, the most the process can hold", _refusedUnlogged, Limit);
            _refusedUnlogged = 0;
            _lastLog = now;
        }
    }

    /// <summary>
    /// What the limit leaves once the handles already open are counted (the runtime keeps one or two per loaded
    /// assembly, some two hundred, more in the game's process) and the reserve is set aside for what opens later.
    /// </summary>
    internal static int? DerivedLimit(long? openFileLimit, int openHandles, int reserve) =>
        openFileLimit is { } limit ? (int)Math.Clamp(limit - openHandles - reserve, 1, int.MaxValue) : null;

    /// <summary>Handles the process holds now; 0 where the system does not tell.</summary>
    internal static int OpenHandles()
    {
        try
        {
            return Directory.Exists("/proc/self/fd") ? Directory.GetFileSystemEntries("/proc/self/fd").Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>The soft limit of open files ("Max open files" of /proc/self/limits); null where unknown or unlimited.</summary>
    internal static long? OpenFileLimit()
    {
        try
        {
            return File.Exists("/proc/self/limits") ? ParseOpenFileLimit(File.ReadLines("/proc/self/limits")) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    internal static long? ParseOpenFileLimit(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            if (!line.StartsWith("Max open files", StringComparison.Ordinal))
            {
                continue;
            }
            var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
        }
        return null;
    }
}
