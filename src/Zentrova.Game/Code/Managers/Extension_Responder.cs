/*
 * Passes replies from the server library's thread to the frame loop: while enabled it listens to
 * Comm, looks up the reply's command in the map of each subscribed handler, and queues the
 * matching action on the Executor, which runs it on the main thread.
 */
using System.Text.Json.Nodes;

namespace Zentrova.Game;

/// <summary>Hands every server reply to each registered screen that maps its "_cmd", on the main thread.</summary>
public sealed class Extension_Responder : Scene_Singleton<Extension_Responder>
{
    public const string CMD = "_cmd";

    private readonly List<IResponse_Handler> _responseHandlers = new();
    private readonly object _gate = new();

    public void Subscribe(IResponse_Handler handler)
    {
        lock (_gate) if (!_responseHandlers.Contains(handler)) _responseHandlers.Add(handler);
    }

    public void Unsubscribe(IResponse_Handler handler)
    {
        lock (_gate) _responseHandlers.Remove(handler);
    }

    internal int HandlerCount { get { lock (_gate) return _responseHandlers.Count; } }

    protected override void OnEnable() => Comm.Get.OnExtensionResponseEvent += OnExtensionResponse;
    protected override void OnDisable() => Comm.Get.OnExtensionResponseEvent -= OnExtensionResponse;

    /// <summary>Runs on the library's thread: finds the handlers and queues them.</summary>
    public void OnExtensionResponse(JsonObject dataobject)
    {
        if (!dataobject.TryGetPropertyValue(CMD, out var node) || node is not JsonValue value || !value.TryGetValue<string>(out var command))
            return;
        IResponse_Handler[] handlers;
        // Works on a copy, so the handlers' map getters run outside the lock.
        lock (_gate) handlers = _responseHandlers.ToArray();
        foreach (var handler in handlers)
        {
            Dictionary<string, Action<object?>>? map;
            try { map = handler.ResponseHandlers; }
            catch (Exception) { continue; }
            // The whole reply is the argument. The Executor runs one such call per Step, so two
            // handlers of the same reply run in different frames.
            if (map != null && map.TryGetValue(command, out var action)) Executor.QueueExecution(action, dataobject);
        }
    }
}
