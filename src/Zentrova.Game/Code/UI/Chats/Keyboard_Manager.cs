using System.Globalization;
using Zentrova.Engine;
using Zentrova.Engine.Backend;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>
/// The on-screen Hebrew keyboard and its send key. The typed line is kept in logical order, as typed,
/// and shown right to left; the physical keyboard types into the same field.
/// </summary>
public sealed class Keyboard_Manager : Component
{
    public const int MAX_CHARS = 34;

    /// <summary>The line being typed; it shows its text in display order through its <see cref="Bidi_Input"/>.</summary>
    public InputField? _message;
    public Chats_List_Panel[] _chatsListPanel = [];
    /// <summary>The keys' pop-up; the parent object when not set.</summary>
    public GameObject? _keyboard;

    private GameObject? KeyboardFrame => _keyboard ?? Transform.Parent?.GameObject;

    public string Text => _message?.Text ?? "";

    protected override void OnEnable()
    {
        if (_message == null) return;
        _message.CharacterLimit = MAX_CHARS;
        _message.OnEndEdit.AddListener(OnEndEdit);
    }

    protected override void OnDisable() => _message?.OnEndEdit.RemoveListener(OnEndEdit);

    /// <summary>Adds a letter after the ones typed so far, while the line has room for it.</summary>
    public void KeyTyped(string letter)
    {
        if (_message == null || string.IsNullOrEmpty(letter)) return;
        var text = _message.Text;
        if (Length(text) > MAX_CHARS - 1) return;
        _message.Text = text + letter;
        ShowRightToLeft();
    }

    /// <summary>Removes the letter typed last.</summary>
    public void DeleteLastLetter()
    {
        if (_message == null) return;
        var text = _message.Text;
        if (text.Length == 0) return;
        var elements = StringInfo.ParseCombiningCharacters(text);
        _message.Text = text[..elements[^1]];
        ShowRightToLeft();
    }

    /// <summary>Sends the line from the first active chat panel, then empties it and closes the keyboard.</summary>
    public void SendPublicMessage()
    {
        var panel = _chatsListPanel.FirstOrDefault(p => p != null && p.IsAlive && p.GameObject.ActiveInHierarchy);
        if (panel == null) return;
        panel.SendPublicMessage(Text);
        if (_message != null) _message.Text = "";
        ShowRightToLeft();
        KeyboardFrame?.SetActive(false);
    }

    /// <summary>Opens the keyboard over the chat, or closes it.</summary>
    public void ToggleKeyboard()
    {
        var frame = KeyboardFrame;
        frame?.SetActive(!frame.ActiveSelf);
    }

    // Enter on the physical keyboard sends; leaving the field any other way keeps the line.
    private void OnEndEdit(string _)
    {
        var host = EngineHost.Current;
        if (host != null && (host.LastInput.KeysPressed & Keys.Enter) != 0) SendPublicMessage();
    }

    private void ShowRightToLeft()
    {
        if (_message == null) return;
        var bidi = _message.GetComponent<Bidi_Input>();
        if (bidi != null) bidi.FixBiDi();
        else _message.ShownText = Utilities.Text.FixBiDiText(_message.Text);
    }

    private static int Length(string text) => new StringInfo(text).LengthInTextElements;
}
