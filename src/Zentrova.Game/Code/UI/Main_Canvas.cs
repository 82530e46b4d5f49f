namespace Zentrova.Game;

/// <summary>The canvas on which prompts and notifications are stacked.</summary>
public sealed class Main_Canvas : Scene_Singleton<Main_Canvas>
{
    /// <summary>Removes every prompt and notification.</summary>
    public void RemoveAllMessages()
    {
        Transform.DestroyChildren();
        RequestsLayer?.DestroyChildrenNotifications();
    }

    /// <summary>Removes the invitation notifications and leaves the other prompts.</summary>
    public void RemoveAllInvites()
    {
        Transform.DestroyChildrenNotifications();
        RequestsLayer?.DestroyChildrenNotifications();
    }

    // The scene's own layer of notifications, beneath its screens.
    private static Zentrova.Engine.RectTransform? RequestsLayer => Object_Mapper.FindObjectOfType<UI_Manager>()?.LiveRequestsLayer;
}
