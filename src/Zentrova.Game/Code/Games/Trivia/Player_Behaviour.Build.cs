/*
 * Builds the object tree of one seat and wires its parts into the fields that the rest of
 * Player_Behaviour works on. Build registers the ride pictures, creates the layers, binds the
 * animators to tweens and returns the seat switched off. The bound names, "start" and the
 * expression constants, are the ones the seat's methods fire later, so both sides must agree.
 * Expression is the tween factory that the ExpressionPlayer is given for each face change.
 */
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

public sealed partial class Player_Behaviour
{
    public static readonly Vector2 SeatSize = new(140, 122);
    /// <summary>
    /// Covers the whole expression, the bounce and the still hold after it.
    /// </summary>
    public const float EXPRESSION_SECONDS = 1.2f;

    /// <summary>One seat, hidden until a player sits in it, centred on a point of its parent.</summary>
    public static Player_Behaviour Build(RectTransform parent, string name, Vector2 centre)
    {
        // The pictures must be registered before the loads below ask for them by path. Calling
        // this for each seat costs little, as later calls return early.
        Ride_Pictures.Register();
        var root = new GameObject(name, parent);
        root.Transform.Place(Vector2.Zero, SeatSize, centre, Vector2.Half);
        var seat = root.AddComponent<Player_Behaviour>();

        var back = UiKit.Picture(root.Transform, "Seat", Ride_Pictures.Seat);
        back.Transform.Place(new Vector2(0.5f, 0), new Vector2(96, 100), new Vector2(0, 12), new Vector2(0.5f, 0));
        // The right and wrong seats have exactly the place and size of the plain one, so switching
        // one on covers it without any shift. ChangeSeat shows them.
        seat._rightSeat = UiKit.Picture(root.Transform, "Right_Seat", Ride_Pictures.SeatRight);
        seat._rightSeat.Transform.Place(new Vector2(0.5f, 0), new Vector2(96, 100), new Vector2(0, 12), new Vector2(0.5f, 0));
        seat._rightSeat.GameObject.SetActive(false);
        seat._wrongSeat = UiKit.Picture(root.Transform, "Wrong_Seat", Ride_Pictures.SeatWrong);
        seat._wrongSeat.Transform.Place(new Vector2(0.5f, 0), new Vector2(96, 100), new Vector2(0, 12), new Vector2(0.5f, 0));
        seat._wrongSeat.GameObject.SetActive(false);

        seat._roof = Roof_Manager.Build(root.Transform, "Roof", new Vector2(100, 14));
        seat._roof.Transform.Place(new Vector2(0.5f, 0), new Vector2(100, 14), new Vector2(0, -4), new Vector2(0.5f, 0));

        // The four aura pictures are loaded once here, so a later change of aura only swaps a
        // sprite.
        seat._aouraInGame = Resources.LoadSprite(Ride_Pictures.AuraInGame);
        seat._aouraLoser = Resources.LoadSprite(Ride_Pictures.AuraLoser);
        seat._aouraRight = Resources.LoadSprite(Ride_Pictures.AuraRight);
        seat._aouraWrong = Resources.LoadSprite(Ride_Pictures.AuraWrong);
        seat._auora = UiKit.Picture(root.Transform, "Aura", Ride_Pictures.AuraInGame);
        seat._auora.Transform.Place(new Vector2(0.5f, 0), new Vector2(84, 84), new Vector2(0, 12), new Vector2(0.5f, 0));
        // The aura breathes; each seat starts at its own point so the four do not pulse together.
        var auraTransform = seat._auora.Transform;
        var glow = seat._auora.GameObject.AddComponent<Animator>();
        glow.BindBool("glow", () => Ride_Tweens.Breathe(auraTransform, 0.08f, 1.4f));
        glow.SetBool("glow", true);
        seat._auora.GameObject.AddComponent<FrameRandomizer>();

        var whole = new GameObject("Whole_Face", root.Transform);
        // The face shares its centre with the aura: 21 + 66 / 2 and 12 + 84 / 2 both give 54.
        // Change offset and size together to keep that.
        whole.Transform.Place(new Vector2(0.5f, 0), new Vector2(66, 66), new Vector2(0, 21), new Vector2(0.5f, 0));
        seat._wholeFace = whole.AddComponent<CanvasGroup>();
        var motion = whole.AddComponent<Animator>();
        // The motion acts on the parent object while expressions scale the child picture, so a
        // happy face can breathe and bounce without the two tweens writing the same scale.
        motion.BindBool(HAPPY, () => Ride_Tweens.Breathe(whole.Transform, 0.06f, 0.6f), () => Ride_Tweens.ScaleBack(whole.Transform));
        seat._faceMotion = motion;
        var face = UiKit.Picture(whole.Transform, "Face", Ride_Pictures.Face(Ride_Pictures.Neutral));
        face.Color = Me.GREY;
        seat._faceColor = face;
        seat._expression = face.GameObject.AddComponent<ExpressionPlayer>();
        // The loop variable is new on each pass, so every factory keeps its own expression name.
        foreach (var expression in new[] { HAPPY, SAD, SURPRISED }) seat._expression.Register(expression, () => Expression(face, expression));

        var pill = UiKit.Panel(root.Transform, "Name_Pill", Palette.Navy, 14, shadow: false);
        pill.RaycastTarget = false;
        pill.Transform.Place(new Vector2(0.5f, 1), new Vector2(140, 30), Vector2.Zero, new Vector2(0.5f, 1));
        seat._name = UiKit.Label(pill.Transform, "Name", "", Palette.SmallSize, Palette.Panel);

        var bubble = UiKit.Panel(root.Transform, "Chat_Bubble", Palette.Panel, 16);
        bubble.RaycastTarget = false;
        bubble.Transform.Place(new Vector2(0.5f, 0), new Vector2(200, 64), new Vector2(0, -56), new Vector2(0.5f, 0));
        var bubbleGroup = bubble.GameObject.AddComponent<CanvasGroup>();
        // Fully transparent until the "start" trigger plays the flash, although the object itself
        // stays active.
        bubbleGroup.Alpha = 0;
        seat._bubbleText = UiKit.Label(bubble.Transform, "Text", "", Palette.SmallSize, Palette.Ink);
        seat._bubbleText.Transform.Stretch(8, 4, 8, 4);
        seat._bubbleAnimator = bubble.GameObject.AddComponent<Animator>();
        // The time is derived from the cooldown, 2.5 - 0.4 = 2.1 seconds, so changing the cooldown
        // moves the flash with it. The emoji below does the same with 3 - 0.6 = 2.4.
        seat._bubbleAnimator.BindTrigger("start", () => Ride_Tweens.Flash(bubbleGroup, BUBBLE_COOLDOWN - 0.4f, 0.2f));

        var emojiObject = new GameObject("Emoji", root.Transform);
        emojiObject.Transform.Place(new Vector2(1, 0), new Vector2(56, 56), new Vector2(0, 10), new Vector2(1, 0));
        var emojiGroup = emojiObject.AddComponent<CanvasGroup>();
        emojiGroup.Alpha = 0;
        seat._emoji = emojiObject.AddComponent<Image>();
        seat._emoji.PreserveAspect = true;
        seat._emoji.RaycastTarget = false;
        seat._emojiAnimator = emojiObject.AddComponent<Animator>();
        seat._emojiAnimator.BindTrigger("start", () => Ride_Tweens.Flash(emojiGroup, EMOJI_COOLDOWN - 0.6f));

        root.SetActive(false);
        return seat;
    }

    /// <summary>One expression: the face changes and bounces, then settles back to its resting look.</summary>
    private static Tween Expression(Image face, string expression)
    {
        // The picture changes as soon as the tween is made, before its first step.
        face.Sprite = Resources.LoadSprite(Ride_Pictures.Face(expression));
        var target = face.Transform;
        // A sad face shrinks to 0.92 at the peak of the bounce, the others grow to 1.14.
        float lift = expression == SAD ? -0.08f : 0.14f;
        return new Tween(EXPRESSION_SECONDS, v =>
        {
            // The bounce fills the first 40% of the tween: the sine peaks at v = 0.2 and is back
            // at zero at v = 0.4, about 0.48 of the 1.2 seconds. Min then holds the scale at 1
            // while the expression stays visible.
            float s = 1 + lift * MathF.Sin(Math.Min(1, v * 2.5f) * MathF.PI);
            target.LocalScale = new Vector2(s, s);
        }, Ease.Linear)
        {
            OnComplete = () =>
            {
                // Sets the exact resting scale, since the sine of a rounded pi is not quite zero.
                target.LocalScale = Vector2.One;
                face.Sprite = Resources.LoadSprite(Ride_Pictures.Face(Ride_Pictures.Neutral));
            },
        };
    }
}
