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
    // Account name by session id: what this silo's sessions hold, so each claim is given up once.
    private readonly ConcurrentDictionary<int, string> _held = new();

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
        try
        {
            if (!await _grains.GetGrain<IUserGrain>(KeyOf(accountName)).ClaimSignInAsync(claim))
            {
                return ClaimOutcome.Held;
            }
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            _logger.LogError(e, "The cluster could not be asked whether {Name} is signed in elsewhere", accountName);
            return ClaimOutcome.Failed;
        }
        _held[session.Id] = accountName;
        return ClaimOutcome.Claimed;
    }

    /// <summary>Gives up what <paramref name="session"/> holds, if anything; safe to call more than once.</summary>
    public async Task ReleaseAsync(ClientSession session)
    {
        if (!_held.TryRemove(session.Id, out var accountName))
        {
            return;
        }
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
