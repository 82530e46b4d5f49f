using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Accounts;
using Zentrova.Server.Chat;
using Zentrova.Server.Lobby;
using Zentrova.Server.Rooms;
using Zentrova.Server.Sessions;

namespace Zentrova.Server.Extensions;

/// <summary>
/// The zone's main extension: sign-in replies, the lobby and its game rooms, invitations, and the
/// moderated relay of chat lines and phrases. Store and highscore commands are added to its table.
/// </summary>
public sealed class ExtManager : CommandExtension
{
    public const string ExtensionName = "ExtManager";
    public const string GuestUserName = "TEMP_USER";
    public const int MaxInvitations = 3;

    /// <summary>The "owner" value of a rented taxi.</summary>
    public const int RentedTaxi = 2;

    /// <summary>The "res" of the "login_res" refusal of a guest whose address has as many guests as it may.</summary>
    public const string GuestLimitResult = "guest_limit";

    /// <summary>Shown when a guest asks for what only accounts may do.</summary>
    public const string AccountsOnlyText = "אופציה זו זמינה רק למשתמשים רשומים";

    /// <summary>The reply to a driver who has sent as many invitations as he may for now; he stays in the lobby.</summary>
    public const string InvitationLimitReply = "multi_requestLimit";

    private readonly Zone _zone;
    private readonly IAccountStore _accounts;
    private readonly ServerOptions _options;
    private readonly TimeProvider _clock;
    private readonly ILogger<ExtManager> _logger;
    private readonly GameRooms _rooms;
    private readonly ChatModerator _chat;
    private readonly Competition.CompetitionKeeper _competition;
    private readonly Ride.Rides _rides;
    private readonly Highscores.HighscoreBoard _highscores;
    private readonly Store.TaxiStore _taxis;
    private readonly Gameshow.Gameshows _gameshows;
    // Counting an address's guests and adding one happen together, or a burst of sign-ins would overshoot the cap.
    private readonly object _guestAdmission = new();
    private readonly Cluster.SignInClaims _signIns;

    public ExtManager(Zone zone, IAccountStore accounts, GameRooms rooms, ChatModerator chat, ServerOptions options, ILogger<ExtManager> logger, Competition.CompetitionKeeper competition, Ride.Rides rides,
        Highscores.HighscoreBoard highscores, Store.TaxiStore taxis, Gameshow.Gameshows gameshows,
        Cluster.SignInClaims signIns)
    {
        _signIns = signIns;
        _rides = rides;
        _highscores = highscores;
        _taxis = taxis;
        _gameshows = gameshows;
        gameshows.CoinsChanged += user => _ = PushAccountValuesAsync(user);
        _zone = zone;
        _accounts = accounts;
        _rooms = rooms;
        _chat = chat;
        _competition = competition;
        _options = options;
        _clock = options.Clock;
        _logger = logger;
        zone.UserRemoved += user => chat.Forget(user.Id);
        rides.AccountValuesChanged += (user, standing) => _ = PushRideWinningsAsync(user, standing);
        On("multi_joinLobby", JoinLobbyAsync);
        On("multi_join", JoinGameAsync);
        On("multi_sendRequest", SendRequestAsync);
        On("multi_requestReply", RequestReplyAsync);
        On("multi_setRequest", SetRequestAsync);
        On("multi_logoff", LogoffAsync);
        On("msg_e", PhraseAsync);
        On("avt_rvr", RoadblockTypingAsync);
        On("multi_action", AdRewardAsync);
        On("scr_getTop", HighscoresAsync);
        On("multi_purchase", PurchaseAsync);
    }

    /// <summary>A roadblock answer mirrored to the ride ("RB") is never longer than this.</summary>
    public const int MaxRoadblockTyping = 32;

    /// <summary>A user variable as the client reads it: the value, "|", and the variable's own key.</summary>
    public static JsonElement Keyed(long value, string key) => VariableValue.Of(value.ToString(CultureInfo.InvariantCulture) + "|" + key);

