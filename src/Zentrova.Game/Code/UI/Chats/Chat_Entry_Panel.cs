using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>One line of the chat: who said it and what, laid out right to left in the line's colour.</summary>
public sealed class Chat_Entry_Panel : Component, UI_Behaviour
{
    public string _userName = "";
    public string _chat = "";
    public Label? _chatToSend;

    public string UserName => _userName;
    public string Chat => _chat;
    public Label? ChatToSend => _chatToSend;

    /// <summary>The line as it reads in logical order, before it is laid out for the screen.</summary>
    public static string Compose(string userName, string text)
    {
        userName ??= "";
        text ??= "";
        if (userName.Length == 0) return text;
        // The name leads in reading order; the bidi layout puts it on the right of a line with Hebrew and on the
        // left of an all-Latin one, so no line needs its colon moved by hand.
        return userName + ": " + text;
    }

    public void SetInfo(string userName, string text, Color color)
    {
        userName ??= "";
        text ??= "";
        if (_chatToSend != null) _chatToSend.Color = color;
        var shown = Compose(userName, text);
        if (shown.Length > 0 && _chatToSend != null)
        {
            Utilities.Text.FixMultiline(_chatToSend, shown, false, Bidi.ReadsRightToLeft(shown));
            FitHeight();
        }
        _userName = userName;
        _chat = text;
    }

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    // A long line breaks into several; the list gives the line the height its text needs.
    private void FitHeight()
    {
        var element = GetComponent<LayoutElement>();
        if (element == null || _chatToSend == null) return;
        element.PreferredHeight = Math.Max(Chats_List_Panel.LINE_MIN_HEIGHT, _chatToSend.PreferredHeight + 8);
    }
}
