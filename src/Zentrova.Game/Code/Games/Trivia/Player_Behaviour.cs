/*
 * Runs one seat's avatar after Build has filled its fields: who sits there, how the last answer
 * went, and short chat and emoji displays. ChangeAuora and ChangeSeat show a result at once and
 * start a coroutine that moves on to the next look, and a newer answer replaces the pending one.
 * Chat and emoji each have a ready flag that turns away requests until their cooldown ends.
 * Coroutines are started only while the seat is active and enabled, and ResetUser empties the seat
 * and hides it.
 */
using System.Collections;
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>One seat avatar: name, face and expression, aura, seat after an answer, chat and emoji bubbles.</summary>
public sealed partial class Player_Behaviour : Component
{
    /// <summary>
    /// All in seconds. Build derives the length of the chat and emoji flashes from the two
    /// cooldowns.
    /// </summary>
    public const float AURA_WAIT = 5f, SEAT_WAIT = 3f, BUBBLE_COOLDOWN = 2.5f, EMOJI_COOLDOWN = 3f;
    /// <summary>
    /// These texts are keys: they name the expression, end the path of the face picture, and HAPPY
    /// also names an animator bool. Use the constants so that all of them keep matching.
    /// </summary>
    public const string HAPPY = "happy", SAD = "sad", SURPRISED = "supriesd";

    /// <summary>
    /// Build fills these parts; they are nullable, so each method checks before it touches one.
    /// </summary>
    public ExpressionPlayer? _expression;
    public Animator? _faceMotion;
    public Label? _name;
    public Image? _faceColor;
    public Image? _rightSeat, _wrongSeat;
    public Image? _auora;
    public Sprite? _aouraLoser, _aouraInGame, _aouraRight, _aouraWrong;
    public Label? _bubbleText;
    public Animator? _bubbleAnimator;
    public Image? _emoji;
    public Animator? _emojiAnimator;
    public CanvasGroup? _wholeFace;
    /// <summary>
    /// False from the moment a bubble is shown until its cooldown ends.
    /// </summary>
    public bool _bubbleReady = true;
    public bool _emojiReady = true;
    public Roof_Manager? _roof;

    /// <summary>
    /// The latest timers, kept so that a new answer can stop the one before it.
    /// </summary>
    private Coroutine? _auraSequence, _seatSequence;

    /// <summary>The name text (hides the object name on purpose: the seat is known by its player).</summary>
    public new Label? Name => _name;
    public bool BubbleReady => _bubbleReady;
    public bool EmojiReady => _emojiReady;
    public Roof_Manager? Roof => _roof;

    /// <summary>The shown name, as the seat's text holds it (visual order).</summary>
    public string ShownName => _name?.Text ?? "";

    protected override void OnDisable()
    {
        // The cooldowns end with the seat; a seat shown again is ready at once.
        _bubbleReady = true;
        _emojiReady = true;
        // An emoji hides the face, and the coroutine that would bring it back ends with the seat.
        _expression?.GameObject.SetActive(true);
    }

    public void SetName(string username)
    {
        // The label holds the converted text, so ShownName can differ from the username passed in.
        if (_name != null) _name.Text = Utilities.Text.FixBiDiText(username ?? "");
    }

    public void SetFaceColor(Color color)
    {
        // Full opacity brings the face back after ResetUser made it transparent.
        if (_faceColor != null) _faceColor.Color = color.WithAlpha(1);
    }

    public void SetFaceAlphaLost()
    {
        // Fades the group around the face and leaves the player's colour on the picture as it is.
        if (_wholeFace != null) _wholeFace.Alpha = 0.5f;
    }

    public void SetDefaultAuora() => SetAura(_aouraInGame);
    public void SetAuoraLeftGame() => SetAura(_aouraLoser);

    public void ChangeAuora(object? isRight)
    {
        // Takes a boxed bool; null or any other type is logged and changes nothing.
        if (isRight is not bool right) { WrongParameter(nameof(ChangeAuora)); return; }
        SetAura(right ? _aouraRight : _aouraWrong);
        // Without this stop, the wait of an earlier answer would end first and replace the new
        // aura too soon.
        StopCoroutine(_auraSequence);
        if (IsActiveAndEnabled) _auraSequence = StartCoroutine(AuraBack(right));
    }

