using Zentrova.Engine;

namespace Zentrova.Game;

public static class ExtensionMethods
{
    public static void DestroyChildren(this RectTransform self)
    {
        foreach (var child in self.Children.ToArray()) GameObject.Destroy(child.GameObject);
    }

    /// <summary>Destroys the invitation notifications among the children and leaves the rest.</summary>
    public static void DestroyChildrenNotifications(this RectTransform self)
    {
        foreach (var child in self.Children.ToArray())
        {
            if (child.GameObject.GetComponent<Prompt_Notification>() != null) GameObject.Destroy(child.GameObject);
        }
    }

    /// <summary><paramref name="self"/> or the first object so named below it, depth first in child order.</summary>
    public static RectTransform? GetChildWithName(this RectTransform self, string name)
    {
        if (self.GameObject.Name == name) return self;
        foreach (var child in self.Children)
        {
            var found = child.GetChildWithName(name);
            if (found != null) return found;
        }
        return null;
    }
}
