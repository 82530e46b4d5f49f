namespace Zentrova.Game;

/// <summary>What one configuration reader, or the whole start-up, came to.</summary>
public sealed class XML_Response
{
    public XML_Response(bool success, string? reason = null)
    {
        Success = success;
        Reason = reason;
    }

    public bool Success { get; }

    /// <summary>On failure <see cref="Globals.General.XML_NOT_FOUND"/> or <see cref="Globals.General.FORCE_NEW_VERSION"/>.</summary>
    public string? Reason { get; }

    public override string ToString() => Success ? "success" : "failure: " + (Reason ?? "none");
}

/// <summary>Which phrase table a chat file fills.</summary>
public enum ChatType
{
    Game = 0,
    Lobby = 1,
    GameShow = 2,
}

/// <summary>One advertisement promotion of the ride's waiting room.</summary>
public sealed class AdPromotion
{
    public AdPromotion(string link, string picLink, bool clickable)
    {
        Link = link;
        PicLink = picLink;
        Clickable = clickable;
    }

    /// <summary>Opened when the promotion is tapped.</summary>
    public string Link { get; }

    /// <summary>Where the promotion's picture is downloaded from.</summary>
    public string PicLink { get; }

    public bool Clickable { get; }
}