    public override string Name => ExtensionName;

    /// <summary>
    /// Signs a session in. An account answers the challenge with MD5(key + prepared password);
    /// a guest signs in as "TEMP_USER" with the guest password and gets a name of its own.
    /// Refusals go to <paramref name="log"/> when given, which bounds how many a session can write.
    /// </summary>
    public async Task LoginAsync(ClientSession session, LoginRequest request, ILogger? log = null)
    {
        log ??= _logger;
        // A guest who signs in to an account from the lobby's sign-in panel does so on the same connection:
        // the account replaces the guest once its details are right. Anyone else is already signed in.
        var guest = session.User is { IsGuest: true } current && request.UserName != GuestUserName ? current : null;
        if (session.User is not null && guest is null)
        {
            Reply(session, ExtensionContext.Command("logOKAlready"));
            return;
        }
        if (request.Zone != Zone.ZoneName)
        {
            log.LogWarning("Session {Session} asked for unknown zone {Zone}", session.Id, request.Zone);
            Reply(session, Refusal("logKO", "unknown_zone"));
            return;
        }
        if (request.UserName == GuestUserName)
        {
            LoginGuest(session, request, log);
        }
        else
        {
            await LoginAccountAsync(session, request, guest, log);
        }
    }

    private void LoginGuest(ClientSession session, LoginRequest request, ILogger log)
    {
        if (!TextEquals(request.Password, _options.GuestPassword))
        {
            log.LogWarning("Session {Session} sent a wrong guest password", session.Id);
            Reply(session, Refusal("logKO", "wrong_guest_password"));
            return;
        }
        var variables = new Dictionary<string, JsonElement>
        {
            ["guest"] = VariableValue.Of("1"),
            ["r"] = Keyed(1, "r"),
            ["e"] = Keyed(1, "e"),
            ["owner"] = Keyed(_options.Ride.GuestsRentTaxi ? RentedTaxi : 0, "owner"),
            ["req"] = VariableValue.Of("on"),
        };
        ServerUser? user;
        lock (_guestAdmission)
        {
            if (_options.GuestsPerAddress > 0 && _zone.GuestsFrom(session.Remote) >= _options.GuestsPerAddress)
            {
                _logger.LogWarning("Session {Session}: {Remote} already has {Count} guests signed in", session.Id, session.Remote, _options.GuestsPerAddress);
                // The game shows the refusals of "login_res" to the player.
                Reply(session, Refusal("login_res", GuestLimitResult));
                return;
            }
            do
            {
                user = _zone.TryAddUser(session, _zone.NextGuestName(), isGuest: true, accountId: null, variables);
            }
            while (user is null);
        }

        Admit(session, user);
        var reply = ExtensionContext.Command("logOK");
        reply["name"] = user.Name;
        _competition.Schedule.Describe(reply);
        Reply(session, reply);
    }

