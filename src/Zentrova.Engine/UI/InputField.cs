using System.Text;
using Zentrova.Engine.Backend;

namespace Zentrova.Engine.UI;

/// <summary>
/// A one-line text entry. <see cref="Text"/> is what was typed, in typing order; the field shows
/// <see cref="ShownText"/> instead when a screen sets it (for right-to-left display).
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    private string? _shown;
    private int? _shownCaret;

    public Label? TextComponent { get; set; }
    public Label? Placeholder { get; set; }
    /// <summary>0 for no limit; counted in characters as the player sees them.</summary>
    public int CharacterLimit { get; set; }
    public bool IsPassword { get; set; }
    public bool IsFocused { get; private set; }
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>The field currently taking the keyboard, if any.</summary>
    public static InputField? Focused { get; private set; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0) value = Truncate(value, CharacterLimit);
            if (_text == value) return;
            _text = value;
            _shown = null;
            _shownCaret = null;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>Replaces what the field displays without changing <see cref="Text"/>; null shows the typed text.</summary>
    public string? ShownText
    {
        get => _shown;
        set => SetShownText(value, null);
    }

    /// <summary>Where the caret stands in <see cref="ShownText"/>; its end unless the screen says otherwise.</summary>
    public int? ShownCaretIndex => _shownCaret;

    /// <summary>
    /// Shows <paramref name="shown"/> with the caret at <paramref name="caretIndex"/> (null: at its end). Right-to-left
    /// text reordered for display has the end of the typing somewhere else than at the end of the string.
    /// </summary>
    public void SetShownText(string? shown, int? caretIndex)
    {
        _shown = shown;
        _shownCaret = shown == null || caretIndex == null ? null : Math.Clamp(caretIndex.Value, 0, shown.Length);
        Refresh();
    }

    /// <summary>Sets the text without calling the listeners.</summary>
    public void SetTextWithoutNotify(string value)
    {
        _text = value ?? "";
        _shown = null;
        _shownCaret = null;
        Refresh();
    }

    public void Focus()
    {
        if (Focused == this) return;
        Focused?.Unfocus();
        Focused = this;
        IsFocused = true;
        Refresh();
    }

    public void Unfocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (Focused == this) Focused = null;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) Focus();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        if (IsFocused) Unfocus();
    }

    internal void HandleKeyboard(InputFrame input)
    {
        if (!IsInteractable()) { Unfocus(); return; }
        // Nothing typed this frame: no work, and nothing allocated while the field just waits.
        if (input.Characters.Count == 0 && input.KeysPressed == Keys.None) return;
        var sb = new StringBuilder(_text);
        bool changed = false;
        foreach (var cp in input.Characters)
        {
            if (cp < 32 || cp == 127 || !Rune.IsValid(cp)) continue;
            if (CharacterLimit > 0 && new StringInfoCount(sb.ToString()).Count >= CharacterLimit) break;
            sb.Append(new Rune(cp).ToString());
            changed = true;
        }
        if ((input.KeysPressed & Keys.Backspace) != 0 && sb.Length > 0)
        {
            // A broken surrogate at the end decodes as one unit, so it goes on its own.
            Rune.DecodeLastFromUtf16(sb.ToString(), out _, out int length);
            sb.Length -= Math.Max(1, length);
            changed = true;
        }
        if (changed)
        {
            _text = sb.ToString();
            _shown = null;
            _shownCaret = null;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
        if ((input.KeysPressed & (Keys.Enter | Keys.Escape)) != 0) Unfocus();
    }

    private void Refresh()
    {
        var shown = _shown ?? (IsPassword ? new string('•', _text.Length) : _text);
        if (TextComponent != null) TextComponent.Text = IsFocused && Time.FrameCount % 30 < 15 ? shown.Insert(_shownCaret ?? shown.Length, "|") : shown;
        if (Placeholder != null) Placeholder.GameObject.SetActive(_text.Length == 0 && !IsFocused);
    }

    protected override void Update()
    {
        // The caret blinks; only rebuild the label on the frames where it changes.
        if (IsFocused && Time.FrameCount % 15 == 0) Refresh();
    }

    private static string Truncate(string value, int limit)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(value);
        int count = 0, end = 0;
        while (e.MoveNext())
        {
            if (++count > limit) break;
            end = e.ElementIndex + ((string)e.Current).Length;
        }
        return count > limit ? value[..end] : value;
    }

    private readonly struct StringInfoCount(string s)
    {
        public int Count => new System.Globalization.StringInfo(s).LengthInTextElements;
    }
}
