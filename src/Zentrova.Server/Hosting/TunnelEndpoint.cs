/*
 * Carries a client session over plain HTTP requests. Open creates a session in the hub and files
 * it under a random token, which the other calls pass as sid and Find resolves. SendAsync feeds
 * one request body to the hub as a frame, while PollAsync holds a request open until frames are
 * queued, the hold time ends or the session closes. Each finished poll renews the tunnel's
 * last-seen time, and the Sweep timer closes tunnels that have gone too long without one. Entries
 * leave the dictionary through the callback that Open registers on the session's Closed token.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Sessions;

namespace Zentrova.Server.Hosting;

/// <summary>
/// The /tunnel endpoints, for clients whose network refuses WebSockets:
/// POST /tunnel/open gives a session token; POST /tunnel/send?sid= carries one frame;
/// GET /tunnel/poll?sid= waits for frames and answers them one per line; POST /tunnel/close?sid= ends the session.
/// A session that stops polling is closed after the idle time-out.
/// </summary>
internal sealed class TunnelEndpoint : IDisposable
{
    /// <summary>
    /// A soft limit, tested before each frame is taken: the frame that crosses it is still sent
    /// whole, so an answer can run over by most of one frame.
    /// </summary>
    private const int MaxPollBytes = 2 * ProtocolLimits.MaxServerFrameBytes;

    private readonly ConcurrentDictionary<string, TunnelSession> _sessions = new(StringComparer.Ordinal);
    private readonly SessionHub _hub;
    private readonly ServerOptions _options;
    private readonly ILogger<TunnelEndpoint> _logger;
    private readonly ITimer _sweeper;

    public TunnelEndpoint(SessionHub hub, ServerOptions options, ILogger<TunnelEndpoint> logger)
    {
        _hub = hub;
        _options = options;
        _logger = logger;
        // Checks three times per time-out but at most once a second: 90 seconds gives a 30 second
        // period, 2 seconds gives 1. A tunnel can thus outlive its time-out by up to about one
        // period.
        var period = TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerSecond, options.TunnelIdleTimeout.Ticks / 3));
        _sweeper = options.Clock.CreateTimer(_ => Sweep(), null, period, period);
    }

    public void Dispose() => _sweeper.Dispose();

    public IResult Open(HttpContext context)
    {
        if (!_options.EnableTunnel)
        {
            return Results.NotFound();
        }
        var session = _hub.Open("tunnel", context.Connection.RemoteIpAddress?.ToString() ?? "?");
        // 64 hex digits hold 32 random bytes. The token is all that ties later requests to the
        // session, so it has to be unguessable.
        var token = RandomNumberGenerator.GetHexString(64, lowercase: true);
        var tunnel = new TunnelSession(session, _options.Clock.GetTimestamp());
        _sessions[token] = tunnel;
        // Registered after the entry is stored: if the session is already closed, the callback
        // runs at once and still finds the entry to remove. In the other order the entry would
        // stay behind.
        session.Closed.Register(() => _sessions.TryRemove(token, out _));
        return Results.Text(token, "text/plain");
    }

    public async Task<IResult> SendAsync(HttpContext context)
    {
        if (Find(context) is not { } tunnel)
        {
            return Results.NotFound();
        }
        // Only polls keep a tunnel alive: a client that sends but never collects its answers is as good as gone,
        // and its answers would pile up unread.
        var session = tunnel.Session;

        // False when no length is declared; the counted read below then enforces the limit.
        if (context.Request.ContentLength > ProtocolLimits.MaxClientFrameBytes)
        {
            _hub.ReportOversized(session, context.Request.ContentLength.Value);
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }
        // The extra byte tells a frame exactly at the limit, which fills all but one byte, from
        // one that is too long.
        var buffer = new byte[ProtocolLimits.MaxClientFrameBytes + 1];
        var length = 0;
        int read;
        // A single read may return only part of the body, so reading goes on until it returns 0 or
        // the buffer is full.
        while (length < buffer.Length && (read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted)) > 0)
        {
            length += read;
        }
        if (length > ProtocolLimits.MaxClientFrameBytes)
        {
            _hub.ReportOversized(session, length);
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }

        // Requests can overlap, so the gate lets one frame of a session through at a time. The
        // wait stays outside the try: if it is cancelled, the gate was not taken and must not be
        // released.
        await session.Gate.WaitAsync(context.RequestAborted);
        try
        {
            await _hub.ProcessFrameAsync(session, buffer.AsMemory(0, length));
        }
        finally
        {
            session.Gate.Release();
        }
        return Results.NoContent();
    }

    public async Task PollAsync(HttpContext context)
    {
        if (Find(context) is not { } tunnel)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // Two polls at once would split the frames between them, so the second is refused with
        // 409.
        if (!tunnel.TryBeginPoll())
        {
            context.Response.StatusCode = StatusCodes.Status409Conflict;
            return;
        }
        try
        {
            var session = tunnel.Session;
            using var hold = new CancellationTokenSource(_options.TunnelHoldTime, _options.Clock);
            // The wait ends on whichever comes first: the hold time, the client leaving or the
            // session closing. The cancellation is swallowed, so an expired hold becomes an empty
            // 200 and the client can poll again.
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(hold.Token, context.RequestAborted, session.Closed);
            var hasFrames = false;
            try
            {
                hasFrames = await session.WaitForFramesAsync(linked.Token);
            }
            catch (OperationCanceledException)
            {
            }

            // Reached by a poll that was under way when the session closed with nothing left to
            // deliver. Later polls get 404, since the token is gone by then. Frames still queued
            // are sent first.
            if (!hasFrames && session.IsClosed && !session.HasQueuedFrames)
            {
                context.Response.StatusCode = StatusCodes.Status410Gone;
                return;
            }
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "application/x-ndjson";
            var written = 0;
            while (written < MaxPollBytes && session.TryTakeFrame(out var frame))
            {
                await context.Response.Body.WriteAsync(frame, context.RequestAborted);
                await context.Response.Body.WriteAsync("\n"u8.ToArray(), context.RequestAborted);
                written += frame.Length + 1;
            }
        }
        finally
        {
            // Must run on every way out: a poll left marked as open would turn all later ones away
            // with 409 and keep the sweep from ever closing the tunnel.
            tunnel.EndPoll(_options.Clock.GetTimestamp());
        }
    }

    public IResult Close(HttpContext context)
    {
        if (Find(context) is { } tunnel)
        {
            tunnel.Session.Close("tunnel closed by client");
        }
        // An unknown token gets the same answer, so a client may repeat the call.
        return Results.NoContent();
    }

    private TunnelSession? Find(HttpContext context) =>
        context.Request.Query["sid"].ToString() is { Length: > 0 } token && _sessions.TryGetValue(token, out var tunnel) ? tunnel : null;

    private void Sweep()
    {
        var now = _options.Clock.GetTimestamp();
        // Values is a snapshot, so entries removed as sessions close do not disturb the loop.
        foreach (var tunnel in _sessions.Values)
        {
            if (tunnel.IsIdle(now, _options.TunnelIdleTimeout, _options.Clock))
            {
                _logger.LogInformation("Tunnel session {Session} stopped polling", tunnel.Session.Id);
                tunnel.Session.Close("tunnel idle");
            }
        }
    }

    private sealed class TunnelSession(ClientSession session, long created)
    {
        private readonly object _lock = new();
        /// <summary>
        /// Starts at creation, so a client that opens a tunnel and never polls is swept as well.
        /// </summary>
        private long _lastSeen = created;
        private bool _polling;

        public ClientSession Session { get; } = session;

        public bool TryBeginPoll()
        {
            lock (_lock)
            {
                if (_polling)
                {
                    return false;
                }
                _polling = true;
                return true;
            }
        }

        public void EndPoll(long now)
        {
            lock (_lock)
            {
                _polling = false;
                // Idle time counts from the end of a poll, so a long hold does not use it up.
                _lastSeen = now;
            }
        }

        public bool IsIdle(long now, TimeSpan timeout, TimeProvider clock)
        {
            lock (_lock)
            {
                // An open poll counts as activity however long it lasts. Both fields are read
                // under the lock, so the sweep can't see a poll as ended with its old time.
                return !_polling && clock.GetElapsedTime(_lastSeen, now) > timeout;
            }
        }
    }
}
