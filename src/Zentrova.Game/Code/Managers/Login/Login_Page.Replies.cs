/*
 * Turns the server's answers to a sign-in into the next step. The handlers registered by
 * InitializeHandlers each unwrap their payload through Reply, then stop the mediator's timeout.
 * Account and guest successes both pass through CheckCompetition and meet in LoginSuccessful,
 * which empties the lobby and asks to join it; refusals lead to a panel message, a prompt or a new
 * sign-in. The flags isConnecting, loginFailed and _blocked set here steer OnLoginButtonPress and
 * ConnectionLost.
 */
using System.Text.Json.Nodes;
using Zentrova.Engine;

namespace Zentrova.Game;

public sealed partial class Login_Page
{
    public const string RES = "res";
    public const string KEY = "k";
    internal const string RES_ALREADY_LOGIN = "alreadyLogin";
    internal const string RES_GENERAL_ERROR = "general_error";
    internal const string RES_FAIL = "fail";
    internal const string RES_GUEST_LIMIT = "guest_limit";

    /// <summary>
    /// RES outweighs KEY: a reply carrying both counts as refused, and so does one carrying
    /// neither.
    /// </summary>
    private static bool Succeeded(JsonObject reply) => reply.ContainsKey(KEY) && !reply.ContainsKey(RES);

    /// <summary>
    /// On a payload of another type, null makes the handler return before it stops the timeout, so
    /// the request still counts as unanswered.
    /// </summary>
    private static JsonObject? Reply(object? parameter, string handler)
    {
        if (parameter is JsonObject reply) return reply;
        Log.Error($"Wrong parameter type for {handler}!");
        return null;
    }

    /// <summary>"login_res": the result of an account sign-in.</summary>
    public void LoginResolutionCommand(object? parameter)
    {
        if (Reply(parameter, nameof(LoginResolutionCommand)) is not { } reply) return;
        Mediator?.StopTimeout();
        loginFailed = false;
        if (Succeeded(reply))
        {
            var me = Globals.Player.Myself;
            me._guest = false;
            me.SetUsersInfo(reply);
            CheckCompetition(reply);
            // An account player never needs the teaser again.
            Preferences.SetInt(Globals.General.TEASER, -1);
            LoginSuccessful();
        }
        else
        {
            // Undoes the disabling in OnLoginButtonPress. It runs for every refusal, even a reply
            // without RES, which shows no message.
            Executor.QueueExecution(() => ToggleConnectButton(true));
            if (reply.ContainsKey(RES))
            {
                var res = reply.MemberText(RES) ?? "";
                // Read once, so the wording, loginFailed and the choice between panel and prompt
                // all rest on the same answer.
                bool panelOpen = IsPanelOpen;
                string message;
                switch (res)
                {
                    case RES_ALREADY_LOGIN: message = Globals.Server_Errors.ALREADY_LOGGED_IN; break;
                    case RES_GENERAL_ERROR: message = Globals.Server_Errors.GENERAL_ERROR; break;
                    case RES_GUEST_LIMIT: message = Globals.Server_Errors.GUEST_LIMIT; break;
                    // Any other code, or an unreadable one, blames the details. With the panel
                    // open, "fail" sets loginFailed, and OnLoginButtonPress then refuses the same
                    // name and password until one changes.
                    default:
                        message = panelOpen ? Globals.Server_Errors.USERNAME_PASSWORD_WRONG : Globals.Server_Errors.USERNAME_PASSWORD_CHANGED;
                        if (panelOpen) loginFailed = true;
                        break;
                }
                // Typed details are answered on the panel; remembered ones that no longer work go on as a guest.
                if (panelOpen) Executor.QueueExecution(ShowErrorMessage, message);
                else ShowPrompt(message, GuestLogin);
            }
        }
        // With this cleared, ConnectionLost no longer treats a dropped connection as a failed
        // sign-in.
        isConnecting = false;
    }

