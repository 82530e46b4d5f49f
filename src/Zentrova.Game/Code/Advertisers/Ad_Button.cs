using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>The waiting state of a button that starts a rewarded advertisement.</summary>
public sealed class Ad_Button : Component
{
    /// <summary>Shown while the advertisement loads.</summary>
    public GameObject? _loading;
    /// <summary>The button's other parts, hidden while it loads.</summary>
    public List<GameObject> _otherObjects = new();

    public bool IsLoading => _loading is { IsAlive: true, ActiveSelf: true };

    public void Loading()
    {
        if (_loading is { IsAlive: true }) _loading.SetActive(true);
        foreach (var part in _otherObjects) if (part.IsAlive) part.SetActive(false);
    }

    public void Unloading()
    {
        if (_loading is { IsAlive: true }) _loading.SetActive(false);
        foreach (var part in _otherObjects) if (part.IsAlive) part.SetActive(true);
    }
}
