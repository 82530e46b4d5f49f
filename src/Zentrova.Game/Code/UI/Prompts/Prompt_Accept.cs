using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>The one-button message: a framed Hebrew text, the character's face, a button and a tap area around the frame.</summary>
public sealed class Prompt_Accept : Component, UI_Behaviour
{
    internal const string DEFAULT_BUTTON_TEXT = "אישור";

    internal Label? _messageBody;
    internal Label? _buttonText;
    internal Button? _acceptButton;
    internal Button? _ousideFrameButton;
    internal Button? _otherButton;
    internal Label? _otherText;
    internal Image? _orvantaface;
    internal Sprite? _sadFace;

    /// <summary>The message as given, in reading order.</summary>
    public string Message { get; private set; } = "";

    public void Setup(string message, Action? acceptAction = null, Action? ousideFrameAction = null, string? buttonText = null, bool isHappy = true)
    {
        Message = message ?? "";
        if (_messageBody != null) Utilities.Text.FixMultiline(_messageBody, Message, false);
        if (_buttonText != null) _buttonText.Text = Utilities.Text.FixBiDiText(buttonText ?? DEFAULT_BUTTON_TEXT);
        if (!isHappy && _orvantaface != null && _sadFace != null) _orvantaface.Sprite = _sadFace;
        Wire(_acceptButton, acceptAction);
        Wire(_ousideFrameButton, ousideFrameAction);
    }

    /// <summary>A line below the message, such as which server was tried.</summary>
    public string Detail { get; private set; } = "";

    public void AddDetail(string line)
    {
        Detail = line ?? "";
        if (_messageBody != null) Utilities.Text.FixMultiline(_messageBody, Message + " newline " + Detail, false);
    }

    /// <summary>Shows the second button with <paramref name="text"/>; a tap runs <paramref name="action"/> and closes the prompt.</summary>
    public void AddOtherAction(string text, Action action)
    {
        if (_otherButton == null) return;
        if (_otherText != null) _otherText.Text = Utilities.Text.FixBiDiText(text);
        Wire(_otherButton, action);
        _otherButton.GameObject.SetActive(true);
    }

    // The caller's action runs first, then the prompt goes away.
    private void Wire(Button? button, Action? action)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        if (action != null) button.OnClick.AddListener(action);
        button.OnClick.AddListener(DestroyMessage);
    }

    public void DestroyMessage() => GameObject.Destroy(GameObject);
    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);
}
