using System.Collections;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>
/// The sign-in screen and the owner of all sign-in traffic. It lives in the lobby: the lobby has it sign in at
/// once, with the remembered account or as a guest; its panel opens only when the player asks for it.
/// </summary>
public sealed partial class Login_Page : Component, IResponse_Handler, INo_Internet_Listener, UI_Behaviour
{
    public const int CHARACTER_MINIMUM = 4;
    public const string GUEST_USERNAME = "TEMP_USER";
    /// <summary>The password of a guest sign-in, shared with the game server through the build's settings.</summary>
    public static string GUEST_PASSWORD => Build_Settings.Current.GuestPassword;

    private static readonly Regex LegalUserName = new(@"^[0-9a-zA-Z\p{IsHebrew}]+$", RegexOptions.CultureInvariant);
    internal const float ALREADY_IN_ROOM_DELAY = 0.5f;

    internal Bidi_Input? _usernameInput;
    internal Bidi_Input? _passwordInput;
    internal Label? _connect;
    internal Label? _serverError;
    internal Lobby_Room_Manager? _lobbyRoomManager;
    internal GameObject? _innerPanel;
    internal GameObject? _competitionCountdown;

    private string _userName = "";
    private string _password = "";
    internal volatile bool loginFailed;
    internal Login_Details? details;
    internal volatile bool isConnecting;
    private volatile bool _isGuestLogin;
    private volatile bool _isAlreadyInTheRoom;
    private volatile bool _blocked;
    private Dictionary<string, Action<object?>> _responseHandlers = new();

    // A challenge key opens one sign-in only: it is taken when it arrives and given up when it is used.
    private string? _challengeKey;

    public string UserName { get => _userName; set => _userName = value ?? ""; }
    public string Password { get => _password; set => _password = value ?? ""; }
    public bool IsAlreadyInTheRoom { get => _isAlreadyInTheRoom; set => _isAlreadyInTheRoom = value; }
    public bool Blocked => _blocked;
    public bool IsConnecting { get => isConnecting; set => isConnecting = value; }

    /// <summary>The panel counts as open when the first child of the screen is active.</summary>
    public bool IsPanelOpen => Transform.ChildCount > 0 && Transform.GetChild(0).GameObject.ActiveSelf;

    public Dictionary<string, Action<object?>> ResponseHandlers { get => _responseHandlers; set => _responseHandlers = value; }

    private static Server_Request_Mediator? Mediator => Object_Mapper.FindObjectOfType<Server_Request_Mediator>();

    protected override void OnEnable()
    {
        var mediator = Mediator;
        if (mediator != null) mediator.Login = this;
        SaveLoad.ListenForLoginDetails();
        var comm = Comm.Get;
        comm.OnRandomKeyEvent += RandomKey;
        comm.OnConnectionLostEvent += ConnectionLost;
        comm.OnConnectionFailed += ConnectionFailed;
        comm.OnAlreadyInTheRoomEvent += AlreadyInTheRoom;
        comm.OnLogoutEvent += LoggedOut;
        InitializeHandlers();
        SubscribeToResponses();
    }

    protected override void OnDisable()
    {
        var mediator = Mediator;
        if (mediator != null && ReferenceEquals(mediator.Login, this)) mediator.Login = null;
        var comm = Comm.Get;
        comm.OnRandomKeyEvent -= RandomKey;
        comm.OnConnectionLostEvent -= ConnectionLost;
        comm.OnConnectionFailed -= ConnectionFailed;
        comm.OnAlreadyInTheRoomEvent -= AlreadyInTheRoom;
        comm.OnLogoutEvent -= LoggedOut;
        UnsubscribeFromResponses();
    }

    public void InitializeHandlers() => _responseHandlers = new Dictionary<string, Action<object?>>
    {
        [Globals.Extension_Responses.LOGIN_RES] = LoginResolutionCommand,
        [Globals.Extension_Responses.BLOCKED_RES] = BlockedLogin,
        [Globals.Extension_Responses.LOG_OK] = LoginOk,
        [Globals.Extension_Responses.LOG_DENIED] = LoginKo,
        [Globals.Extension_Responses.LOG_UNECASERY] = LoginOkAlready,
        [Globals.Extension_Responses.LOG_FAILED] = LoginFailed,
    };

    public void SubscribeToResponses() => Extension_Responder.Instance.Subscribe(this);
    public void UnsubscribeFromResponses() => Extension_Responder.Instance.Unsubscribe(this);

