using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>The common base of the loading screens.</summary>
public abstract class Loading_Screen_Base : Component, UI_Behaviour
{
    public virtual void Show() => GameObject.SetActive(true);
    public virtual void Hide() => GameObject.SetActive(false);
    public virtual void Clear() => GameObject.Destroy(GameObject);
}
