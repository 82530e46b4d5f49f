/*
 * Asks a yes/no question: Setup fills the message and rewires both buttons, clearing old listeners
 * first so that a second Setup does not run earlier actions again.
 */
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>A question with a yes and a no button.</summary>
public sealed class Prompt_Yes_No : Component, UI_Behaviour
{
    internal Label? _messageBody;
    internal Button? _yesButton;
    internal Button? _noButton;

    public void Setup(string message, Action? yesAction, Action? noAction = null)
    {
        if (_messageBody != null) Utilities.Text.FixMultiline(_messageBody, message, false);
        if (_yesButton != null)
        {
            _yesButton.OnClick.RemoveAllListeners();
            if (yesAction != null) _yesButton.OnClick.AddListener(yesAction);
            _yesButton.OnClick.AddListener(DestroyMessage);
        }
        if (_noButton != null)
        {
            _noButton.OnClick.RemoveAllListeners();
            // Without a noAction the tap just closes the prompt. A given one takes the place of
            // DestroyMessage, so closing is then up to it.
            _noButton.OnClick.AddListener(noAction ?? DestroyMessage);
        }
    }

    public void DestroyMessage() => GameObject.Destroy(GameObject);
    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);
}