    // ----- entries for the lobby and the prompts -----

    /// <summary>Signs in with remembered account details; without any, as a guest.</summary>
    public void AutoLogin(Login_Details? details)
    {
        if (details == null)
        {
            GuestLogin();
            return;
        }
        isConnecting = true;
        _isGuestLogin = false;
        this.details = details;
        _userName = details.Username;
        _password = details.Password;
        // When the connection comes up the lobby asks again, and the key is requested then.
        if (Comm.Get.IsConnected) Mediator?.InvokeMethodRetry(Comm.Get.GetRandomKey, []);
        else Mediator?.InvokeMethodRetry(Comm.Get.Connect, []);
    }

    public void GuestLogin()
    {
        isConnecting = true;
        _isGuestLogin = true;
        _userName = GUEST_USERNAME;
        _password = GUEST_PASSWORD;
        if (Comm.Get.IsConnected) ConnectionEvent();
        else Mediator?.InvokeMethodRetry(Comm.Get.Connect, []);
    }

    public void Relogin()
    {
        if (details != null) AutoLogin(details);
        else GuestLogin();
    }

    /// <summary>Sign-out: the account is no longer remembered, so a later sign-in is a guest's.</summary>
    internal void ForgetDetails() => details = null;

    public void Show() => _innerPanel?.SetActive(true);

    public void Hide()
    {
        ClearField(_usernameInput);
        ClearField(_passwordInput);
        _userName = "";
        _password = "";
        if (_serverError != null)
        {
            _serverError.Text = "";
            _serverError.Transform.Parent?.GameObject.SetActive(false);
        }
        _innerPanel?.SetActive(false);
    }

    private static void ClearField(Bidi_Input? input)
    {
        var field = input?.GetComponent<InputField>();
        if (field == null) return;
        field.Text = "";
        input!.FixBiDi();
    }

    public void EnableCompetition()
    {
        if (Globals.General.SHOW_COUNTDOWN && _competitionCountdown != null && !_competitionCountdown.ActiveSelf)
            _competitionCountdown.SetActive(true);
    }

    /// <summary>No internet at all (from the mediator): offer to sign in again the way the last attempt did.</summary>
    public void FailedLoginToServer(object? msg)
    {
        UI_Manager.ShowAccept(msg as string ?? Globals.Server_Errors.NO_INTERNET_CONNECTION, Relogin, Relogin, null, false);
    }

    // ----- the panel's controls -----

    public void OnLoginButtonPress()
    {
        isConnecting = true;
        _isGuestLogin = false;
        var typedName = (_usernameInput?.RawInput ?? "").Trim();
        var typedPassword = (_passwordInput?.RawInput ?? "").Trim();

        if (_userName.Length > 0 && _password.Length > 0 && _userName == typedName && _password == typedPassword && loginFailed)
        {
            RefuseInput(Globals.Input_Errors.CHANGE_PARAMETERS);
            return;
        }
        _userName = typedName;
        _password = typedPassword;

        if (_userName.All(char.IsAsciiDigit))
        {
            RefuseInput(Globals.Input_Errors.USERNAME_ILLEGAL);
            return;
        }
        if (Utilities.Verification.SanitizeInput(_userName).Length == 0 || Utilities.Verification.SanitizeInput(_password).Length == 0
            || _userName.Length < CHARACTER_MINIMUM || _password.Length < CHARACTER_MINIMUM || !LegalUserName.IsMatch(_userName))
        {
            RefuseInput(Globals.Input_Errors.SHORT_USERNAME_PASSWORD);
            return;
        }
        if (Utilities.Text.IsThisMe(_userName))
        {
            RefuseInput(Globals.Input_Errors.ALREADY_LOGGED);
            return;
        }

        // One attempt at a time: the button comes back with the answer.
        ToggleConnectButton(false);
        var haveKey = Volatile.Read(ref _challengeKey) != null;
        if (haveKey && Comm.Get.IsConnected) ConnectionEvent();
        else if (haveKey) Mediator?.InvokeMethodRetry(Comm.Get.Connect, []);
        else Mediator?.InvokeMethodRetry(Comm.Get.GetRandomKey, []);
    }

    // An input mistake is not an attempt: nothing is under way afterwards.
    private void RefuseInput(string text)
    {
        isConnecting = false;
        ShowError(text);
    }

    public void CreateAccountMessage() => Application.OpenUrl(Globals.General.WEBSITE);

    public void QuitApp() => Application.Quit();

    // ----- sending the sign-in -----

