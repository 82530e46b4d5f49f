using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Accounts;
using Zentrova.Server.Rooms;
using Zentrova.Server.Sessions;

namespace Zentrova.Server.Extensions;

/// <summary>
/// The zone's main extension: sign-in replies, the lobby, and the relay of chat lines.
/// Lobby, account, store, highscore and invitation commands are added to its table.
/// </summary>
public sealed class ExtManager : CommandExtension
{
    public const string ExtensionName = "ExtManager";
    public const string GuestUserName = "TEMP_USER";

    private readonly Zone _zone;
    private readonly AccountStore _accounts;
    private readonly ServerOptions _options;
    private readonly TimeProvider _clock;
    private readonly ILogger<ExtManager> _logger;

    public ExtManager(Zone zone, AccountStore accounts, ServerOptions options, ILogger<ExtManager> logger)
    {
        _zone = zone;
        _accounts = accounts;
        _options = options;
        _clock = options.Clock;
        _logger = logger;
        On("multi_joinLobby", JoinLobbyAsync);
    }

    public override string Name => ExtensionName;

    /// <summary>
    /// Signs a session in. An account answers the challenge with MD5(key + prepared password);
    /// a guest signs in as "TEMP_USER" with the guest password and gets a name of its own.
    /// </summary>
    public async Task LoginAsync(ClientSession session, LoginRequest request)
    {
        if (session.User is not null)
        {
            Reply(session, ExtensionContext.Command("logOKAlready"));
            return;
        }
        if (request.Zone != Zone.ZoneName)
        {
            _logger.LogWarning("Session {Session} asked for unknown zone {Zone}", session.Id, request.Zone);
            Reply(session, Refusal("logKO", "unknown_zone"));
            return;
        }
        if (request.UserName == GuestUserName)
        {
            LoginGuest(session, request);
        }
        else
        {
            await LoginAccountAsync(session, request);
        }
    }

    private void LoginGuest(ClientSession session, LoginRequest request)
    {
        if (!TextEquals(request.Password, _options.GuestPassword))
        {
            _logger.LogWarning("Session {Session} sent a wrong guest password", session.Id);
            Reply(session, Refusal("logKO", "wrong_guest_password"));
            return;
        }
        var variables = new Dictionary<string, JsonElement>
        {
            ["guest"] = VariableValue.Of("1"),
            ["r"] = VariableValue.Of("1"),
            ["e"] = VariableValue.Of("1"),
            ["owner"] = VariableValue.Of("0"),
            ["req"] = VariableValue.Of("on"),
        };
        ServerUser? user;
        do
        {
            user = _zone.TryAddUser(session, _zone.NextGuestName(), isGuest: true, accountId: null, variables);
        }
        while (user is null);

        Admit(session, user);
        var reply = ExtensionContext.Command("logOK");
        reply["name"] = user.Name;
        Reply(session, reply);
    }

    private async Task LoginAccountAsync(ClientSession session, LoginRequest request)
    {
        var name = request.UserName.ToLowerInvariant();
        // The key is consumed by this attempt whatever its outcome, so a captured digest cannot be replayed.
        var key = session.TakeRandomKey(_clock.GetUtcNow(), _options.RandomKeyLifetime);
        if (key is null)
        {
            _logger.LogWarning("Session {Session} signed in as {Name} without a fresh random key", session.Id, name);
            Reply(session, Refusal("login_res", "no_key"));
            return;
        }

        Account? account;
        string? prepared;
        try
        {
            account = await _accounts.FindAsync(name);
            prepared = account is null ? null : await _accounts.GetPreparedPasswordAsync(account);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
        {
            _logger.LogError(e, "Account store failed while {Name} signed in", name);
            Reply(session, Refusal("login_res", "general_error"));
            return;
        }

        if (account is not null && prepared is null)
        {
            _logger.LogError("Stored password of {Name} cannot be decrypted; is the account key the one it was made with?", name);
            Reply(session, Refusal("login_res", "general_error"));
            return;
        }
        if (account is null || !SignInDigest.Matches(key, prepared!, request.Password))
        {
            _logger.LogInformation("Session {Session} failed to sign in as {Name}", session.Id, name);
            Reply(session, Refusal("login_res", "wrong"));
            return;
        }
        if (account.Blocked)
        {
            Reply(session, Refusal("temp_res", "fail"));
            return;
        }

        var variables = new Dictionary<string, JsonElement>
        {
            ["i"] = VariableValue.Of(account.Id.ToString(CultureInfo.InvariantCulture)),
            ["r"] = VariableValue.Of(account.Rank.ToString(CultureInfo.InvariantCulture)),
            ["e"] = VariableValue.Of(account.Color.ToString(CultureInfo.InvariantCulture)),
            ["owner"] = VariableValue.Of(account.CabStatus.ToString(CultureInfo.InvariantCulture)),
            ["req"] = VariableValue.Of("on"),
        };
        var user = _zone.TryAddUser(session, account.Name, isGuest: false, account.Id, variables);
        if (user is null)
        {
            Reply(session, Refusal("login_res", "alreadyLogin"));
            return;
        }

        Admit(session, user);
        var reply = ExtensionContext.Command("login_res");
        reply["k"] = account.Id;
        reply["c"] = account.Coins;
        reply["sC"] = account.CoinsAccumulated;
        reply["sK"] = account.KmAccumulated;
        reply["chart"] = account.Chart;
        Reply(session, reply);
    }

    private void Admit(ClientSession session, ServerUser user)
    {
        session.User = user;
        if (session.IsClosed)
        {
            // The connection ended while the sign-in was being checked.
            session.User = null;
            _ = _zone.RemoveUserAsync(user);
            return;
        }
        session.Send(new LoggedInMessage { UserId = user.Id, UserName = user.Name });
        session.Send(new RoomListMessage { Rooms = _zone.RoomList() });
        _logger.LogInformation("Session {Session} signed in as {User}", session.Id, user);
    }

    private async Task JoinLobbyAsync(ExtensionContext context, JsonObject data)
    {
        var name = data.GetText("name") ?? Zone.LobbyName;
        var room = _zone.FindRoom(name);
        if (room is null || room.IsGame)
        {
            context.Reply(Refusal("joinKO", "unknown_room"));
            return;
        }
        var result = await _zone.JoinRoomAsync(context.Sender, room);
        if (result == JoinResult.Full)
        {
            context.Reply(Refusal("joinKO", "full"));
        }
    }

    /// <summary>A chat line to a room is relayed to everyone in it, the sender included, as "msg".</summary>
    public Task RelayPublicMessageAsync(ServerUser sender, ServerRoom room, string text) => room.InvokeAsync(state =>
    {
        if (!state.Contains(sender))
        {
            sender.Send(new ErrorMessage { Code = ErrorCodes.UnknownRoom, Text = "not in that room" });
            return;
        }
        var message = ExtensionContext.Command("msg");
        message["sender"] = sender.Name;
        message["msg"] = text;
        state.Broadcast(ExtensionContext.Response(ExtensionName, message));
    });

    private static JsonObject Refusal(string command, string reason)
    {
        var reply = ExtensionContext.Command(command);
        reply["res"] = reason;
        return reply;
    }

    private static void Reply(ClientSession session, JsonObject data) => session.Send(ExtensionContext.Response(ExtensionName, data));

    private static bool TextEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
