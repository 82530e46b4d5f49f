using System.Collections;
using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>The screen that must hear when there is no internet at all (the sign-in screen of the lobby).</summary>
public interface INo_Internet_Listener
{
    void FailedLoginToServer(object? msg);
}

/// <summary>
/// Every request the player waits on goes through here: the internet is probed, the loading animation
/// shows, the request is called, and a 25-second timer offers to try again if no answer stops it.
/// </summary>
public sealed class Server_Request_Mediator : Component
{
    public const string TIMEOUT_MESSAGE = "ישנה בעיה בשרת, האם תרצה לנסות שוב?";
    public const string TIMEOUT_MESSAGE_KARDINAL = "ישנה בעיה בשרת";
    public const string RETRY_BUTTON = "נסה שוב";
    public const float NO_CONNECTION_DELAY = 2;

    public delegate void MyMethodDelegate(object?[] args);

    internal INo_Internet_Listener? _login;
    public int _responseTime = 25;
    internal MyMethodDelegate? _myMethod;
    internal object?[]? _myArgs;

    /// <summary>The sign-in screen registers itself here while it is active.</summary>
    public INo_Internet_Listener? Login { get => _login; set => _login = value; }

    public void InvokeMethodRetry(MyMethodDelegate method, object?[] args) => InvokeMethod(method, true, true, false, args);
    public void InvokeMethodRetryKardinal(MyMethodDelegate method, object?[] args) => InvokeMethod(method, true, true, true, args);
    public void InvokeMyMethod(MyMethodDelegate method, object?[] args) => InvokeMethod(method, false, true, false, args);
    public void InvokeMethodNoLoading(MyMethodDelegate method, object?[] args) => InvokeMethod(method, false, false, false, args);

    public void InvokeMethod(MyMethodDelegate method, bool retry, bool loading, bool kardinal, object?[] args)
    {
        if (loading) Executor.QueueExecution(ShowLoading);
        if (!Utilities.Internet.CheckForInternetConnection())
        {
            StartCoroutine(NoConnection());
            return;
        }
        if (loading) Executor.QueueExecution(() => StartTimer(retry, kardinal, method, args));
        try { method(args); }
        catch (Exception e) { Utilities.Text.DebugMessage("error", $"Server_Request_Mediator > {method.Method.Name} failed: {e.Message}"); }
    }

    /// <summary>The awaited answer came (or none will): stop every timer and hide the loading animation. Any thread.</summary>
    public void StopTimeout()
    {
        Executor.QueueExecution(StopTimer);
        Executor.QueueExecution(HideLoading);
    }

    public void Retry()
    {
        if (_myMethod != null) InvokeMethod(_myMethod, true, true, false, _myArgs ?? []);
    }

    public void StopTimer() => StopAllCoroutines();

    private void StartTimer(bool retry, bool kardinal, MyMethodDelegate method, object?[] args)
    {
        if (!IsActiveAndEnabled) return;
        StartCoroutine(ResponseTimer(_responseTime, retry, kardinal, method, args));
    }

    private IEnumerator ResponseTimer(int seconds, bool retry, bool kardinal, MyMethodDelegate method, object?[] args)
    {
        yield return new WaitForSeconds(seconds);
        _myMethod = method;
        _myArgs = args;
        Executor.QueueExecution(HideLoading);
        UI_Manager.ShowAccept(kardinal ? TIMEOUT_MESSAGE_KARDINAL : TIMEOUT_MESSAGE,
            retry ? Retry : null,
            retry && kardinal ? Retry : null,
            RETRY_BUTTON, false);
    }

    private IEnumerator NoConnection()
    {
        yield return new WaitForSeconds(NO_CONNECTION_DELAY);
        HideLoading();
        if (_login != null)
        {
            var login = _login;
            Executor.QueueExecution(login.FailedLoginToServer, Globals.Server_Errors.NO_INTERNET_CONNECTION);
        }
        else
        {
            Object_Mapper.FindObjectOfType<Scene_Traversal>()?.GoTo(Scene_Names.LOBBY, true, true);
        }
    }

    private static void ShowLoading() => Object_Mapper.FindObjectOfType<Loading_Screen_Infinite>()?.Loading();
    private static void HideLoading() => Object_Mapper.FindObjectOfType<Loading_Screen_Infinite>()?.Unload();
}
