using System.Collections.Concurrent;
using Zentrova.Server.Rooms;
using Zentrova.Server.Sessions;

namespace Zentrova.Server.Lobby;

/// <summary>How many private-ride invitations a player may send, and receive, in a short time.</summary>
public sealed class InvitationOptions
{
    /// <summary>Invitations a driver may send at once: one full invitation of three players.</summary>
    public int SenderBurst { get; set; } = 3;

    /// <summary>Invitations a driver may send a minute after the burst.</summary>
    public double SenderPerMinute { get; set; } = 5;

    /// <summary>Invitations a player may be sent at once, whoever sends them.</summary>
    public int ReceiverBurst { get; set; } = 3;

    /// <summary>Invitations a player may be sent a minute after the burst.</summary>
    public double ReceiverPerMinute { get; set; } = 3;
}

/// <summary>Which limit held an invitation back.</summary>
public enum InvitationLimit
{
    None,
    Sender,
    Receiver,
}

/// <summary>
/// Keeps a driver from flooding other players with invitations and a player from being flooded by several
/// drivers: one bucket per sender and one per receiver, on the server's clock. A player's buckets go when he
/// leaves the zone.
/// </summary>
public sealed class InvitationLimiter
{
    private readonly InvitationOptions _options;
    private readonly TimeProvider _clock;
    private readonly ConcurrentDictionary<int, TokenBucket> _senders = new();
    private readonly ConcurrentDictionary<int, TokenBucket> _receivers = new();

    public InvitationLimiter(ServerOptions options, Zone zone)
    {
        _options = options.Invitations;
        _clock = options.Clock;
        zone.UserRemoved += Forget;
    }

    /// <summary>
    /// Counts one invitation from <paramref name="sender"/> to <paramref name="receiver"/>. The sender's limit is
    /// checked first, so an invitation held back by the receiver's limit still costs the sender one.
    /// </summary>
    /// <summary>Whether the sender may invite anyone now; takes nothing from his allowance.</summary>
    public bool SenderMayInvite(ServerUser sender) => SenderBucket(sender).HasToken;

    public InvitationLimit TryInvite(ServerUser sender, ServerUser receiver)
    {
        if (!SenderBucket(sender).TryTake())
        {
            return InvitationLimit.Sender;
        }
        return _receivers.GetOrAdd(receiver.Id, _ => Bucket(_options.ReceiverPerMinute, _options.ReceiverBurst)).TryTake()
            ? InvitationLimit.None
            : InvitationLimit.Receiver;
    }

    private TokenBucket SenderBucket(ServerUser sender) => _senders.GetOrAdd(sender.Id, _ => Bucket(_options.SenderPerMinute, _options.SenderBurst));

    private void Forget(ServerUser user)
    {
        _senders.TryRemove(user.Id, out _);
        _receivers.TryRemove(user.Id, out _);
    }

    // The bucket counts per second; the settings are per minute.
    private TokenBucket Bucket(double perMinute, int burst) => new(Math.Max(perMinute, 0.01) / 60, Math.Max(burst, 1), _clock);
}
