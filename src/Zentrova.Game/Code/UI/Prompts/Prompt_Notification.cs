using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>An invitation to a private ride: who invites, a join button and an ignore button.</summary>
public class Prompt_Notification : Component, UI_Behaviour
{
    internal string _username = "";
    internal Label? _messageBody;
    internal EventTrigger? _eventTrigger;
    internal Label? _buttonText;
    internal Button? _acceptButton;
    internal Button? _igonreButton;

    /// <summary>The inviter's user name, so a second invitation from the same player is recognised.</summary>
    public string Username => _username;
    public EventTrigger? EventTrigger => _eventTrigger;
    public Animator? Animator => GetComponent<Animator>();

    public Prompt_Notification Setup(string message, Action? acceptAction, string username, string buttonText, Action? ignoreAction)
    {
        _username = username ?? "";
        if (_messageBody != null) Utilities.Text.FixMultiline(_messageBody, message, false);
        if (_buttonText != null) _buttonText.Text = Utilities.Text.FixBiDiText(buttonText ?? "");
        if (_acceptButton != null)
        {
            _acceptButton.OnClick.RemoveAllListeners();
            if (acceptAction != null) _acceptButton.OnClick.AddListener(acceptAction);
            _acceptButton.OnClick.AddListener(DestroyMessage);
        }
        if (_igonreButton != null)
        {
            // Ignoring leaves the notification to the lobby, which clears all of them at once.
            _igonreButton.OnClick.RemoveAllListeners();
            if (ignoreAction != null) _igonreButton.OnClick.AddListener(ignoreAction);
        }
        return this;
    }

    public void DestroyMessage() => GameObject.Destroy(GameObject);
    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);
}
