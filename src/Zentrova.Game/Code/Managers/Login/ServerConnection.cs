/*
 * Carries the player from the opening scene to the lobby. Start launches the first attempt and the
 * splash side by side; ConnectToServer checks the network, fetches the configuration until it has
 * succeeded once, then waits and asks the mediator to run Comm.Connect. The outcome returns
 * through two Comm events on the library's thread, so the handlers queue their scene work on the
 * executor. Success ends in MoveToLobby; failure opens a prompt that leads back through
 * ReconnectToServer and FakeLoading to a new ConnectToServer.
 */
using System.Collections;
using Zentrova.Engine;
using Zentrova.Engine.Animation;

namespace Zentrova.Game;

/// <summary>
/// The first scene: opening and splash, configuration download with the version gate, the connection,
/// and the move to the lobby; every failure is told to the player with a way to try again.
/// </summary>
public sealed class ServerConnection : Component
{
    /// <summary>
    /// Delays are in seconds. The first attempt waits 4 after the configuration is in, while the
    /// splash appears after 3; a retry waits FAKE_LOADING plus RETRY_DELAY, 1 + 2 = 3, before it
    /// connects.
    /// </summary>
    public const float FIRST_DELAY = 4;
    public const float RETRY_DELAY = 2;
    public const float SPLASH_DELAY = 3;
    public const float LOBBY_DELAY = 3;
    public const float FAKE_LOADING = 1;
    public const string DOWNLOAD_BUTTON = "להורדה";

    internal Init? _init;
    internal GameObject? _splash;
    /// <summary>
    /// Turns true only after RetrieveXmls succeeds, so later attempts go straight to
    /// ConnectSequence, while a failed read is repeated on the next attempt.
    /// </summary>
    internal bool _xmlLoaded;

    /// <summary>Attempts made, for the tests and the debug overlay.</summary>
    public int Attempts { get; private set; }

    /// <summary>Set once the connection is made and the move to the lobby has begun.</summary>
    public bool MovingToLobby { get; private set; }

    /// <summary>
    /// Comm outlives this scene, so each subscription needs its removal in OnDisable; otherwise the
    /// connection would go on calling a component that has left.
    /// </summary>
    protected override void OnEnable()
    {
        Comm.Get.OnConnectionEvent += ConnectionSuccess;
        Comm.Get.OnConnectionFailed += ConnectionFailed;
    }

    protected override void OnDisable()
    {
        Comm.Get.OnConnectionEvent -= ConnectionSuccess;
        Comm.Get.OnConnectionFailed -= ConnectionFailed;
    }

    protected override void Start()
    {
        ConnectToServer(FIRST_DELAY);
        StartCoroutine(SplashSequence(SPLASH_DELAY));
    }

    public void StartIntro() => GetComponent<Animator>()?.SetTrigger("intro");

    private IEnumerator SplashSequence(float seconds)
    {
        StartIntro();
        yield return new WaitForSeconds(seconds);
        _splash?.SetActive(true);
    }

    public void ConnectToServer(float loadingDelay)
    {
        // Counted before the network check, so an attempt that ends offline counts too.
        Attempts++;
        if (!Utilities.Internet.CheckForInternetConnection())
        {
            Executor.QueueExecution(FailedLoginToServer, Globals.Server_Errors.NO_INTERNET_CONNECTION);
            return;
        }
        if (_xmlLoaded)
        {
            StartCoroutine(ConnectSequence(loadingDelay));
            return;
        }
        if (_init == null) return;
        _init.GameObject.SetActive(true);
        var response = _init.RetrieveXmls();
        if (response == null) return; // the start-up has already said the configuration is unreachable
        if (response.Success)
        {
            _xmlLoaded = true;
            StartCoroutine(ConnectSequence(loadingDelay));
        }
        else if (response.Reason == Globals.General.XML_NOT_FOUND)
        {
            // _xmlLoaded stays false, so a retry reads the configuration again. The reload blocks
            // its caller until the server list is in or the download fails.
            Executor.QueueExecution(FailedLoginToServer, Globals.Server_Errors.SERVER_DOWN);
            XML.LoadXmlExternal(Globals.General.SERVERS_URL);
        }
        else if (response.Reason == Globals.General.FORCE_NEW_VERSION)
        {
            // No ConnectSequence is started on this branch, so a refused version gets the download
            // prompt and no connection.
            Executor.QueueExecution(ForceToDownloadNewVersion, Globals.General.NEW_VERSION_FORCED);
        }
    }

