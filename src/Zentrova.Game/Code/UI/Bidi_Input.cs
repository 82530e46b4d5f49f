using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>
/// Shows what is typed into an input field in visual order while keeping the typed text, in logical
/// order, in <see cref="RawInput"/>; readers of the field use that.
/// </summary>
public sealed class Bidi_Input : Component
{
    public bool _keepPlaceHolder;

    private InputField? _field;

    public string RawInput { get; private set; } = "";

    protected override void Awake() => _field = GetComponent<InputField>();

    protected override void OnEnable()
    {
        if (_field == null) return;
        _field.OnValueChanged.AddListener(OnEdited);
        _field.OnEndEdit.AddListener(OnEdited);
    }

    protected override void OnDisable()
    {
        if (_field == null) return;
        _field.OnValueChanged.RemoveListener(OnEdited);
        _field.OnEndEdit.RemoveListener(OnEdited);
    }

    protected override void Start()
    {
        if (_field == null)
        {
            Utilities.Text.DebugMessage("warning", $"Bidi_Input on '{Name}' has no input field");
            return;
        }
        RawInput = _field.Text;
        if (!_keepPlaceHolder) RemovePlaceHolder();
    }

    /// <summary>Only the first field of a run keeps its hint text; the player has seen it by then.</summary>
    public void RemovePlaceHolder()
    {
        if (!Globals.General.SHOW_INPUTFIELD_PLACEHOLDER && _field?.Placeholder != null)
        {
            _field.Placeholder.Text = "";
        }
        Globals.General.SHOW_INPUTFIELD_PLACEHOLDER = false;
    }

    public void FixBiDi()
    {
        if (_field == null) return;
        RawInput = _field.Text;
        // A password field shows dots; its typed letters must never be put on screen.
        if (_field.IsPassword) return;
        // The caret follows the last typed letter, which in Hebrew is on the left of what was typed.
        _field.SetShownText(Utilities.Text.FixBiDiText(RawInput), Bidi.CaretAfterEnd(RawInput));
    }

    private void OnEdited(string _) => FixBiDi();
}
