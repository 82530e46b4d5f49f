/*
 * Carries user variable changes from the connection's event to the players on screen.
 * QueueVariablesUpdate packs the event's two arguments into an array and queues
 * UpdateUserVariables, which refreshes the player's own rank and then informs the matching
 * VW_User. Each VW_User registers itself when enabled and runs the actions stored under the
 * changed names.
 */
using Zentrova.Engine;
using Zentrova.Rooms.Client;

namespace Zentrova.Game;

/// <summary>Passes changes of user variables to the players on screen, and notices the player's own rank change.</summary>
public sealed class User_Variables_Updater : Component, IResponse_Handler
{
    internal readonly List<VW_User> _users = new();
    private Dictionary<string, Action<object?>> _responseHandlers = new();

    public Dictionary<string, Action<object?>> ResponseHandlers { get => _responseHandlers; set => _responseHandlers = value; }
    /// <summary>
    /// Empty because this component answers no extension commands; its input comes from the Comm
    /// event.
    /// </summary>
    public void InitializeHandlers() => _responseHandlers = new Dictionary<string, Action<object?>>();
    public void SubscribeToResponses() => Extension_Responder.Instance.Subscribe(this);
    public void UnsubscribeFromResponses() => Extension_Responder.Instance.Unsubscribe(this);

    protected override void OnEnable()
    {
        InitializeHandlers();
        SubscribeToResponses();
        Comm.Get.OnUserVariablesUpdateEvent += QueueVariablesUpdate;
    }

    protected override void OnDisable()
    {
        UnsubscribeFromResponses();
        // Must mirror the subscription in OnEnable, or enabling again would queue each change
        // twice.
        Comm.Get.OnUserVariablesUpdateEvent -= QueueVariablesUpdate;
    }

    public void AddUser(VW_User user)
    {
        // A VW_User registers at each enable, so the check keeps it from being listed twice.
        if (!_users.Contains(user)) _users.Add(user);
    }

    /// <summary>On the library's thread: hand the change to the main thread.</summary>
    public void QueueVariablesUpdate(User user, IReadOnlyList<string> variables) =>
        Executor.QueueExecution(UpdateUserVariables, new object?[] { user, variables });

    public void UpdateUserVariables(object? parameters)
    {
        // The array must match what QueueVariablesUpdate packs: the User first, then the names.
        // Null fails this test too.
        if (parameters is not object?[] { Length: 2 } pair)
        {
            Log.Error($"{DateTime.UtcNow} > User Variables Updater > UpdateUserVariables > Wrong parameter type!");
            return;
        }
        if (pair[0] is not User user || pair[1] is not IReadOnlyList<string> changed)
        {
            Log.Error($"Parameter mismatch! User = {pair[0]} | Variables = {pair[1]}");
            return;
        }
        // Runs before the on-screen player is informed, so an action for "r" already finds the
        // rank updated in Myself.
        if (changed.Contains("r") && Utilities.Text.IsThisMe(user.Name))
        {
            Globals.Player.Myself.SetRank(user);
            if (Object_Mapper.FindObjectOfType<Game_Manager>() is { } manager) manager.RankUp = true;
        }
        // Only the first match is informed; a user without a VW_User is skipped silently.
        _users.FirstOrDefault(u => u.ServerUser == user)?.UserVariablesUpdated(changed);
    }
}

/// <summary>One player on screen who wants to hear about changes of their user variables.</summary>
public sealed class VW_User : Component
{
    public User? ServerUser;
    /// <summary>
    /// Actions take no arguments, so they must fetch the new value themselves, for instance from
    /// ServerUser.
    /// </summary>
    public Dictionary<string, Action> _variableHandler = new();

    /// <summary>
    /// If no updater is found, this player stays unregistered until enabled again.
    /// </summary>
    protected override void OnEnable() => Object_Mapper.FindObjectOfType<User_Variables_Updater>()?.AddUser(this);

    public void UserVariablesUpdated(IReadOnlyList<string> changedVariables)
    {
        // Follows the order of the list; names without an entry are skipped.
        foreach (var name in changedVariables)
            if (_variableHandler.TryGetValue(name, out var action)) action();
    }
}
