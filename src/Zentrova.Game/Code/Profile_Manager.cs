/*
 * Drives the profile screen once it is built. Show activates the object, OnEnable calls Refresh,
 * and Refresh copies the shared player in Globals.Player.Myself into whichever controls exist. The
 * switches change the shared settings first and then redraw from them, so the screen holds no
 * second copy of that state. Signing in is passed on to the login page, while signing out runs as
 * a request of the mediator, which replaces the shared player with a new one.
 */
using System.Globalization;
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>
/// The profile screen: the player's name, km, coins and progress towards the next rank, the sound and
/// invitation switches, and signing in with an account or signing out. It reads the player each time it opens.
/// </summary>
public sealed partial class Profile_Manager : Component, UI_Behaviour
{
    /// <summary>
    /// ShowRankProgress replaces the X with the missing km, so a reworded text has to keep exactly
    /// one capital X.
    /// </summary>
    internal const string KM_LEFT = "נשארו לך עוד X ק\"מ לדרגה הבאה"; // you have X more km to the next rank
    internal const string CONNECT_OTHER = "התחבר לאורוונטה אחר"; // connect another account
    internal const string CONNECT_ACCOUNT = "התחבר לאורוונטה"; // connect your account
    /// <summary>
    /// In order, the four tooltips say: sound muted, sound on, private game invitations blocked,
    /// private game invitations on.
    /// </summary>
    internal const string SOUND_MUTED = "סאונד הושתק";
    internal const string SOUND_ON = "סאונד הופעל";
    internal const string INVITES_BLOCKED = "חסמת הזמנות למשחק פרטי";
    internal const string INVITES_ON = "הפעלת הזמנות למשחק פרטי";
    internal const string CONNECT_BUTTON = "התחבר";
    internal const string TOOLTIP = "tooltip";

    /// <summary>
    /// Controls and sprites are filled in by Build, and the methods here check them for null before
    /// use, so a partly built screen can be refreshed.
    /// </summary>
    internal Label? _username, _kmAccumilated, _coinsAccumilated, _connectText, _kmLeft, _version;
    internal Image? _disconnectButton, _muteInvites, _muteSound, _progressBar, _faceColor, _connectBG, _connectButton, _guestNotice;
    internal Login_Page? _login;
    internal Animator? _inviteTooltip, _muteTooltip;
    internal Image[] _ranksBG = [];
    internal Sprite? _dargaBG, _barBeforePass, _dargaPassed, _barAfterPass, _btnBigBG, _btnBig, _soundOff, _soundOn, _inviteOff, _inviteOn;
    /// <summary>
    /// Km needed for each rank, in ascending order: ShowRankProgress stops at the first one not
    /// reached and takes the last as a full bar.
    /// </summary>
    internal int[] _ranksKm = [10000, 15000, 20000, 35000];

    protected override void OnEnable() => Refresh();

    /// <summary>Everything the screen shows, from the player as the client knows him now.</summary>
    internal void Refresh()
    {
        var me = Globals.Player.Myself;
        // Uses the name in User when there is one, otherwise the player's own _userName.
        if (_username != null) _username.Text = Utilities.Text.FixBiDiText(me.User?.Name ?? me._userName);
        // Number groups the digits, so 12345 becomes "12,345". It handles zero apart because the
        // format "#,#" prints nothing for it.
        if (_kmAccumilated != null) _kmAccumilated.Text = Number(me._kmAccumilated);
        if (_coinsAccumilated != null) _coinsAccumilated.Text = Number(me._coinsAccumilated);

        bool guest = me._guest;
        _disconnectButton?.GameObject.SetActive(!guest);
        _connectBG?.GameObject.SetActive(!guest);
        _guestNotice?.GameObject.SetActive(guest);
        if (_faceColor != null) _faceColor.Color = me._color;
        if (_version != null)
        {
            var manager = Object_Mapper.FindObjectOfType<Game_Manager>();
            // Shows "v 0" when no Game_Manager is found.
            _version.Text = "v " + (manager?.AppVersion ?? 0).ToString(CultureInfo.InvariantCulture);
        }

        ShowRankProgress(me._kmAccumilated);

        if (_connectText != null) _connectText.Text = Utilities.Text.FixBiDiText(guest ? CONNECT_ACCOUNT : CONNECT_OTHER);
        if (_connectButton != null && _btnBig != null && _btnBigBG != null) _connectButton.Sprite = guest ? _btnBig : _btnBigBG;
        ShowSwitches();
    }

