/*
 * Exercises the profile screen on a headless scene. Open prepares the player, builds the screen on
 * the fixture's canvas and shows it; the tests then read its fields or click its controls. The
 * player is the static Globals.Player.Myself, so a test hands its values to Open, which sets them
 * before the screen exists. Clicks go through f.Host, and f.Settle lets what they started finish
 * before the asserts. What the game sent to the server is read back from f.Client.
 */
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game.Tests.Accounts;

public class ProfileManagerTests
{
    /// <summary>
    /// Runs the player callback first, so the screen is built and shown from the values the test
    /// chose, then steps one frame before handing the screen over.
    /// </summary>
    private static Profile_Manager Open(AccountsFixture f, Action<Me> player)
    {
        player(Globals.Player.Myself);
        var profile = Profile_Manager.Build(f.Canvas.Transform);
        // The sign-in prompt leads to this page, so it is attached before the screen is shown and
        // can be clicked.
        profile._login = f.Page;
        profile.Show();
        f.Host.Step();
        return profile;
    }

    /// <summary>
    /// Relies on the marker's label being the first child of the step's picture; another child put
    /// before it would break the colour checks.
    /// </summary>
    private static Color MarkerColor(Image step) => step.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Color;

    [Fact]
    public void With_12000_km_the_first_step_is_passed_the_second_not_and_3000_km_are_left()
    {
        using var f = new AccountsFixture();
        // 12,000 km lies between two thresholds: the first step is already reached, and the next
        // one stands at 15,000, which gives the 3,000 km left.
        var profile = Open(f, me => me._kmAccumilated = 12000);

        Assert.Equal(Profile_Manager.DARGA_PASSED, profile._ranksBG[0].Sprite!.Name);
        Assert.Equal(Color.White, MarkerColor(profile._ranksBG[0]));
        Assert.Equal(Profile_Manager.DARGA_BG, profile._ranksBG[1].Sprite!.Name);
        Assert.Equal(Color.Black, MarkerColor(profile._ranksBG[1]));
        // The label holds text already converted for right-to-left display, so the expected
        // sentence goes through the same conversion before the comparison.
        Assert.Equal(Utilities.Text.FixBiDiText("נשארו לך עוד 3,000 ק\"מ לדרגה הבאה"), profile._kmLeft!.Text);
        // The bar measures the way to the last threshold, not to the next one: 12000 / 35000 is
        // about 0.3429, compared to four decimals.
        Assert.Equal(12000f / 35000f, profile._progressBar!.FillAmount, 4);
    }

