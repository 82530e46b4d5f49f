using System.Text.Json.Nodes;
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

    /// <summary>
    /// A member in its text form: a string as it is, any other value as its JSON, null when absent.
    /// The server sends some numbers as text and some as numbers, so readers take both.
    /// </summary>
    public static string? MemberText(this JsonObject self, string member) =>
        self.TryGetPropertyValue(member, out var node) && node != null
            ? node is JsonValue value && value.TryGetValue<string>(out var text) ? text : node.ToJsonString()
            : null;
}