    /// <summary>"temp_res": the account is blocked for now.</summary>
    public void BlockedLogin(object? parameter)
    {
        if (Reply(parameter, nameof(BlockedLogin)) is not { } reply) return;
        Mediator?.StopTimeout();
        // Once set, ConnectionLost skips its server-down prompt and the reconnect it offers.
        _blocked = true;
        if (Succeeded(reply)) return;
        if (reply.MemberText(RES) == RES_FAIL) ShowPrompt(Globals.Server_Errors.BLOCKED_LOGIN, QuitApp);
        // Goes to the panel for every unsuccessful reply; only RES_FAIL also raises the prompt
        // that quits.
        ShowError(Globals.Server_Errors.BLOCKED_LOGIN);
    }

    /// <summary>"logOK": the guest is in, under the name the server chose.</summary>
    public void LoginOk(object? parameter)
    {
        if (Reply(parameter, nameof(LoginOk)) is not { } reply) return;
        Mediator?.StopTimeout();
        var me = Globals.Player.Myself;
        var name = reply.MemberText("name");
        // An empty or missing name keeps the current one.
        if (!string.IsNullOrEmpty(name)) me._userName = name;
        me._guest = true;
        CheckCompetition(reply);
        LoginSuccessful();
    }

    /// <summary>"logKO": refused; sign in again at once.</summary>
    public void LoginKo(object? parameter)
    {
        if (Reply(parameter, nameof(LoginKo)) is not { } reply) return;
        Log.Info("jsonDataObject" + reply.ToJsonString());
        Mediator?.StopTimeout();
        // Repeats with the remembered account if there is one, otherwise as a guest. The old
        // timeout is stopped first, so that it cannot cut off the new request.
        Relogin();
        Log.Error("login KO!");
    }

    /// <summary>"logOKAlready": the server still had the player signed in.</summary>
    public void LoginOkAlready(object? parameter)
    {
        if (Reply(parameter, nameof(LoginOkAlready)) is null) return;
        Mediator?.StopTimeout();
        ShowPrompt(Globals.Server_Errors.CONNECTION_RECOVERED, null);
        Log.Error("login Ok Already!");
    }

    /// <summary>"joinKO".</summary>
    public void LoginFailed(object? parameter)
    {
        if (Reply(parameter, nameof(LoginFailed)) is null) return;
        Mediator?.StopTimeout();
    }

    public void LoginSuccessful()
    {
        isConnecting = false;
        _lobbyRoomManager ??= Object_Mapper.FindObjectOfType<Lobby_Room_Manager>();
        // Old rooms go before the join is requested, so the lobby fills from empty.
        _lobbyRoomManager?.DeleteCurrentData();
        Mediator?.InvokeMethodRetry(JoinLobby, []);
        ToggleConnectButton(true);
        // Also wipes the typed and stored name and password, so a later press starts with nothing
        // to compare against.
        Hide();
    }

    /// <summary>A request of the mediator: into the lobby room.</summary>
    public void JoinLobby(object?[] args) =>
        Comm.Get.SendExtension(Globals.Extension_Commands.JOIN_LOBBY_MULTI,
            new Dictionary<string, object?> { ["name"] = Scene_Names.LOBBY }, Comm.DEFAULT_EXTENSION, Comm.JSON);

    /// <summary>The weekly competition's state from a sign-in reply.</summary>
    public void CheckCompetition(JsonObject reply)
    {
        var manager = Object_Mapper.FindObjectOfType<Game_Manager>();
        // Without a game manager the competition state in this reply is dropped.
        if (manager == null) return;
        if (reply.ContainsKey("WKComing"))
        {
            manager.CompetitionSoon = true;
            StartCompetition(manager, reply, "WKComing");
        }
        else if (reply.ContainsKey("WKActive"))
        {
            manager.CompetitionStarted = true;
            StartCompetition(manager, reply, "WKActive");
        }
        else if (reply.ContainsKey("DFCO"))
        {
            manager.CompetitionEnded = true;
        }
    }

    /// <summary>
    /// A WKComing of 90 sets CompetitionSoon and hands 90 minutes to the manager. If no integer can
    /// be read, the time stays as it was, yet the dates are still overwritten, with "" when
    /// missing.
    /// </summary>
    private void StartCompetition(Game_Manager manager, JsonObject reply, string member)
    {
        EnableCompetition();
        if (Me.TryInt(reply, member, out var minutes)) manager.SetCompetitionTime(minutes);
        manager.CompetitionStartDate = reply.MemberText("WKstart") ?? "";
        manager.CompetitionEndDate = reply.MemberText("WKend") ?? "";
    }
}
