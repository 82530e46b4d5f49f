using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>The prompt factory: builds a prompt from its template and stacks it on the main canvas.</summary>
public sealed class UI_Manager : Scene_Singleton<UI_Manager>
{
    /// <summary>The prompt templates, set by the scene.</summary>
    public List<Prefab> _uiElementPrefabs = new();

    private readonly List<GameObject> _requests = new();

    /// <summary>The invitation notifications on screen, oldest first.</summary>
    public List<GameObject> Requests => _requests;

    /// <summary>
    /// Where a scene wants its invitation notifications: a layer beneath its own screens (the lobby's profile,
    /// sign-in and teaser), which the main canvas, above every screen, cannot give. The main canvas when unset.
    /// </summary>
    public RectTransform? RequestsLayer { get; set; }

    internal RectTransform? LiveRequestsLayer => RequestsLayer is { GameObject.IsAlive: true } layer ? layer : null;

    /// <summary>A one-button message from this scene's prompt factory; nothing when the scene has none.</summary>
    public static void ShowAccept(string message, Action? acceptAction = null, Action? ousideFrameAction = null, string? buttonText = null, bool isHappy = true) =>
        Object_Mapper.FindObjectOfType<UI_Manager>()?.GetPrompt<Prompt_Accept>(false)?.Setup(message, acceptAction, ousideFrameAction, buttonText, isHappy);

    /// <summary>
    /// A new prompt of type <typeparamref name="T"/> on the main canvas, above everything else; a request
    /// (an invitation) goes beneath every other screen instead and is listed in <see cref="Requests"/>.
    /// Null when no template has a <typeparamref name="T"/>, or there is no main canvas.
    /// </summary>
    public T? GetPrompt<T>(bool isRequest) where T : Component
    {
        var template = _uiElementPrefabs.FirstOrDefault(p => p.Has<T>());
        if (template == null)
        {
            Utilities.Text.DebugMessage("error", $"UI_Manager: no prompt template has a {typeof(T).Name}");
            return null;
        }
        var canvas = Object_Mapper.FindObjectOfType<Main_Canvas>();
        if (canvas == null)
        {
            Utilities.Text.DebugMessage("error", $"UI_Manager: no main canvas for a {typeof(T).Name}");
            return null;
        }

        var parent = isRequest && LiveRequestsLayer is { } layer ? layer : canvas.Transform;
        var copy = template.Instantiate(parent);
        if (copy.Transform.Parent != parent) copy.Transform.SetParent(parent);
        copy.Transform.SetAsLastSibling();
        if (isRequest)
        {
            _requests.Add(copy);
            copy.Transform.SetAsFirstSibling();
        }

        var prompt = copy.GetComponent<T>();
        if (prompt == null) Utilities.Text.DebugMessage("error", $"UI_Manager: template '{template.Name}' built no {typeof(T).Name}");
        return prompt;
    }
}
