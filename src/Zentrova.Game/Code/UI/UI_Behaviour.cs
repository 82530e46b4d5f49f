namespace Zentrova.Game;

/// <summary>A screen piece that can be shown and hidden: prompts, panels, list entries.</summary>
public interface UI_Behaviour
{
    void Show();
    void Hide();
}
