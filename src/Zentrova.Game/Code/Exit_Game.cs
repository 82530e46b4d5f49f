using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>The exit button of a game screen: ends the game once, then ignores further taps.</summary>
public sealed class Exit_Game : Component, UI_Behaviour
{
    internal Button? _button;

    protected override void Awake() => _button ??= GetComponent<Button>();

    public void Quit(string room)
    {
        if (_button is { Interactable: false }) return;
        if (_button != null) _button.Interactable = false;
        Object_Mapper.FindObjectOfType<Game_Logic_Base>()?.ExitGame(true, room);
    }

    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);
}