    /// <summary>
    /// 35000 is the last threshold itself, so a step counts as passed when the total equals it.
    /// 40000 would give 40000 / 35000, about 1.14, and shows that the bar stops at 1.
    /// </summary>
    [Theory]
    [InlineData(35000)]
    [InlineData(40000)]
    public void Past_the_last_threshold_every_step_is_passed_nothing_is_left_and_the_bar_is_full(int km)
    {
        using var f = new AccountsFixture();
        var profile = Open(f, me => me._kmAccumilated = km);

        Assert.All(profile._ranksBG, step => Assert.Equal(Profile_Manager.DARGA_PASSED, step.Sprite!.Name));
        Assert.Equal("", profile._kmLeft!.Text);
        Assert.Equal(1f, profile._progressBar!.FillAmount);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1234567, "1,234,567")]
    public void Totals_show_thousands_with_commas(int km, string shown)
    {
        using var f = new AccountsFixture();
        // The same number goes into both totals, so one tuple comparison checks the kilometres and
        // the coins. 999 is the largest value without a comma, and 1234567 needs two.
        var profile = Open(f, me => { me._kmAccumilated = km; me._coinsAccumilated = km; });
        Assert.Equal((shown, shown), (profile._kmAccumilated!.Text, profile._coinsAccumilated!.Text));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Guests_see_the_guest_notice_and_account_players_the_sign_out(bool guest)
    {
        using var f = new AccountsFixture();
        var profile = Open(f, me => me._guest = guest);
        // The notice and the sign-out controls exclude each other: for a guest the notice is
        // active while the button and its background are not, and for an account player the
        // reverse.
        Assert.Equal(guest, profile._guestNotice!.GameObject.ActiveSelf);
        Assert.Equal(!guest, profile._disconnectButton!.GameObject.ActiveSelf);
        Assert.Equal(!guest, profile._connectBG!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_guest_pressing_the_invitation_switch_is_asked_to_sign_in_and_nothing_is_sent()
    {
        using var f = new AccountsFixture();
        var profile = Open(f, me => me._guest = true);

        f.Host.Click(profile._muteInvites!.GameObject);
        f.Settle();

        // Single fails on no prompt as well as on two, and returns the one found for the click
        // further down.
        var prompt = Assert.Single(f.Prompts());
        Assert.Equal(Globals.Lobby_Messages.NO_TAXI_INVITES, prompt.Message);
        // Together with the unchanged _blockInvites flag this shows that the press was stopped
        // before both the request and the local change.
        Assert.Empty(f.Client.Extensions);
        Assert.False(Globals.Player.Myself._blockInvites);

        // Accepting swaps the screens: the login panel opens and the profile is hidden.
        f.Host.Click(prompt._acceptButton!.GameObject);
        f.Settle();
        Assert.True(f.Page.IsPanelOpen);
        Assert.False(profile.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_account_player_blocks_and_unblocks_invitations_and_the_server_is_told_each_time()
    {
        using var f = new AccountsFixture();
        var profile = Open(f, me => me._guest = false);

        f.Host.Click(profile._muteInvites!.GameObject);
        f.Settle();
        Assert.True(Globals.Player.Myself._blockInvites);
        Assert.Equal(Profile_Manager.INVITE_OFF_PICTURE, profile._muteInvites.Sprite!.Name);
        f.Host.Click(profile._muteInvites.GameObject);
        f.Settle();

        // Other commands are filtered out, but the order still counts: the first click must send
        // "block" and the second "unblock".
        Assert.Equal(["block", "unblock"], f.Client.Extensions.Where(e => e.Command == "multi_setRequest").Select(e => (string?)e.Data["status"]));
        Assert.Equal(Profile_Manager.INVITE_ON_PICTURE, profile._muteInvites.Sprite!.Name);
    }

    [Fact]
    public void The_sound_switch_flips_the_mute_and_its_picture()
    {
        using var f = new AccountsFixture();
        // MUTE is static and would carry over into later tests, so it is put back in the finally
        // block even when an assert fails.
        var before = Globals.General.MUTE;
        try
        {
            // A fixed start makes the result of one click certain: false must turn into true,
            // whatever the value was before.
            Globals.General.MUTE = false;
            var profile = Open(f, _ => { });
            f.Host.Click(profile._muteSound!.GameObject);
            f.Settle();
            Assert.True(Globals.General.MUTE);
            Assert.Equal(Profile_Manager.SOUND_OFF_PICTURE, profile._muteSound.Sprite!.Name);
            Assert.Contains(Profile_Manager.TOOLTIP, profile._muteTooltip!.History);
        }
        finally { Globals.General.MUTE = before; }
    }

    [Fact]
    public void Signing_out_forgets_the_account_so_the_next_sign_in_is_a_guests()
    {
        using var f = new AccountsFixture();
        // Stored details have to exist first; otherwise the later check that none are left would
        // pass without the sign-out having removed anything.
        SaveLoad.Save([new Login_Details("dana", "pass1"), Globals.File_Names.AVATAR]);
        f.Page.AutoLogin(SaveLoad.Load(Globals.File_Names.AVATAR) as Login_Details);
        // The lobby was joined: the waiting is over and the loading cover is gone.
        Object_Mapper.FindObjectOfType<Server_Request_Mediator>()!.StopTimeout();
        f.Settle();
        var profile = Open(f, me => { me._guest = false; me._userName = "dana"; });

        f.Host.Click(profile._disconnectButton!.GameObject);
        f.Settle();

        // Signing out has four effects, checked in turn: the stored details are gone, the logoff
        // command was sent, the user name is emptied and the screen is hidden.
        Assert.Null(SaveLoad.Load(Globals.File_Names.AVATAR));
        Assert.Contains(f.Client.Extensions, e => e.Command == "multi_logoff" && e.Extension == "ExtManager");
        Assert.Equal("", Globals.Player.Myself._userName);
        Assert.False(profile.GameObject.ActiveSelf);

        // Signing in again shows that nothing of the account survived: the last login must carry
        // the guest name, not "dana".
        f.Page.Relogin();
        f.Settle();
        Assert.Equal(Login_Page.GUEST_USERNAME, f.Client.LastLogin?.User);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_switchs_tooltip_fits_its_text_on_one_line_and_leaves_the_km_line_free(bool inviteSwitch)
    {
        using var f = new AccountsFixture();
        // A guest's press on the invitation switch brings up the sign-in prompt, so the player has
        // an account here. 12,000 km keeps the km line filled, since past the last threshold it
        // would be empty.
        var profile = Open(f, me => { me._guest = false; me._kmAccumilated = 12000; });
        f.Host.Click((inviteSwitch ? profile._muteInvites : profile._muteSound)!.GameObject);
        f.Host.Step(10);

        var tooltip = (inviteSwitch ? profile._inviteTooltip : profile._muteTooltip)!.Transform;
        var text = tooltip.GameObject.GetComponentInChildren<Label>(true)!;
        Assert.DoesNotContain('\n', text.Text);
        Assert.False(Overlap(tooltip.ScreenRect, profile._kmLeft!.Transform.ScreenRect), $"{tooltip.ScreenRect} covers {profile._kmLeft.Transform.ScreenRect}");
    }

    /// <summary>
    /// Strict comparisons let rectangles share an edge: one ending at 10 and another starting at 10
    /// do not overlap, because 10 &lt; 10 is false. Bottom is taken as the larger Y.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
