using Orleans.Placement;

namespace Zentrova.Server.Cluster;

/// <summary>Who holds an account's sign-in: the silo its session lives on and the session's id there.</summary>
[GenerateSerializer, Immutable]
public sealed record SignInClaim([property: Id(0)] SiloAddress Silo, [property: Id(1)] int SessionId);

/// <summary>What must be unique for an account across the cluster. Keyed by <see cref="SignInClaims.KeyOf"/>.</summary>
public interface IUserGrain : IGrainWithStringKey
{
    /// <summary>Null when <paramref name="claim"/> now holds the sign-in; else the claim of the live session that holds it.</summary>
    Task<SignInClaim?> ClaimSignInAsync(SignInClaim claim);

    /// <summary>Gives the sign-in up if <paramref name="claim"/> holds it.</summary>
    Task ReleaseSignInAsync(SignInClaim claim);
}

/// <summary>
/// Placed on the silo of the session that first claims it and deactivated when the claim is released, so the
/// grain usually lives and dies with the session holding it. A claim whose silo has left the cluster is void.
/// </summary>
[PreferLocalPlacement]
public sealed class UserGrain(IClusterMembershipService membership) : Grain, IUserGrain
{
    private SignInClaim? _holder;

    public async Task<SignInClaim?> ClaimSignInAsync(SignInClaim claim)
    {
        if (_holder is { } holder && holder != claim && !await HasLeftAsync(holder.Silo))
        {
            return holder;
        }
        _holder = claim;
        // Idle collection would forget the claim of a player who sits in the lobby for a while.
        DelayDeactivation(TimeSpan.MaxValue);
        return null;
    }

    public Task ReleaseSignInAsync(SignInClaim claim)
    {
        if (_holder == claim)
        {
            _holder = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }

    private async Task<bool> HasLeftAsync(SiloAddress silo)
    {
        if (membership.CurrentSnapshot.GetSiloStatus(silo) == SiloStatus.Dead)
        {
            return true;
        }
        // The snapshot may lag behind a silo that just stopped; a refusal is worth a fresh read of the membership.
        await membership.Refresh();
        // Unknown means it left long enough ago to be cleaned out of the table.
        return membership.CurrentSnapshot.GetSiloStatus(silo) is SiloStatus.Dead or SiloStatus.None;
    }
}
