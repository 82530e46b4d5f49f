using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>
/// The base of both games' match logic: it joins the reply dispatch while its screen is active and names
/// the server extension its commands go to.
/// </summary>
public abstract class Game_Logic_Base : Component, IResponse_Handler
{
    /// <summary>The extension that receives this game's commands; a setting of the game's screen.</summary>
    public string ExtensionName = "";

    protected Dictionary<string, Action<object?>> _responseHandlers = new();

    public virtual Dictionary<string, Action<object?>> ResponseHandlers { get => _responseHandlers; set => _responseHandlers = value; }

    public virtual void SubscribeToResponses() => Extension_Responder.Instance.Subscribe(this);
    public virtual void UnsubscribeFromResponses() => Extension_Responder.Instance.Unsubscribe(this);

    protected override void OnEnable()
    {
        InitializeHandlers();
        SubscribeToResponses();
    }

    protected override void OnDisable() => UnsubscribeFromResponses();

    /// <summary>Leaves the running game and loads the given scene; each game says how.</summary>
    public virtual void ExitGame(bool updateProgress, string room) { }

    public abstract void InitializeHandlers();
}
