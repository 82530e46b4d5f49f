using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Zentrova.Server.Rooms;
using Zentrova.Server.Sessions;

namespace Zentrova.Server.Cluster;

public enum ClaimOutcome
{
    Claimed,
    /// <summary>A live session, on this silo or another, is signed in to the account.</summary>
    Held,
    /// <summary>The cluster could not be asked.</summary>
    Failed,
}

/// <summary>
/// One sign-in per account across the cluster: a session claims the account's <see cref="IUserGrain"/> before it
/// joins the zone, and gives the claim up when it signs out or its user leaves the zone.
/// </summary>
public sealed class SignInClaims
{
    private readonly IGrainFactory _grains;
    private readonly SiloAddress _silo;
    private readonly ILogger<SignInClaims> _logger;
    // What this silo's sessions hold or are claiming, by session id, so each claim is given up once. An entry goes
    // in before its claim reaches the grain and comes out when its release starts, so a claim of this silo that
    // the grain still names but that has no entry here, or whose session is closed, is on its way out.
    private readonly ConcurrentDictionary<int, (string Name, ClientSession Session)> _held = new();

    public SignInClaims(IGrainFactory grains, ILocalSiloDetails silo, Zone zone, ILogger<SignInClaims> logger)
    {
        _grains = grains;
        _silo = silo.SiloAddress;
        _logger = logger;
        zone.UserRemoved += user => _ = ReleaseAsync(user.Session);
    }

    /// <summary>The grain key of an account: names are unique regardless of case.</summary>
    public static string KeyOf(string accountName) => accountName.ToLowerInvariant();

    public async Task<ClaimOutcome> ClaimAsync(ClientSession session, string accountName)
    {
        var claim = new SignInClaim(_silo, session.Id);
        var grain = _grains.GetGrain<IUserGrain>(KeyOf(accountName));
        _held[session.Id] = (accountName, session);
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                if (await grain.ClaimSignInAsync(claim) is not { } holder)
                {
                    return ClaimOutcome.Claimed;
                }
                // A player whose connection just dropped and who signs in again at once would otherwise be told he is
                // signed in elsewhere until his old session's release reaches the grain.
                if (attempt == 0 && holder.Silo == _silo && IsLeaving(holder.SessionId))
                {
                    await grain.ReleaseSignInAsync(holder);
                    continue;
                }
                _held.TryRemove(session.Id, out _);
                return ClaimOutcome.Held;
            }
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            _held.TryRemove(session.Id, out _);
            _logger.LogError(e, "The cluster could not be asked whether {Name} is signed in elsewhere", accountName);
            return ClaimOutcome.Failed;
        }
    }

    private bool IsLeaving(int sessionId) => !_held.TryGetValue(sessionId, out var held) || held.Session.IsClosed;

    /// <summary>Gives up what <paramref name="session"/> holds, if anything; safe to call more than once.</summary>
    public async Task ReleaseAsync(ClientSession session)
    {
        if (!_held.TryRemove(session.Id, out var held))
        {
            return;
        }
        var accountName = held.Name;
        try
        {
            await _grains.GetGrain<IUserGrain>(KeyOf(accountName)).ReleaseSignInAsync(new SignInClaim(_silo, session.Id));
        }
        catch (Exception e)
        {
            // A silo on its way down may no longer send; its claims are void once it has left the cluster.
            _logger.LogWarning(e, "Sign-in of {Name} could not be released", accountName);
        }
    }
}