    /// <summary>Thousands separated by commas; "0" for nothing.</summary>
    internal static string Number(double value) =>
        value == 0 ? "0" : value.ToString("#,#", CultureInfo.InvariantCulture);

    /// <summary>
    /// Marks the passed ranks and says how far the next one is. With 16000 km the first two steps
    /// are passed, the third is 20000 - 16000 = 4,000 away, and the bar stands at 16000 / 35000,
    /// about 0.46.
    /// </summary>
    private void ShowRankProgress(int km)
    {
        // Cleared first, so the line stays empty once the last rank is passed.
        if (_kmLeft != null) _kmLeft.Text = "";
        // The loop below ends at the first rank not reached, so the steps after it depend on this
        // reset to lose an earlier passed look.
        foreach (var step in _ranksBG)
        {
            step.Sprite = _dargaBG;
            if (Bar(step) is { } bar) bar.Sprite = _barBeforePass;
        }
        int count = Math.Min(_ranksBG.Length, _ranksKm.Length);
        for (int i = 0; i < count; i++)
        {
            var step = _ranksBG[i];
            if (km >= _ranksKm[i])
            {
                step.Sprite = _dargaPassed;
                if (Marker(step) is { } marker) marker.Color = Color.White;
                if (Bar(step) is { } bar)
                {
                    bar.Sprite = _barAfterPass;
                    bar.SetNativeSize();
                }
                continue;
            }
            if (Marker(step) is { } next) next.Color = Color.Black;
            if (_kmLeft != null) _kmLeft.Text = Utilities.Text.FixBiDiText(KM_LEFT.Replace("X", Number(_ranksKm[i] - km), StringComparison.Ordinal));
            break;
        }
        if (_progressBar != null)
        {
            var last = _ranksKm.Length > 0 ? _ranksKm[^1] : 0;
            // The cast keeps the division from being done in whole numbers. Km beyond the last
            // rank are held at 1, and an empty list of ranks counts as full instead of dividing by
            // zero.
            _progressBar.FillAmount = last <= 0 ? 1 : Math.Clamp((float)km / last, 0, 1);
        }
    }

    // Each rank step carries its marker first and, where there is one, the piece of bar after it.
    private static Graphic? Marker(Image step) => step.Transform.ChildCount > 0 ? step.Transform.GetChild(0).GameObject.GetComponent<Graphic>() : null;
    private static Image? Bar(Image step) => step.Transform.ChildCount > 1 ? step.Transform.GetChild(1).GameObject.GetComponent<Image>() : null;

    private void ShowSwitches()
    {
        if (_muteSound != null) _muteSound.Sprite = Globals.General.MUTE ? _soundOff : _soundOn;
        if (_muteInvites != null) _muteInvites.Sprite = Globals.Player.Myself._blockInvites ? _inviteOff : _inviteOn;
    }

    // ----- controls -----

    public void ToggleProfile()
    {
        if (GameObject.ActiveSelf) Hide();
        else Show();
    }

    public void Show() => GameObject.SetActive(true);

    public void Hide()
    {
        GameObject.SetActive(false);
        HideTooltip(_inviteTooltip);
        HideTooltip(_muteTooltip);
    }

    /// <summary>
    /// Hiding the screen can cut a fade short, so the alpha is put back to 0 by hand; otherwise a
    /// half-visible tooltip could greet the next opening. Passing true includes inactive graphics,
    /// needed because Hide deactivates the screen first.
    /// </summary>
    private static void HideTooltip(Animator? tooltip)
    {
        if (tooltip == null) return;
        tooltip.ResetTrigger(TOOLTIP);
        foreach (var graphic in tooltip.GameObject.GetComponentsInChildren<Graphic>(true)) graphic.Color = graphic.Color.WithAlpha(0);
    }

