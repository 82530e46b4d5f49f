/*
 * Builds the object trees behind the three prompt components and hands them out as Prefab values.
 * Each builder creates a root, adds the prompt's component, then stores the labels, buttons and
 * pictures it makes in that component's internal fields. Messages and the callers' actions are not
 * known here: the component's Setup supplies them on an instantiated prompt, so Setup has to run
 * before the prompt is of use. The accept and yes/no prompts share PopIn for their entrance, while
 * the notification binds its own movements.
 */
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>The templates of the three prompt kinds, in the game's look.</summary>
public static class Prompt_Templates
{
    public static readonly Prefab Accept = new("Prompt_Accept", BuildAccept, typeof(Prompt_Accept));
    public static readonly Prefab Notification = new("Prompt_Notification", BuildNotification, typeof(Prompt_Notification));
    public static readonly Prefab YesNo = new("Prompt_Yes_No", BuildYesNo, typeof(Prompt_Yes_No));

    public static IEnumerable<Prefab> All => [Accept, Notification, YesNo];

    private static GameObject BuildAccept(RectTransform? parent)
    {
        var root = new GameObject("Prompt_Accept", parent);
        root.Transform.Stretch();
        var prompt = root.AddComponent<Prompt_Accept>();
        // The tap area is created before the frame so that the frame lies over it, and a tap on
        // the message does not count as a tap outside. Setup gives it its own action and makes it
        // close the prompt.
        prompt._ousideFrameButton = UiKit.TapArea(root.Transform, "Outside", Palette.Dim);

        var frame = UiKit.Panel(root.Transform, "Frame", Palette.Panel, 32);
        frame.Transform.Place(Vector2.Half, new Vector2(820, 400));
        PopIn(root, frame.Transform);

        var face = UiKit.Picture(frame.Transform, "Face", GamePictures.HappyFace);
        face.Transform.Place(new Vector2(1, 0), new Vector2(170, 170), new Vector2(-30, -60), new Vector2(1, 0));
        prompt._orvantaface = face;
        // Loaded now but not shown: Setup swaps it in when isHappy is false, and the happy face
        // above stays otherwise.
        prompt._sadFace = Resources.LoadSprite(GamePictures.SadFace);

        var message = UiKit.Label(frame.Transform, "Message", "", Palette.BodySize + 4, Palette.Ink, TextAnchor.MiddleRight);
        // The text is inset 220 from the right because the face takes 30 + 170 = 200 there, which
        // leaves a gap of 20. Changing the face's size or offset means changing this too.
        message.Transform.Place(new Vector2(1, 0), new Vector2(560, 220), new Vector2(-220, 40), new Vector2(1, 0));
        prompt._messageBody = message;

        var (button, label) = UiKit.Button(frame.Transform, "Accept", "");
        button.Transform.Place(new Vector2(0.5f, 1), new Vector2(260, 76), new Vector2(0, -36), new Vector2(0.5f, 1));
        prompt._acceptButton = button;
        prompt._buttonText = label;

        // A second way out, shown only by the prompts that offer one (quitting when no server answers).
        var (other, otherLabel) = UiKit.Button(frame.Transform, "Other", "", Palette.PanelSoft);
        // The middle button is 260 wide and reaches 130 to the left of centre. This one is 220
        // wide around -250, so it spans -360 to -140 and leaves a gap of 10.
        other.Transform.Place(new Vector2(0.5f, 1), new Vector2(220, 76), new Vector2(-250, -36), new Vector2(0.5f, 1));
        prompt._otherButton = other;
        prompt._otherText = otherLabel;
        // Hidden until AddOtherAction gives it a text and an action, so an ordinary message shows
        // one button.
        other.GameObject.SetActive(false);
        return root;
    }

