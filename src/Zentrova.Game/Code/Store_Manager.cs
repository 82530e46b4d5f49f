using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>The taxi store. Until it opens for business it tells the player that a taxi is needed.</summary>
public sealed class Store_Manager : Component
{
    public const string NO_TAXI_YET = "כדי לפתוח חדר צריך מונית. החנות תיפתח בקרוב!";

    internal GameObject? _innerPanel;
    public bool IsOpen { get; private set; }
    public GameObject? InnerPanel => _innerPanel;

    /// <summary>[message, button text]: why the store opens, and the button that opens it.</summary>
    public void OpenStore(object? parameters)
    {
        if (parameters is not string[] { Length: 2 } pair)
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} > Wrong parameter type!");
            return;
        }
        UI_Manager.ShowAccept(pair[0], () => ToggleStore(true, true), null, pair[1], true);
    }

    public void ToggleStore(bool open, bool isTaxi)
    {
        _ = isTaxi;
        IsOpen = open;
        if (open)
            UI_Manager.ShowAccept(NO_TAXI_YET, null, null, null, true);
    }
}
