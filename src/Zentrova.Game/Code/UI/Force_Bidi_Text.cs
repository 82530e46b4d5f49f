using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>Shows the Hebrew text a scene gives its label in visual order whenever the label becomes active.</summary>
public sealed class Force_Bidi_Text : Component
{
    public bool _multipleLines;
    public bool _oneTime;
    public bool _onlyOnce;
    /// <summary>Kept for the scenes that set it; numbers always keep their order.</summary>
    public bool _doNotReverseNumbers;

    private Label? _label;
    // The text as the scene wrote it, and what we showed for it, so a round trip gives the text back exactly.
    private string? _logicalText;
    private string? _shownText;

    protected override void OnEnable()
    {
        if (_onlyOnce) return;
        if (_multipleLines) FixMultiLine();
        else FixBiDi();
        if (_oneTime) _onlyOnce = true;
    }

    protected override void OnDisable()
    {
        if (!_multipleLines) FixBiDi();
    }

    public void FixMultiLine()
    {
        if (LabelOrNull() is not { } label) return;
        Utilities.Text.FixMultiline(label, label.Text, false);
    }

    /// <summary>Turns the label's one line into visual order, or a line we turned back into the scene's text.</summary>
    public void FixBiDi()
    {
        if (LabelOrNull() is not { } label) return;
        if (_shownText != null && label.Text == _shownText)
        {
            label.Text = _logicalText ?? "";
            _shownText = null;
            return;
        }
        _logicalText = label.Text;
        label.Text = Utilities.Text.FixBiDiText(label.Text);
        _shownText = label.Text;
    }

    private Label? LabelOrNull()
    {
        _label ??= GetComponent<Label>();
        if (_label == null) Utilities.Text.DebugMessage("warning", $"Force_Bidi_Text on '{Name}' has no label");
        return _label;
    }
}
