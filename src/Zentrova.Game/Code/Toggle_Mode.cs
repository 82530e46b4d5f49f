/*
 * Switches the lobby between its two lists and keeps the panels, the list and the button's text in
 * step with _currentMode. ChangeMode flips the mode for a player with a taxi and points one
 * without to the store, while SwitchToNormal goes back whatever the taxi status. Both switch
 * through Show.
 */
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>The lobby's two modes: the plain player list, and the list with tick boxes for inviting players to a private ride.</summary>
public sealed class Toggle_Mode : Component
{
    public enum Mode
    {
        Regular = 0,
        Special = 1,
    }

    public const string GET_TAXI = "השג מונית";
    private const string TO_SPECIAL = "הזמן חברים";
    private const string TO_REGULAR = "חזרה";

    internal GameObject? _regularPanel;
    internal GameObject? _privatePanel;
    public Users_List_Panel? regularList;
    public Users_List_Panel? privateList;
    internal Store_Manager? _store;
    internal Label? _toggleText;
    private Mode _currentMode = Mode.Regular;

    public Mode CurrentMode => _currentMode;

    protected override void Awake() => _currentMode = Mode.Regular;

    public void ChangeMode()
    {
        if (Globals.Player.Myself._cabStatus == Me.CabType.NoCab)
        {
            var store = _store ??= Object_Mapper.FindObjectOfType<Store_Manager>();
            // OpenStore reads this pair by position, message first and button text second.
            if (store != null) Executor.QueueExecution(store.OpenStore, new[] { Globals.Lobby_Messages.NO_TAXI, GET_TAXI });
            return;
        }
        if (_currentMode == Mode.Special) SwitchToNormal();
        else Show(Mode.Special);
    }

    public void SwitchToNormal() => Show(Mode.Regular);

    public void CreateAccountMessage() => Application.OpenUrl(Globals.General.WEBSITE);

    private void Show(Mode mode)
    {
        // The mode is stored first because ShowModeText reads it.
        _currentMode = mode;
        bool special = mode == Mode.Special;
        _regularPanel?.SetActive(!special);
        _privatePanel?.SetActive(special);
        (special ? privateList : regularList)?.ShowUsersInTheRoom();
        ShowModeText();
    }

    internal void ShowModeText()
    {
        // The button names the mode a tap leads to, so Special shows the text for going back.
        if (_toggleText != null) _toggleText.Text = Utilities.Text.FixBiDiText(_currentMode == Mode.Special ? TO_REGULAR : TO_SPECIAL);
    }
}
