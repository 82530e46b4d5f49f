/*
 * Keeps the table of open sessions and takes each frame a transport hands in through a rate check,
 * decoding and a switch on message type, ending at the zone, the manager or a named extension.
 * Open registers a session and starts its sign-in timer; OnClosed, given to the session as a
 * callback, undoes the registration and takes its user out of the zone. Dispatch reads
 * session.User to tell who is signed in, and logout and closing clear it. Failures go through the
 * session's bad-frame log, which only decides whether a line is written.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Extensions;
using Zentrova.Server.Rooms;

namespace Zentrova.Server.Sessions;

/// <summary>
/// Where every frame from every transport is checked and dispatched. A bad frame costs its sender
/// an error reply and, past its first few, only a count in the log (<see cref="BadFrameLog"/>);
/// it never ends the server or touches another session.
/// </summary>
public sealed class SessionHub
{
    /// <summary>
    /// Keyed by session id. Open adds and OnClosed removes, possibly from a timer's thread, so the
    /// dictionary has to be a concurrent one.
    /// </summary>
    private readonly ConcurrentDictionary<int, ClientSession> _sessions = new();
    /// <summary>
    /// One instance goes to the bad-frame log of each session, so its rate and burst are set for
    /// the hub and not per session.
    /// </summary>
    private readonly BadFrameBudget _badFrameBudget;
    private readonly Zone _zone;
    private readonly ExtManager _manager;
    private readonly IReadOnlyDictionary<string, IExtension> _extensions;
    // Made once: the factory looks loggers up under a lock, which every request would otherwise take.
    private readonly IReadOnlyDictionary<string, ILogger> _extensionLoggers;
    private readonly ILogger<ExtManager> _managerLogger;
    private readonly ServerOptions _options;
    private readonly TimeProvider _clock;
    private readonly ILogger<SessionHub> _logger;

    public SessionHub(Zone zone, ExtManager manager, IEnumerable<IExtension> extensions, ServerOptions options, ILoggerFactory loggerFactory)
    {
        _zone = zone;
        _manager = manager;
        // Names are compared exactly, case included. Two extensions with the same name make
        // ToDictionary throw, so the hub cannot be built with an ambiguous name.
        _extensions = extensions.ToDictionary(e => e.Name, StringComparer.Ordinal);
        // Built from the keys of _extensions, so a name found there is sure to have a logger here.
        // The log category is the extension's concrete type.
        _extensionLoggers = _extensions.ToDictionary(e => e.Key, e => loggerFactory.CreateLogger(e.Value.GetType()), StringComparer.Ordinal);
        _managerLogger = loggerFactory.CreateLogger<ExtManager>();
        _options = options;
        _clock = options.Clock;
        _logger = loggerFactory.CreateLogger<SessionHub>();
        _badFrameBudget = new BadFrameBudget(_logger, _clock, options.BadFrameLinesPerSecond, options.BadFrameLineBurst);
    }

    public int SessionCount => _sessions.Count;

    /// <summary>The open sessions, in no particular order.</summary>
    public IEnumerable<ClientSession> Sessions => _sessions.Values;

    public ClientSession Open(string transport, string remote)
    {
        var session = new ClientSession(
            transport,
            remote,
            new TokenBucket(_options.MessagesPerSecond, _options.MessageBurst, _clock),
            _options.OutgoingQueueLimit,
            _options.OutgoingByteLimit,
            OnClosed);
        // Registered before the sign-in timer is armed: a session closed by that timer must
        // already be in the table, or OnClosed would find nothing to remove and the closed session
        // would be added afterwards.
        _sessions[session.Id] = session;
        _logger.LogInformation("Session {Session} opened over {Transport} from {Remote}", session.Id, transport, remote);
        ExpectSignIn(session);
        return session;
    }

    /// <summary>A connection that does not sign in soon holds a socket for nothing: it is closed.</summary>
    private void ExpectSignIn(ClientSession session)
    {
        var timeout = _options.SignInTimeout;
        // A zero or negative timeout turns the sign-in limit off; no timer is made.
        if (timeout <= TimeSpan.Zero)
        {
            return;
        }
        // Invariant culture keeps the decimal point the same on every machine: 2.5 seconds gives
        // "no sign-in within 2.5 s", 30 seconds gives "30 s".
        var reason = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no sign-in within {timeout.TotalSeconds:0.#} s");
        // Fires once, since the period is infinite, and checks the sign-in state only then.
        var timer = _clock.CreateTimer(
            _ =>
            {
                if (!session.HasSignedIn)
                {
                    session.CloseForViolation(reason);
                }
            },
            null,
            timeout,
            Timeout.InfiniteTimeSpan);
        session.ExpectSignInBy(timer);
    }

    public void CloseAll()
    {
        // Values is a snapshot, so OnClosed can remove entries while this loop runs.
        foreach (var session in _sessions.Values)
        {
            session.Close("server stopping");
        }
    }

    /// <summary>A frame longer than the limit was discarded by the transport before it was read.</summary>
    public void ReportOversized(ClientSession session, long length)
    {
        if (BadFramesOf(session).Admit())
        {
            _logger.LogWarning("Session {Session} sent a frame of {Length} bytes; limit is {Limit}", session.Id, length, ProtocolLimits.MaxClientFrameBytes);
        }
        session.Send(new ErrorMessage { Code = ErrorCodes.FrameTooLarge, Text = $"frames are limited to {ProtocolLimits.MaxClientFrameBytes} bytes" });
    }

    /// <summary>Checks and handles one frame. Never throws: whatever a frame does ends in a reply to its sender, not in the transport.</summary>
    public async Task ProcessFrameAsync(ClientSession session, ReadOnlyMemory<byte> frame)
    {
        // Stays null until decoding succeeds, so the catch below logs "frame" for an earlier
        // failure and the message's type name for a later one.
        string? type = null;
        try
        {
            // Checked before decoding, so a frame over the rate costs no parsing.
            if (!session.Bucket.TryTake())
            {
                Throttle(session);
                return;
            }

            var decoded = ProtocolCodec.Decode(frame, ProtocolLimits.MaxClientFrameBytes);
            if (!decoded.IsSuccess)
            {
                if (BadFramesOf(session).Admit())
                {
                    _logger.LogWarning("Session {Session} sent a bad frame: {Code}: {Reason}", session.Id, decoded.ErrorCode, decoded.ErrorText);
                }
                session.Send(new ErrorMessage { Code = decoded.ErrorCode!, Text = decoded.ErrorText ?? "" });
                return;
            }
            type = ProtocolCodec.TypeName(decoded.Message!);
            // Awaited inside the try, so an exception from a handler or an extension also becomes
            // an error reply.
            await DispatchAsync(session, decoded.Message!);
        }
        catch (OperationCanceledException) when (session.IsClosed)
        {
            // The session ended while its frame was handled; nobody is left to answer.
        }
        catch (Exception e)
        {
            // A cancellation while the session is still open lands here too, because the filter
            // above lets it pass.
            if (BadFramesOf(session).Admit())
            {
                _logger.LogError(e, "Session {Session}: {Type} failed", session.Id, type ?? "frame");
            }
            session.Send(new ErrorMessage { Code = ErrorCodes.InternalError, Text = "the server could not handle that message" });
        }
    }

    private async Task DispatchAsync(ClientSession session, Message message)
    {
        switch (message)
        {
            case RandomKeyRequest:
                session.Send(new RandomKeyMessage { Key = session.IssueRandomKey(_clock.GetUtcNow()) });
                break;

            case LoginRequest login:
                // Needs no signed-in user, unlike the cases below. The manager gets its logger
                // wrapped by this session's bad-frame log.
                await _manager.LoginAsync(session, login, BadFramesOf(session).Wrap(_managerLogger));
                break;

            case LogoutRequest:
                // When nobody is signed in, RequireUser has already sent the refusal, so there is
                // no else branch here or in the cases below.
                if (RequireUser(session, message) is { } leaving)
                {
                    // Cleared before the await: if the session closes during the removal, OnClosed
                    // finds no user and does not remove the same one again.
                    session.User = null;
                    await _zone.RemoveUserAsync(leaving);
                    session.Send(new LoggedOutMessage());
                }
                break;

            case ExtensionRequest request:
                if (RequireUser(session, message) is { } sender)
                {
                    await HandleExtensionAsync(session, sender, request);
                }
                break;

            case PublicMessageRequest chat:
                if (RequireUser(session, message) is { } speaker)
                {
                    if (_zone.FindRoom(chat.RoomId) is { } room)
                    {
                        await _manager.RelayPublicMessageAsync(speaker, room, chat.Text);
                    }
                    else
                    {
                        Refuse(session, ErrorCodes.UnknownRoom, $"no room {chat.RoomId}");
                    }
                }
                break;

            default:
                // Reached by messages that decode properly but have no case above.
                Refuse(session, ErrorCodes.UnexpectedType, $"clients do not send \"{ProtocolCodec.TypeName(message)}\"");
                break;
        }
    }

    private async Task HandleExtensionAsync(ClientSession session, ServerUser sender, ExtensionRequest request)
    {
        // The comparison is exact, so "JSON" is refused. It comes before the name lookup, so a
        // request wrong in both gets InvalidField.
        if (request.Format != "json")
        {
            Refuse(session, ErrorCodes.InvalidField, $"format \"{request.Format}\" is not supported");
            return;
        }
        if (!_extensions.TryGetValue(request.Extension, out var extension))
        {
            Refuse(session, ErrorCodes.UnknownExtension, $"no extension \"{request.Extension}\"");
            return;
        }
        var logger = BadFramesOf(session).Wrap(_extensionLoggers[request.Extension]);
        var context = new ExtensionContext(extension.Name, sender, _zone, _clock, logger);
        await extension.HandleAsync(context, request.Command, request.Data);
    }

    /// <summary>
    /// Returns the signed-in user, or sends NotLoggedIn and returns null; a caller only has to stop
    /// on null.
    /// </summary>
    private ServerUser? RequireUser(ClientSession session, Message message)
    {
        if (session.User is { } user)
        {
            return user;
        }
        Refuse(session, ErrorCodes.NotLoggedIn, $"sign in before \"{ProtocolCodec.TypeName(message)}\"");
        return null;
    }

    private void Refuse(ClientSession session, string code, string text)
    {
        if (BadFramesOf(session).Admit())
        {
            _logger.LogWarning("Session {Session} refused: {Code}: {Reason}", session.Id, code, text);
        }
        session.Send(new ErrorMessage { Code = code, Text = text });
    }

    private void Throttle(ClientSession session)
    {
        var now = _clock.GetTimestamp();
        // One notice a second at most, measured from the last notice sent and not from the last
        // dropped frame, so a steady flood is still told. With drops at 0, 0.4 and 1.2 s, notices
        // go out at 0 and 1.2 s. long.MinValue means none was sent yet and is tested first, as it
        // is no real timestamp to measure from.
        if (session.LastRateLimitNotice != long.MinValue && _clock.GetElapsedTime(session.LastRateLimitNotice, now) < TimeSpan.FromSeconds(1))
        {
            return;
        }
        session.LastRateLimitNotice = now;
        if (BadFramesOf(session).Admit())
        {
            _logger.LogWarning("Session {Session} is sending too fast; frames are dropped", session.Id);
        }
        session.Send(new ErrorMessage { Code = ErrorCodes.RateLimited, Text = "too many messages; some were dropped" });
    }

    private void OnClosed(ClientSession session, string reason)
    {
        _sessions.TryRemove(session.Id, out _);
        session.BadFrames?.Close();
        _logger.Log(session.ClosedForViolation ? LogLevel.Warning : LogLevel.Information, "Session {Session} closed: {Reason}", session.Id, reason);
        // Kept in a local because the property is cleared before the removal starts.
        var user = session.User;
        session.User = null;
        if (user is not null)
        {
            // The callback is synchronous, so the removal is not awaited; RemoveUserAsync catches
            // and logs its own exceptions, which nobody else would see.
            _ = RemoveUserAsync(user);
        }
    }

    /// <summary>The session's bad-frame count, made when the session first needs it and dropped when it closes.</summary>
    // Made at a session's first warning or command, and gone with the session.
    private BadFrameLog BadFramesOf(ClientSession session) =>
        LazyInitializer.EnsureInitialized(ref session.BadFramesField, () => new BadFrameLog(_logger, _clock, session.Id, _badFrameBudget));

    private async Task RemoveUserAsync(ServerUser user)
    {
        try
        {
            await _zone.RemoveUserAsync(user);
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Removing {User} after its session closed failed", user);
        }
    }
}