    private async Task LoginAccountAsync(ClientSession session, LoginRequest request, ServerUser? replacing, ILogger log)
    {
        var name = request.UserName.ToLowerInvariant();
        // The key is consumed by this attempt whatever its outcome, so a captured digest cannot be replayed.
        var key = session.TakeRandomKey(_clock.GetUtcNow(), _options.RandomKeyLifetime);
        if (key is null)
        {
            log.LogWarning("Session {Session} signed in as {Name} without a fresh random key", session.Id, name);
            Reply(session, Refusal("login_res", "no_key"));
            return;
        }

        Account? account;
        string? prepared;
        try
        {
            // A competition that began since the last sign-in starts this one's km from 0 first.
            await _competition.CatchUpAsync();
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
        try
        {
            account = await _taxis.SigningInAsync(account);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
        {
            _logger.LogError(e, "Account store failed while {Name} signed in", name);
            Reply(session, Refusal("login_res", "general_error"));
            return;
        }

        var variables = new Dictionary<string, JsonElement>
        {
            ["i"] = Keyed(account.Id, "i"),
            ["r"] = Keyed(account.Rank, "r"),
            ["e"] = Keyed(account.Color, "e"),
            ["owner"] = Keyed(account.CabStatus, "owner"),
            ["req"] = VariableValue.Of("on"),
        };
        if (_zone.FindUser(account.Name) is not null)
        {
            Reply(session, Refusal("login_res", "alreadyLogin"));
            return;
        }
        // A session on another silo may hold the account.
        if (await _signIns.ClaimAsync(session, account.Name) is var claim && claim != Cluster.ClaimOutcome.Claimed)
        {
            Reply(session, Refusal("login_res", claim == Cluster.ClaimOutcome.Held ? "alreadyLogin" : "general_error"));
            return;
        }
        if (replacing is not null && session.User == replacing)
        {
            session.User = null;
            await _zone.RemoveUserAsync(replacing);
            _logger.LogInformation("Guest {Guest} signed in to the account {Name}", replacing, account.Name);
        }
        var user = _zone.TryAddUser(session, account.Name, isGuest: false, account.Id, variables);
        if (user is null)
        {
            await _signIns.ReleaseAsync(session);
            Reply(session, Refusal("login_res", "alreadyLogin"));
            return;
        }

        Admit(session, user);
        var reply = ExtensionContext.Command("login_res");
        reply["k"] = account.Id;
        reply["c"] = account.Coins;
        reply["sC"] = account.CoinsAccumulated;
        reply["sK"] = account.KmAccumulated;
        reply["sKW"] = account.CompetitionKm;
        reply["chart"] = account.Chart;
        _competition.Schedule.Describe(reply);
        Reply(session, reply);
        await _taxis.SignedInAsync(user);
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
        session.SendFrame(_zone.RoomListFrame());
        _logger.LogInformation("Session {Session} signed in as {User}", session.Id, user);
    }

    private async Task JoinLobbyAsync(ExtensionContext context, JsonObject data)
    {
        var name = data.GetText("name") ?? Zone.LobbyName;
        if (name != Zone.LobbyName)
        {
            context.Reply(Refusal("joinKO", "unknown_room"));
            return;
        }
        // Coins and chart may have changed in the game the player comes back from.
        await PushAccountValuesAsync(context.Sender);
        // An account whose connection dropped during a ride or a gameshow goes back to its seat instead.
        if (await _rides.TryRejoinAsync(context.Sender) || await _gameshows.TryRejoinAsync(context.Sender))
        {
            return;
        }
        var result = await _rooms.JoinLobbyAsync(context.Sender);
        if (result == JoinResult.Full)
        {
            context.Reply(Refusal("joinKO", "full"));
        }
    }

    /// <summary>Sends an account its coin balance ("avt_update_coins") and chart position ("chart") from the store.</summary>
    public async Task PushAccountValuesAsync(ServerUser user)
    {
        if (await PushCoinsAsync(user) is not { } account)
        {
            return;
        }
        var chart = ExtensionContext.Command("chart");
        chart["pos"] = account.Chart.ToString(CultureInfo.InvariantCulture);
        user.Send(ExtensionContext.Response(ExtensionName, chart));
    }

    /// <summary>Sends an account its coin balance from the store; the account read, or null when there is none to tell.</summary>
    private async Task<Account?> PushCoinsAsync(ServerUser user)
    {
        if (user.AccountId is not { } id)
        {
            return null;
        }
        Account? account;
        try
        {
            account = await _accounts.FindAsync(id);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
        {
            _logger.LogError(e, "Account store failed while reading {User}", user);
            return null;
        }
        if (account is null)
        {
            return null;
        }
        var coins = ExtensionContext.Command("avt_update_coins");
        coins["c"] = (long)Math.Floor(account.Coins);
        user.Send(ExtensionContext.Response(ExtensionName, coins));
        return account;
    }

    /// <summary>
    /// After a ride event: the coin balance always, the chart place only when it rose (the ride shows a prize for
    /// it) and the rank, in the reply and in the user variable, only when it rose.
    /// </summary>
    private async Task PushRideWinningsAsync(ServerUser user, Standing? standing)
    {
        if (await PushCoinsAsync(user) is null || standing is not { } change)
        {
            return;
        }
        if (change.ChartRose)
        {
            var chart = ExtensionContext.Command("chart");
            chart["pos"] = change.Chart.ToString(CultureInfo.InvariantCulture);
            user.Send(ExtensionContext.Response(ExtZentrova.ExtensionName, chart));
        }
        if (change.RankRose)
        {
            var rankText = change.Rank.ToString(CultureInfo.InvariantCulture);
            await _zone.SetUserVariablesAsync(user, new Dictionary<string, System.Text.Json.JsonElement>
            {
                ["r"] = System.Text.Json.JsonSerializer.SerializeToElement(rankText + "|r"),
            });
            var rank = ExtensionContext.Command("rank");
            rank["rank"] = change.Rank;
            user.Send(ExtensionContext.Response(ExtZentrova.ExtensionName, rank));
        }
    }

    private async Task JoinGameAsync(ExtensionContext context, JsonObject data)
    {
        var type = data.GetText("type");
        var roomId = data.GetText("nameExtended");
        if (GameRooms.KindOf(type) is not { } kind || string.IsNullOrEmpty(roomId) || data.GetText("name") != "apptrivia")
        {
            Refuse(context, ErrorCodes.InvalidField, "multi_join needs \"name\" = \"apptrivia\", \"type\" = \"cab\" or \"gameshow\" and \"nameExtended\"");
            return;
        }
        if (context.Sender.AccountId is { } accountId && (_rides.HoldsSeat(accountId) || _gameshows.HoldsSeat(accountId)))
        {
            context.Reply(JoinFailed(kind, roomId, JoinFailure.AlreadyInGameRoom));
            return;
        }
        var isPrivate = kind == GameKind.Ride && data.GetText("private") == "true";
        if (await _rooms.JoinAsync(context.Sender, kind, roomId, isPrivate) is { } failure)
        {
            context.Reply(JoinFailed(kind, roomId, failure));
        }
    }

    private async Task SendRequestAsync(ExtensionContext context, JsonObject data)
    {
        var names = (data.GetText("name") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Distinct(StringComparer.OrdinalIgnoreCase).ToArray();
        if (names.Length == 0)
        {
            Refuse(context, ErrorCodes.InvalidField, "multi_sendRequest needs \"name\": one to three user names joined by \",\"");
            return;
        }
        if (names.Length > MaxInvitations)
        {
            _logger.LogWarning("{User} invited {Count} players; only the first {Max} are asked", context.Sender, names.Length, MaxInvitations);
            names = names[..MaxInvitations];
        }
        var (failure, invitees, limited) = await _rooms.InviteAsync(context.Sender, names);
        if (failure is not null)
        {
            context.Reply(JoinFailed(GameKind.Ride, GameRooms.OwnerKey(context.Sender), failure));
            return;
        }
        // Held back by the invited player's own limit, an invitation is dropped without a word, as for a player
        // who blocks invitations: telling the driver would tell him who is being flooded.
        if (limited == InvitationLimit.Sender && invitees.Count == 0)
        {
            context.Reply(ExtensionContext.Command(InvitationLimitReply));
        }
        foreach (var invitee in invitees)
        {
            var invitation = ExtensionContext.Command("multi_request");
            invitation["sender"] = context.Sender.Name;
            context.Send(invitee, invitation);
        }
    }

    private async Task RequestReplyAsync(ExtensionContext context, JsonObject data)
    {
        if (data.GetText("sender") is not { Length: > 0 } sender)
        {
            Refuse(context, ErrorCodes.InvalidField, "multi_requestReply needs \"sender\"");
            return;
        }
        var (failure, roomId) = await _rooms.AcceptInvitationAsync(context.Sender, sender);
        if (failure is not null)
        {
            context.Reply(JoinFailed(GameKind.Ride, roomId, failure));
        }
    }

    private async Task SetRequestAsync(ExtensionContext context, JsonObject data)
    {
        if (context.Sender.IsGuest)
        {
            RefuseGuest(context, "multi_setRequest");
            return;
        }
        var value = data.GetText("status") switch
        {
            "block" => "block",
            "unblock" => "on",
            _ => null,
        };
        if (value is null)
        {
            Refuse(context, ErrorCodes.InvalidField, "multi_setRequest needs \"status\" = \"block\" or \"unblock\"");
            return;
        }
        if (context.Sender.GetVariableText("req") != value)
        {
            await _zone.SetUserVariablesAsync(context.Sender, new Dictionary<string, JsonElement> { ["req"] = VariableValue.Of(value) });
        }
    }

    private async Task LogoffAsync(ExtensionContext context, JsonObject data)
    {
        var user = context.Sender;
        if (user.IsGuest)
        {
            RefuseGuest(context, "multi_logoff");
            return;
        }
        var session = user.Session;
        if (session.User != user)
        {
            return;
        }
        session.User = null;
        // Released before the reply, so the account can sign in on another silo as soon as the client hears it.
        await _signIns.ReleaseAsync(session);
        await _zone.RemoveUserAsync(user);
        session.Send(new LoggedOutMessage());
        _logger.LogInformation("{User} signed out of the account", user);
    }

    private async Task PhraseAsync(ExtensionContext context, JsonObject data)
    {
        if (data.GetInt("id") is not { } id || id is < 0 or >= 10000)
        {
            Refuse(context, ErrorCodes.InvalidField, "msg_e needs \"id\", a phrase number");
            return;
        }
        if (context.Sender.CurrentRoom is not { } room)
        {
            Refuse(context, ErrorCodes.UnknownRoom, "not in a room");
            return;
        }
        if (_chat.CheckPhrase(context.Sender.Id) is { } verdict)
        {
            context.Reply(ExtensionContext.Command(verdict));
            return;
        }
        var phrase = ExtensionContext.Command("msg_e");
        phrase["sender"] = context.Sender.Name;
        phrase["id"] = id.ToString(CultureInfo.InvariantCulture);
        await room.InvokeAsync(state =>
        {
            if (state.Contains(context.Sender))
            {
                context.SendToRoom(state, phrase);
            }
        });
    }

    private async Task RoadblockTypingAsync(ExtensionContext context, JsonObject data)
    {
        var text = data.GetText("RB");
        if (text is null || text.Length > MaxRoadblockTyping)
        {
            Refuse(context, ErrorCodes.InvalidField, $"avt_rvr needs \"RB\", at most {MaxRoadblockTyping} characters");
            return;
        }
        if (!await _rides.MirrorRoadblockAnswerAsync(context.Sender, text))
        {
            Refuse(context, ErrorCodes.UnknownRoom, "avt_rvr: not in a ride");
        }
    }

    /// <summary>
    /// "multi_action": the reward of a watched advertisement, once per player and game: the ride's coins ("ctg"
    /// "1"), the gameshow winner's second box ("2") or an eliminated player's coins ("3"). Whatever is not due
    /// is refused with "res" "fail".
    /// </summary>
    private async Task AdRewardAsync(ExtensionContext context, JsonObject data)
    {
        var category = data.GetText("ctg");
        if (category is Gameshow.Gameshows.SecondPresent or Gameshow.Gameshows.LossCoins)
        {
            await GameshowRewardAsync(context, category);
            return;
        }
        var reply = ExtensionContext.Command("action");
        int? coins = category == "1" ? await _rides.ClaimAdRewardAsync(context.Sender) : null;
        if (coins is not { } granted)
        {
            _logger.LogInformation("{User} asked for an advertisement reward ({Category}) that is not due", context.Sender, data.GetText("ctg"));
            reply["res"] = "fail";
            context.Reply(reply);
            return;
        }
        reply["res"] = "ok";
        reply["prize"] = "COINS";
        reply["info"] = granted;
        context.Reply(reply);
        await PushAccountValuesAsync(context.Sender);
    }

    /// <summary>"scr_getTop" with "game" "app_zentrova": the km table, or with "comulateWeekly" "true" the competition's.</summary>
    private async Task HighscoresAsync(ExtensionContext context, JsonObject data)
    {
        if (data.GetText("game") != Highscores.HighscoreBoard.GameName)
        {
            Refuse(context, ErrorCodes.InvalidField, "scr_getTop needs \"game\" = \"app_zentrova\"");
            return;
        }
        context.Reply(await _highscores.TopAsync(context.Sender, data.GetText("comulateWeekly") == "true"));
    }

    /// <summary>"multi_purchase" with "id" 2 (a taxi for a day) or 4 (for one ride, after an advertisement).</summary>
    private async Task PurchaseAsync(ExtensionContext context, JsonObject data)
    {
        if (data.GetInt("id") is not { } id)
        {
            Refuse(context, ErrorCodes.InvalidField, "multi_purchase needs \"id\", a number");
            return;
        }
        context.Reply(await _taxis.PurchaseAsync(context.Sender, id));
    }

    private async Task GameshowRewardAsync(ExtensionContext context, string category)
    {
        var reply = ExtensionContext.Command("action");
        if (await _gameshows.ClaimAdRewardAsync(context.Sender, category) is not { } reward)
        {
            _logger.LogInformation("{User} asked for a gameshow advertisement reward ({Category}) that is not due", context.Sender, category);
            reply["res"] = "fail";
            context.Reply(reply);
            return;
        }
        reply["res"] = "ok";
        reply["prize"] = reward.Prize;
        reply["info"] = reward.Info;
        context.Reply(reply);
        if (reward.Info > 0)
        {
            await PushAccountValuesAsync(context.Sender);
        }
    }

    /// <summary>
    /// A typed line to a room: moderated, then relayed to everyone in it, the sender included, as "msg", cleaned
    /// (<see cref="UserText.CleanChat"/>) so that no line can fake another one or turn the next ones around.
    /// A refused line goes nowhere; only its sender hears why.
    /// </summary>
    public async Task RelayPublicMessageAsync(ServerUser sender, ServerRoom room, string text)
    {
        if (_chat.CheckLine(sender.Id, text) is { } verdict)
        {
            _logger.LogInformation("Chat line of {User} refused: {Verdict}", sender, verdict);
            sender.Send(ExtensionContext.Response(ExtensionName, ExtensionContext.Command(verdict)));
            return;
        }
        await room.InvokeAsync(state =>
        {
            if (!state.Contains(sender))
            {
                sender.Send(new ErrorMessage { Code = ErrorCodes.UnknownRoom, Text = "not in that room" });
                return;
            }
            var message = ExtensionContext.Command("msg");
            message["sender"] = sender.Name;
            message["msg"] = UserText.CleanChat(text);
            state.Broadcast(ExtensionContext.Response(ExtensionName, message));
        });
    }

    private static JsonObject JoinFailed(GameKind kind, string roomId, string reason)
    {
        var reply = ExtensionContext.Command("joinGameFailed");
        reply["type"] = GameRooms.TypeName(kind);
        reply["ne"] = roomId;
        reply["info"] = reason;
        return reply;
    }

    private void RefuseGuest(ExtensionContext context, string command)
    {
        context.Logger.LogWarning("Guest {User} asked for {Command}, which needs an account", context.Sender, command);
        context.Sender.Send(new ErrorMessage { Code = ErrorCodes.NotAllowed, Text = AccountsOnlyText });
    }

    private void Refuse(ExtensionContext context, string code, string text)
    {
        context.Logger.LogWarning("{User} refused: {Code}: {Reason}", context.Sender, code, text);
        context.Sender.Send(new ErrorMessage { Code = code, Text = text });
    }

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