    public void Login()
    {
        _login ??= Object_Mapper.FindObjectOfType<Login_Page>();
        _login?.Show();
        Hide();
    }

    /// <summary>
    /// Hands the sign-out to the mediator instead of running it directly; without a mediator
    /// nothing happens.
    /// </summary>
    public void DisconnectUser() =>
        Object_Mapper.FindObjectOfType<Server_Request_Mediator>()?.InvokeMethodRetry(DisconnectFromUser, []);

    /// <summary>A request of the mediator: forget the account here and on the server.</summary>
    public void DisconnectFromUser(object?[] args)
    {
        SaveLoad.Delete(Globals.File_Names.AVATAR);
        // Without this the next sign-in of this run would use the account just signed out of.
        _login ??= Object_Mapper.FindObjectOfType<Login_Page>();
        _login?.ForgetDetails();
        // The cast gives the empty payload a type, so the call does not depend on a bare null.
        Comm.Get.SendExtension(Globals.Extension_Commands.LOG_OFF, (System.Text.Json.Nodes.JsonObject?)null, Comm.DEFAULT_EXTENSION, Comm.JSON);
        Globals.Player.Myself = new Me();
        // ShowRankProgress blackens only the marker of the next rank. Without this, white markers
        // further up would carry over to a player with fewer km.
        foreach (var step in _ranksBG)
            if (Marker(step) is { } marker) marker.Color = Color.Black;
        Hide();
    }

    /// <summary>
    /// Closes no connection itself: it only sets the flag that asks for a new leaderboard.
    /// </summary>
    public void DisconnectServer()
    {
        var manager = Object_Mapper.FindObjectOfType<Game_Manager>();
        if (manager != null) manager.RefreshLeaderboard = true;
    }

    /// <summary>
    /// The setting is flipped first, because both the picture and the tooltip text are chosen from
    /// its new value.
    /// </summary>
    public void MuteSound()
    {
        Globals.General.MUTE = !Globals.General.MUTE;
        ShowSwitches();
        ShowTooltip(_muteTooltip, Globals.General.MUTE ? SOUND_MUTED : SOUND_ON);
    }

    /// <summary>
    /// Guests get a prompt whose button leads to Login, and their setting stays as it is. For
    /// others the flag flips locally at once and the new state is sent as "block" or "unblock",
    /// without waiting for a reply here.
    /// </summary>
    public void MuteInvites()
    {
        var me = Globals.Player.Myself;
        if (me._guest)
        {
            // The sign-in panel opens in place of this screen, so nothing covers it.
            UI_Manager.ShowAccept(Globals.Lobby_Messages.NO_TAXI_INVITES, Login, null, CONNECT_BUTTON, true);
            return;
        }
        me._blockInvites = !me._blockInvites;
        Comm.Get.SendExtension(Globals.Extension_Commands.MUTE_REQUESTS,
            new Dictionary<string, object?> { ["status"] = me._blockInvites ? "block" : "unblock" }, Comm.DEFAULT_EXTENSION, Comm.JSON);
        ShowSwitches();
        ShowTooltip(_inviteTooltip, me._blockInvites ? INVITES_BLOCKED : INVITES_ON);
    }

    /// <summary>
    /// The text is set before the trigger fires, so the fade never starts with the previous
    /// message.
    /// </summary>
    private static void ShowTooltip(Animator? tooltip, string text)
    {
        if (tooltip == null) return;
        var label = tooltip.GameObject.GetComponentInChildren<Label>(true);
        if (label != null) Utilities.Text.FixMultiline(label, text);
        tooltip.SetTrigger(TOOLTIP);
    }

    public void CreateAccountMessage() => Application.OpenUrl(Globals.General.WEBSITE);
}
