using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>The highscore screen; the lobby hides it and switches it back to the regular tables.</summary>
public sealed class High_Scores_Manager : Component, UI_Behaviour
{
    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);
    public void ShowRegularHighscores() { }

    /// <summary>The competition's countdown text, fed once a second by the game manager.</summary>
    public string CounterTime { get; private set; } = "";
    public void SetCounterTime(string text) => CounterTime = text ?? "";
}