    /// <summary>
    /// After 5 seconds a right answer returns to the normal aura, while a wrong one fades the name
    /// to half and takes the left-game aura.
    /// </summary>
    private IEnumerator AuraBack(bool right)
    {
        yield return new WaitForSeconds(AURA_WAIT);
        if (right) SetDefaultAuora();
        else
        {
            if (_name != null) _name.Color = _name.Color.WithAlpha(0.5f);
            SetAuoraLeftGame();
        }
    }

    public void ChangeSeat(object? isRight)
    {
        if (isRight is not bool right) { WrongParameter(nameof(ChangeSeat)); return; }
        var shown = right ? _rightSeat : _wrongSeat;
        var other = right ? _wrongSeat : _rightSeat;
        // The opposite picture goes off first, so a right and a wrong seat are not left on
        // together.
        other?.GameObject.SetActive(false);
        shown?.GameObject.SetActive(true);
        // Two right answers at 0 and 2 seconds show why the old timer must stop: it would hide the
        // seat at 3 instead of 5.
        StopCoroutine(_seatSequence);
        if (IsActiveAndEnabled) _seatSequence = StartCoroutine(HideSeat(shown));
    }

    private static IEnumerator HideSeat(Image? seat)
    {
        yield return new WaitForSeconds(SEAT_WAIT);
        seat?.GameObject.SetActive(false);
    }

    public void CreateExpression(string expressionType) => _expression?.SetAnimation(0, expressionType);

    public void Smile()
    {
        CreateExpression(HAPPY);
        // The expression ends by itself, but this bool keeps the face breathing until it is set to
        // false.
        _faceMotion?.SetBool(HAPPY, true);
    }

    public void ShowChatBubble(string chat)
    {
        // A message that comes during the cooldown is dropped, not queued.
        if (!_bubbleReady) return;
        if (_bubbleText != null)
        {
            _bubbleText.Enabled = true;
            Utilities.Text.FixMultiline(_bubbleText, chat ?? "");
        }
        _bubbleAnimator?.SetTrigger("start");
        _bubbleReady = false;
        // An inactive seat starts no timer, so the flag is given back at once; otherwise nothing
        // here would free it before the next disable.
        if (IsActiveAndEnabled) StartCoroutine(Cooldown(BUBBLE_COOLDOWN, () => _bubbleReady = true));
        else _bubbleReady = true;
    }

    public void ShowEmoji(Sprite? emoji)
    {
        if (!_emojiReady) return;
        if (_emoji != null) _emoji.Sprite = emoji;
        _emojiAnimator?.SetTrigger("start");
        _emojiReady = false;
        // The expression player sits on the face picture's own object, so this hides the face
        // while the emoji shows.
        _expression?.GameObject.SetActive(false);
        if (IsActiveAndEnabled)
            StartCoroutine(Cooldown(EMOJI_COOLDOWN, () =>
            {
                _expression?.GameObject.SetActive(true);
                _emojiReady = true;
            }));
        else
        {
            _expression?.GameObject.SetActive(true);
            _emojiReady = true;
        }
    }

    private static IEnumerator Cooldown(float seconds, Action done)
    {
        yield return new WaitForSeconds(seconds);
        done();
    }

    public void ResetUser()
    {
        if (_name != null) _name.Text = "";
        if (_faceColor != null) _faceColor.Color = _faceColor.Color.WithAlpha(0);
        // Comes last; switching the object off also leads to OnDisable, which makes both bubbles
        // ready for the next player.
        GameObject.SetActive(false);
    }

    private void SetAura(Sprite? picture)
    {
        // A missing picture keeps the aura that is already shown.
        if (_auora != null && picture != null) _auora.Sprite = picture;
    }

    private static void WrongParameter(string operation) =>
        Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} >> Player Behaviour >> {operation} >> Wrong parameter type!");
}
