/*
 * Builds the prize popup's control tree and stores its parts in the fields that RankUp, TopThree
 * and TopTwenty fill later. The holder carrying the component stays active, while the popup
 * beneath it is switched on and off. Stars and cab sprites must be added in the order used here,
 * because ShowStars and RankUp pick them by index.
 */
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

public sealed partial class Prize_Manager
{
    public const string ACCEPT = "תודה!";
    public const int STARS = 5;

    /// <summary>Builds a prize popup (hidden) over a canvas-sized parent.</summary>
    public static Prize_Manager Build(RectTransform parent, string name = "Prizes")
    {
        Ride_Pictures.Register();
        var holder = new GameObject(name, parent);
        holder.Transform.Stretch();
        var manager = holder.AddComponent<Prize_Manager>();

        var popup = new GameObject("Prize_Popup", holder.Transform);
        popup.Transform.Stretch();
        popup.AddComponent<Image>().Color = Palette.Dim;
        var group = popup.AddComponent<CanvasGroup>();
        var frame = UiKit.Panel(popup.Transform, "Frame", Palette.Panel, 36);
        frame.Transform.Place(Vector2.Half, new Vector2(620, 560));
        // Must sit on the popup object itself, since Show looks for it there and fires the same
        // "show" trigger name.
        var animator = popup.AddComponent<Animator>();
        animator.BindTrigger("show", () => new Tween(0.35f, v =>
        {
            group.Alpha = v;
            frame.Transform.LocalScale = Vector2.Lerp(new Vector2(0.8f, 0.8f), Vector2.One, v);
        }, Ease.OutBack));

        var band = UiKit.Panel(frame.Transform, "Band", Palette.Taxi, 36, shadow: false);
        band.Transform.Place(new Vector2(0.5f, 0), new Vector2(620, 96), Vector2.Zero, new Vector2(0.5f, 0));
        for (int i = 0; i < STARS; i++)
        {
            var star = UiKit.Picture(band.Transform, $"Star_{i + 1}", Ride_Pictures.Star);
            // Stars fill from the right, the way the text reads.
            star.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(64, 64), new Vector2((2 - i) * 74, 0));
            manager._stars.Add(star);
        }
        var cab = UiKit.Picture(frame.Transform, "Cab", Ride_Pictures.RankCab(2));
        // Positions from here on are measured down from the frame's top: the band ends at 96 and
        // the cab covers 110 to 280.
        cab.Transform.Place(new Vector2(0.5f, 0), new Vector2(300, 170), new Vector2(0, 110), new Vector2(0.5f, 0));
        manager._cab = cab;
        manager._levelTypeText = UiKit.Label(frame.Transform, "Level", "", Palette.TitleSize, Palette.Navy);
        manager._levelTypeText.Transform.Place(new Vector2(0.5f, 0), new Vector2(580, 56), new Vector2(0, 276), new Vector2(0.5f, 0));
        manager._distanceText = UiKit.Label(frame.Transform, "Distance", "", Palette.BodySize, Palette.Ink);
        // Taller than the other lines because TopThree puts its multi-line message in this label.
        manager._distanceText.Transform.Place(new Vector2(0.5f, 0), new Vector2(560, 76), new Vector2(0, 330), new Vector2(0.5f, 0));
        manager._cabWonText = UiKit.Label(frame.Transform, "Cab_Won", "", Palette.BodySize, Palette.InkSoft);
        manager._cabWonText.Transform.Place(new Vector2(0.5f, 0), new Vector2(560, 40), new Vector2(0, 408), new Vector2(0.5f, 0));
        var (accept, _) = UiKit.Button(frame.Transform, "Accept", Utilities.Text.FixBiDiText(ACCEPT));
        // Measured up from the frame's bottom: with a height of 560 the button covers 476 to 540,
        // below the last text line, which ends at 448.
        accept.Transform.Place(new Vector2(0.5f, 1), new Vector2(220, 64), new Vector2(0, -20), new Vector2(0.5f, 1));
        accept.OnClick.AddListener(() => manager.PrizeAccepted(true));
        manager._acceptButton = accept;

        // Rank 2 goes to index 0 and rank 5 to index 3, matching the rank - 2 lookup in RankUp and
        // the keys of its text tables.
        for (int rank = 2; rank <= 5; rank++) manager._cabsRank.Add(Resources.LoadSprite(Ride_Pictures.RankCab(rank)));
        manager._popup = popup;
        popup.SetActive(false);
        return manager;
    }
}
