using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>The loading animation shown while a request waits for its answer; made once per scene.</summary>
public sealed class Loading_Screen_Infinite : Loading_Screen_Base
{
    internal Prefab? _prefabLoader;
    internal GameObject? loader;

    public void Loading()
    {
        if (loader is { IsAlive: true })
        {
            loader.SetActive(true);
            return;
        }
        if (_prefabLoader == null) return;
        loader = _prefabLoader.Instantiate(Transform);
        loader.SetActive(true);
    }

    public void Unload()
    {
        if (loader is { IsAlive: true }) loader.SetActive(false);
    }
}