    /// <summary>On the library's thread.</summary>
    public void RandomKey(string key)
    {
        Interlocked.Exchange(ref _challengeKey, key);
        Executor.QueueExecution(ConnectionEvent);
        loginFailed = false;
    }

    public void ConnectionEvent()
    {
        var mediator = Mediator;
        // Called directly so its stop is queued ahead of the sign-in's own timer below.
        mediator?.StopTimeout();
        object?[] args;
        if (_isGuestLogin)
        {
            args = [_userName, Utilities.Text.FixHebrewCharacters(_password), true];
        }
        else
        {
            var key = Interlocked.Exchange(ref _challengeKey, null);
            if (key == null)
            {
                mediator?.InvokeMethodRetry(Comm.Get.GetRandomKey, []);
                return;
            }
            var digest = Utilities.Crypto.GetMD5HashString(
                key + Utilities.Text.FixHebrewCharacters(_password.ToLowerInvariant()), Globals.Encoding.UTF8);
            args = [_userName, Utilities.Text.FixHebrewCharacters(_password), false, digest];
        }
        mediator?.InvokeMethodRetryKardinal(Comm.Get.Login, args);
        var manager = Object_Mapper.FindObjectOfType<Game_Manager>();
        if (manager != null) manager.RefreshLeaderboard = true;
    }

    // ----- what the panel shows -----

    private void ShowError(string text)
    {
        Executor.QueueExecution(() => ToggleConnectButton(true));
        Executor.QueueExecution(ShowErrorMessage, text);
    }

    public void ShowErrorMessage(object? text)
    {
        if (!IsAlive || _serverError == null) return;
        _serverError.Transform.Parent?.GameObject.SetActive(true);
        _serverError.Text = Utilities.Text.FixBiDiText(text as string ?? "");
    }

    public void ToggleConnectButton(bool activate)
    {
        if (!IsAlive || _connect == null) return;
        var button = _connect.Transform.Parent?.GameObject.GetComponent<Button>();
        if (button != null) button.Interactable = activate;
        _connect.Color = activate ? Palette.Ink : Me.GREY;
    }

    private static void ShowPrompt(string message, Action? action, bool isHappy = false)
    {
        UI_Manager.ShowAccept(message, action, action, null, isHappy);
    }

    // ----- connection trouble while the screen is active (library threads) -----

    // The mediator is a scene object: it is looked up on the main thread, never on the library's.
    private static void StopTimeoutOnMainThread() => Executor.QueueExecution(static () => Mediator?.StopTimeout());

    public void ConnectionFailed()
    {
        StopTimeoutOnMainThread();
        Executor.QueueExecution(() => ShowPrompt(Globals.Server_Errors.SERVER_DOWN, Reconnect));
        if (!_isGuestLogin) Executor.QueueExecution(() => ToggleConnectButton(true));
    }

    private static void Reconnect() => Mediator?.InvokeMethodRetry(Comm.Get.Connect, []);

    public void ConnectionLost()
    {
        StopTimeoutOnMainThread();
        // The key belonged to the connection that is gone.
        Interlocked.Exchange(ref _challengeKey, null);
        if (!_blocked && isConnecting && !_isAlreadyInTheRoom) ConnectionFailed();
        isConnecting = false;
    }

    /// <summary>
    /// On the library's thread: the server answered a sign-out. The connection stays, so the player goes on as a
    /// guest on it, and the lobby is emptied and filled again when the guest joins it.
    /// </summary>
    public void LoggedOut() => Executor.QueueExecution(() =>
    {
        if (!IsAlive || !IsActiveAndEnabled) return;
        Mediator?.StopTimeout();
        Interlocked.Exchange(ref _challengeKey, null);
        details = null;
        (_lobbyRoomManager ??= Object_Mapper.FindObjectOfType<Lobby_Room_Manager>())?.DeleteCurrentData();
        GuestLogin();
    });

    public void AlreadyInTheRoom()
    {
        StopTimeoutOnMainThread();
        _isAlreadyInTheRoom = true;
        Executor.QueueExecution(() =>
        {
            if (IsAlive && IsActiveAndEnabled) StartCoroutine(AlreadyInTheRoomPrompt());
        });
    }

    private IEnumerator AlreadyInTheRoomPrompt()
    {
        yield return new WaitForSeconds(ALREADY_IN_ROOM_DELAY);
        ShowPrompt(Globals.Server_Errors.ALREADY_LOGGED_IN, GuestLogin);
    }
}
