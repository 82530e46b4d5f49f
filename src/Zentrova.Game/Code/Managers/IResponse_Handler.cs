namespace Zentrova.Game;

/// <summary>A screen that handles server replies by their "_cmd" name while it is active.</summary>
public interface IResponse_Handler
{
    Dictionary<string, Action<object?>> ResponseHandlers { get; set; }
    void InitializeHandlers();
    void SubscribeToResponses();
    void UnsubscribeFromResponses();
}