    private IEnumerator ConnectSequence(float loadingDelay)
    {
        yield return new WaitForSeconds(loadingDelay);
        // The mediator is looked up when the queued work runs, not when the wait begins; without
        // one, no connection is requested.
        Executor.QueueExecution(() =>
            Object_Mapper.FindObjectOfType<Server_Request_Mediator>()?.InvokeMethod(Comm.Get.Connect, true, true, false, []));
    }

    public void ReconnectToServer() => Executor.QueueExecution(() =>
    {
        // Queued work runs later, when this component may be disabled or gone with its scene; the
        // check keeps a coroutine from being started on it.
        if (IsAlive && IsActiveAndEnabled) StartCoroutine(FakeLoading());
    });

    private IEnumerator FakeLoading()
    {
        yield return new WaitForSeconds(FAKE_LOADING);
        ConnectToServer(RETRY_DELAY);
    }

    /// <summary>On the library's thread.</summary>
    public void ConnectionSuccess() => Executor.QueueExecution(() =>
    {
        if (IsAlive && IsActiveAndEnabled) StartCoroutine(MoveToLobby());
    });

    private IEnumerator MoveToLobby()
    {
        MovingToLobby = true;
        // The server has answered, so the mediator's timeout is ended before the wait for the
        // lobby, not after it.
        Object_Mapper.FindObjectOfType<Server_Request_Mediator>()?.StopTimeout();
        yield return new WaitForSeconds(LOBBY_DELAY);
        Object_Mapper.FindObjectOfType<Scene_Traversal>()?.GoTo(Scene_Names.LOBBY, true, true);
    }

    /// <summary>On the library's thread: re-read the server list so the next attempt uses a changed address.</summary>
    public void ConnectionFailed()
    {
        // A working network puts the failure on the server's side, so the list is worth
        // downloading again; without a network that download is not tried.
        if (Utilities.Internet.CheckForInternetConnection())
        {
            XML.LoadXmlExternal(Globals.General.SERVERS_URL);
            Executor.QueueExecution(FailedLoginToServer, Globals.Server_Errors.SERVER_DOWN);
        }
        else
        {
            Executor.QueueExecution(FailedLoginToServer, Globals.Server_Errors.NO_INTERNET_CONNECTION);
        }
    }

    /// <summary>
    /// Runs from the executor. A message that is not a string counts as SERVER_DOWN, and the
    /// timeout is stopped even when no prompt can be found.
    /// </summary>
    public void FailedLoginToServer(object? msg)
    {
        Object_Mapper.FindObjectOfType<Server_Request_Mediator>()?.StopTimeout();
        var message = msg as string ?? Globals.Server_Errors.SERVER_DOWN;
        // The player sees what was tried (the game server, or the page that tells the network works) and may give up.
        var tried = message == Globals.Server_Errors.NO_INTERNET_CONNECTION ? ProbeAddress() : $"{Comm.InitialHost}:{Comm.InitialPort.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        var prompt = Object_Mapper.FindObjectOfType<UI_Manager>()?.GetPrompt<Prompt_Accept>(false);
        if (prompt == null) return;
        // Both actions given to the prompt reconnect; giving up goes through the separate quit
        // action.
        prompt.Setup(message, ReconnectToServer, ReconnectToServer, Server_Request_Mediator.RETRY_BUTTON, false);
        prompt.AddDetail(Globals.Server_Errors.SERVER_TRIED.Replace("X", tried, StringComparison.Ordinal));
        prompt.AddOtherAction(Globals.Server_Errors.QUIT_BUTTON, Application.Quit);
    }

    /// <summary>
    /// Shortens the probe's address to its host, plus the port when it is not the scheme's default;
    /// text that is not an absolute address is shown whole.
    /// </summary>
    private static string ProbeAddress() =>
        Uri.TryCreate(Utilities.Internet.ProbeUrl, UriKind.Absolute, out var probe) ? probe.Authority : Utilities.Internet.ProbeUrl;

    public void ForceToDownloadNewVersion(object? msg)
    {
        UI_Manager.ShowAccept(msg as string ?? Globals.General.NEW_VERSION_FORCED, DownloadNewVersion, DownloadNewVersion, DOWNLOAD_BUTTON, true);
    }

    public void DownloadNewVersion() => Application.OpenUrl(Globals.General.GOOGLE_PLAY_URL);
}
