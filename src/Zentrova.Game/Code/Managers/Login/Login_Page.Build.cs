using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

public sealed partial class Login_Page
{
    internal const string TITLE = "התחברות לאורוונטה"; // sign in to your account
    internal const string USERNAME_HINT = "שם משתמש"; // user name
    internal const string PASSWORD_HINT = "סיסמה"; // password
    internal const string CONNECT = "התחבר"; // connect
    internal const string CREATE_ACCOUNT = "אין לך משתמש? להרשמה"; // no account? sign up
    internal const string COMPETITION_TITLE = "התחרות השבועית"; // the weekly competition

    /// <summary>
    /// The sign-in screen on the lobby's canvas: a modal panel (hidden until asked for) as its first child,
    /// and the weekly competition's countdown beside it.
    /// </summary>
    public static Login_Page Build(RectTransform canvas)
    {
        var root = UiKit.Child(canvas, nameof(Login_Page));
        // The screen listens before it is ever shown: the components wake with the object, the panel stays closed.
        var page = root.AddComponent<Login_Page>();

        var inner = UiKit.Child(root.Transform, "Inner_Panel");
        page._innerPanel = inner;
        var dim = UiKit.TapArea(inner.Transform, "Dim", Palette.Dim);
        _ = dim; // taps beside the card are swallowed, not passed to the lobby beneath

        var card = UiKit.Panel(inner.Transform, "Card", Palette.Panel, 28);
        card.Transform.Place(Vector2.Half, new Vector2(600, 540));

        var title = UiKit.Label(card.Transform, "Title", Utilities.Text.FixBiDiText(TITLE), Palette.TitleSize, Palette.Navy);
        title.Transform.Place(new Vector2(0.5f, 0), new Vector2(520, 60), new Vector2(0, 28), new Vector2(0.5f, 0));

        var close = UiKit.Button(card.Transform, "Close", "X", Palette.PanelSoft, Palette.BodySize);
        close.Button.Transform.Place(new Vector2(0, 0), new Vector2(52, 52), new Vector2(18, 18), new Vector2(0, 0));
        close.Button.OnClick.AddListener(page.Hide);

        page._usernameInput = Field(card.Transform, "Username", USERNAME_HINT, 110, password: false);
        page._passwordInput = Field(card.Transform, "Password", PASSWORD_HINT, 196, password: true);

        var errorPanel = UiKit.Panel(card.Transform, "Error_Panel", Palette.Bad.WithAlpha(0.12f), 14, false);
        errorPanel.Transform.Place(new Vector2(0.5f, 0), new Vector2(520, 64), new Vector2(0, 280), new Vector2(0.5f, 0));
        errorPanel.RaycastTarget = false;
        page._serverError = UiKit.Label(errorPanel.Transform, "Server_Error", "", Palette.SmallSize, Palette.Bad);
        page._serverError.Transform.Stretch(10, 0, 10, 0);
        errorPanel.GameObject.SetActive(false);

        var connect = UiKit.Button(card.Transform, "Connect_Button", Utilities.Text.FixBiDiText(CONNECT), Palette.Taxi, Palette.BodySize + 4);
        connect.Button.Transform.Place(new Vector2(0.5f, 0), new Vector2(300, 70), new Vector2(0, 362), new Vector2(0.5f, 0));
        connect.Button.OnClick.AddListener(page.OnLoginButtonPress);
        page._connect = connect.Label;

        var create = UiKit.Button(card.Transform, "Create_Account", Utilities.Text.FixBiDiText(CREATE_ACCOUNT), Palette.PanelSoft, Palette.SmallSize);
        create.Button.Transform.Place(new Vector2(0.5f, 0), new Vector2(360, 52), new Vector2(0, 452), new Vector2(0.5f, 0));
        create.Label.Color = Palette.SkyDeep;
        create.Button.OnClick.AddListener(page.CreateAccountMessage);
        inner.SetActive(false);

        page._competitionCountdown = BuildCountdown(root.Transform);
        page._competitionCountdown.SetActive(false);
        return page;
    }

    private static Bidi_Input Field(RectTransform card, string name, string hint, float top, bool password)
    {
        var field = UiKit.Input(card, name, Utilities.Text.FixBiDiText(hint), Palette.BodySize);
        field.Transform.Place(new Vector2(0.5f, 0), new Vector2(520, 66), new Vector2(0, top), new Vector2(0.5f, 0));
        field.IsPassword = password;
        field.CharacterLimit = 32;
        var bidi = field.GameObject.AddComponent<Bidi_Input>();
        bidi._keepPlaceHolder = true;
        return bidi;
    }

    internal static readonly string[] COUNTDOWN_UNITS = ["ימים", "שעות", "דקות", "שניות"];

    // The countdown's caption and number fields carry the names the game manager binds by. It sits at the foot of
    // the rooms column, clear of the toolbar's buttons and coins.
    private static GameObject BuildCountdown(RectTransform root)
    {
        // Taxi yellow, the competition's colour, so it stands out from the white room list it lies on.
        var box = UiKit.Panel(root, "Competition_Countdown", Palette.Taxi.WithAlpha(0.45f), 20);
        box.Transform.Place(new Vector2(1, 1), new Vector2(372, 112), new Vector2(-18, -18), new Vector2(1, 1));
        box.RaycastTarget = false;
        var title = UiKit.Label(box.Transform, Game_Manager.COUNTDOWN_TITLE, Utilities.Text.FixBiDiText(COMPETITION_TITLE), Palette.SmallSize, Palette.Navy);
        title.Transform.Place(new Vector2(0.5f, 0), new Vector2(352, 34), new Vector2(0, 6), new Vector2(0.5f, 0));
        string[] names = [Game_Manager.DAYS, Game_Manager.HOURS, Game_Manager.MINUTES, Game_Manager.SECONDS];
        for (int i = 0; i < names.Length; i++)
        {
            // Right to left: days first, on the right.
            float x = -16 - i * 86;
            var number = UiKit.Label(box.Transform, names[i], "00", Palette.BodySize, Palette.Ink);
            number.Transform.Place(new Vector2(1, 0), new Vector2(80, 36), new Vector2(x, 40), new Vector2(1, 0));
            var unit = UiKit.Label(box.Transform, names[i] + "_Unit", Utilities.Text.FixBiDiText(COUNTDOWN_UNITS[i]), Palette.SmallSize, Palette.InkSoft);
            unit.Transform.Place(new Vector2(1, 0), new Vector2(80, 30), new Vector2(x, 76), new Vector2(1, 0));
        }
        return box.GameObject;
    }
}