    private static GameObject BuildYesNo(RectTransform? parent)
    {
        var root = new GameObject("Prompt_Yes_No", parent);
        root.Transform.Stretch();
        var prompt = root.AddComponent<Prompt_Yes_No>();
        // The dimming is a plain image rather than a tap area, so no tap beside the frame is wired
        // to an answer; the prompt waits for yes or no.
        var dim = root.AddComponent<Image>();
        dim.Color = Palette.Dim;

        var frame = UiKit.Panel(root.Transform, "Frame", Palette.Panel, 32);
        frame.Transform.Place(Vector2.Half, new Vector2(760, 360));
        PopIn(root, frame.Transform);

        var message = UiKit.Label(frame.Transform, "Message", "", Palette.BodySize + 4, Palette.Ink, TextAnchor.MiddleCenter);
        message.Transform.Place(new Vector2(0.5f, 0), new Vector2(660, 200), new Vector2(0, 30), new Vector2(0.5f, 0));
        prompt._messageBody = message;

        // Both answers get their wording here because Setup of this prompt takes no button texts.
        // Yes sits at the right, where a Hebrew reader starts.
        var (yes, yesLabel) = UiKit.Button(frame.Transform, "Yes", Utilities.Text.FixBiDiText("כן"), Palette.Good);
        yes.Transform.Place(new Vector2(1, 1), new Vector2(220, 76), new Vector2(-90, -36), new Vector2(1, 1));
        yesLabel.Color = Palette.Panel;
        var (no, _) = UiKit.Button(frame.Transform, "No", Utilities.Text.FixBiDiText("לא"), Palette.PanelSoft);
        no.Transform.Place(new Vector2(0, 1), new Vector2(220, 76), new Vector2(90, -36), new Vector2(0, 1));
        prompt._yesButton = yes;
        prompt._noButton = no;
        return root;
    }

    private static GameObject BuildNotification(RectTransform? parent)
    {
        var root = new GameObject("Prompt_Notification", parent);
        root.Transform.Place(new Vector2(0.5f, 0), new Vector2(900, 150), new Vector2(0, 24), new Vector2(0.5f, 0));
        var prompt = root.AddComponent<Prompt_Notification>();
        var animator = root.AddComponent<Animator>();
        var group = root.AddComponent<CanvasGroup>();
        // Read after Place, so it holds the resting position. The "notify" movement starts 200
        // above it, at 24 - 200 = -176, where a height of 150 ends at -26, just beyond the top
        // edge.
        var start = root.Transform.AnchoredPosition;
        animator.BindTrigger("notify", () => Tween.Move(root.Transform, start - new Vector2(0, 200), start, 0.35f));
        // Fades the whole notification through its group, texts and buttons included. The fade
        // removes nothing, so whoever sets "swipe" must also destroy the object.
        animator.BindTrigger("swipe", () => Tween.Alpha(group, 1, 0, 0.25f));

        var frame = UiKit.Panel(root.Transform, "Frame", Palette.Panel, 28);
        prompt._eventTrigger = frame.GameObject.AddComponent<EventTrigger>();

        var face = UiKit.Picture(frame.Transform, "Face", GamePictures.HappyFace);
        face.Transform.Place(new Vector2(1, 0.5f), new Vector2(110, 110), new Vector2(-20, 0), new Vector2(1, 0.5f));

        var message = UiKit.Label(frame.Transform, "Message", "", Palette.BodySize, Palette.Ink, TextAnchor.MiddleRight);
        // The right inset of 145 clears the face, which takes 20 + 110 = 130.
        message.Transform.Place(new Vector2(1, 0.5f), new Vector2(420, 120), new Vector2(-145, 0), new Vector2(1, 0.5f));
        prompt._messageBody = message;

        var (accept, acceptLabel) = UiKit.Button(frame.Transform, "Accept", "", Palette.Taxi, Palette.SmallSize + 2);
        accept.Transform.Place(new Vector2(0, 0.5f), new Vector2(150, 64), new Vector2(180, 0), new Vector2(0, 0.5f));
        prompt._acceptButton = accept;
        prompt._buttonText = acceptLabel;
        var (ignore, _) = UiKit.Button(frame.Transform, "Ignore", Utilities.Text.FixBiDiText("התעלם"), Palette.PanelSoft, Palette.SmallSize + 2);
        ignore.Transform.Place(new Vector2(0, 0.5f), new Vector2(140, 64), new Vector2(24, 0), new Vector2(0, 0.5f));
        prompt._igonreButton = ignore;
        animator.SetTrigger("notify");
        return root;
    }

    /// <summary>Frames pop in with a short bounce.</summary>
    private static void PopIn(GameObject root, RectTransform frame)
    {
        // The animator sits on the root but scales the frame alone, so the dimmed background keeps
        // covering the screen during the bounce. The trigger is bound before it is set, or there
        // would be nothing to play.
        var animator = root.AddComponent<Animator>();
        animator.BindTrigger("show", () => Tween.Scale(frame, new Vector2(0.85f, 0.85f), Vector2.One, 0.25f, Ease.OutBack));
        animator.SetTrigger("show");
    }
}
