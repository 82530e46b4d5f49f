/*
 * Drives the lobby toolbar through server replies fed to LobbyLists.Receive, through direct calls
 * and through a click on a room, then reads the widgets' text, sprite, colour and animator
 * history. The player's data sits in the static Globals.Player.Myself, so the tests set its fields
 * after building the fixture and before the call that shows them. Where OnUserJoinedLobby is used,
 * Drain follows it before the widgets are read.
 */
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.Animation;

namespace Zentrova.Game.Tests.Lobby;

public class ToolbarTests
{
    private static (string, string) V(string key, string value) => (key, value);

    /// <summary>
    /// Returns the whole trigger history, so comparing it with an expected list catches a surplus
    /// trigger as well as a missing one.
    /// </summary>
    private static IReadOnlyList<string> ArrowTriggers(LobbyLists lobby) => lobby.Toolbar._rankArrow!.History;

    [Theory]
    [InlineData("0", "0")]
    [InlineData("7", "7")]
    [InlineData("12500", "12,500")]
    [InlineData("1234567", "1,234,567")]
    public void A_coin_push_shows_the_balance_with_thousands_separators(string coins, string shown)
    {
        using var lobby = new LobbyLists();
        lobby.Receive(LobbyLists.Reply("avt_update_coins", new JsonObject { ["c"] = JsonNode.Parse(coins) }));
        Assert.Equal(shown, lobby.Toolbar._coins!.Text);
    }

    /// <summary>
    /// pos is a place, optionally followed by a comma and a change. Places 7 and 100 get a badge,
    /// while 0 and 101 show the no-rank picture. The sign of the change picks the arrow and a
    /// change of 0 gives none, but ChartUp forces rank_up even against -3. A running competition
    /// hides the badge and leaves the arrow alone.
    /// </summary>
    [Theory]
    [InlineData("7", false, false, "7", null)]
    [InlineData("7", true, false, "7", "rank_up")]
    [InlineData("7,2", false, false, "7", "rank_up")]
    [InlineData("7,-3", false, false, "7", "rank_down")]
    [InlineData("7,-3", true, false, "7", "rank_up")]
    [InlineData("7,0", false, false, "7", null)]
    [InlineData("100", false, false, "100", null)]
    [InlineData("0", false, false, null, null)]
    [InlineData("101", false, false, null, null)]
    [InlineData("7,2", false, true, null, "rank_up")]
    public void A_chart_push_shows_the_place_and_its_arrow(string pos, bool chartUp, bool competition, string? badge, string? trigger)
    {
        using var lobby = new LobbyLists();
        var manager = lobby.GameManager;
        manager.ChartUp = chartUp;
        manager.CompetitionStarted = competition;
        // Starts false so that the True checked at the end can only come from the push.
        manager.RefreshLeaderboard = false;

        lobby.Receive(LobbyLists.Reply("chart", new JsonObject { ["pos"] = pos }));

        var toolbar = lobby.Toolbar;
        // The place is stored even when no badge is shown, as with 101 or during a competition.
        Assert.Equal(int.Parse(pos.Split(',')[0]), Globals.Player.Myself._chartPosition);
        Assert.Equal(badge != null, toolbar._topHunnid!.ActiveSelf);
        Assert.Equal(badge == null, toolbar._noRank!.ActiveSelf);
        if (badge != null) Assert.Equal(badge, toolbar._chartPosition!.Text);
        Assert.Equal(trigger == null ? [] : [trigger], ArrowTriggers(lobby));
        // The push uses up ChartUp, including in the rows that set it, so a later push does not
        // inherit the forced arrow.
        Assert.False(manager.ChartUp);
        Assert.True(manager.RefreshLeaderboard);
    }

    [Fact]
    public void Joining_the_lobby_fills_the_toolbar_from_the_player_and_returns_to_the_regular_mode()
    {
        using var lobby = new LobbyLists();
        var me = Globals.Player.Myself;
        // A right-to-left name, which is why the label is compared with the output of FixBiDiText
        // and not with the raw text.
        me._userName = "דנה";
        me._coins = 2500;
        me._chartPosition = 12;
        me._cabStatus = Me.CabType.Normal;
        // Only the part before the bar counts as the rank: "4|x" gives the picture wheel_4.
        lobby.MyUser = LobbyLists.Me(V("r", "4|x"));
        // Leaves the regular mode first; otherwise the final mode check would pass without
        // OnUserJoinedLobby doing anything.
        lobby.Mode.ChangeMode();
        lobby.Drain();
        Assert.Equal(Toggle_Mode.Mode.Special, lobby.Mode.CurrentMode);

        lobby.Toolbar.OnUserJoinedLobby();
        lobby.Drain();

        var toolbar = lobby.Toolbar;
        Assert.Equal("2,500", toolbar._coins!.Text);
        Assert.Equal(Utilities.Text.FixBiDiText("דנה"), toolbar._username!.Text);
        Assert.Equal("12", toolbar._chartPosition!.Text);
        Assert.Equal("Lobby/wheel_4", toolbar._wheel!.Sprite!.Name);
        Assert.Equal(Toggle_Mode.Mode.Regular, lobby.Mode.CurrentMode);
        Assert.True(lobby.Mode._regularPanel!.ActiveSelf);
        Assert.False(lobby.Mode._privatePanel!.ActiveSelf);
    }

    /// <summary>
    /// A numbered wheel needs both a taxi and a rank: NoCab with rank 5 and Normal without a rank
    /// both fall back to NoWheel. The guest flag does not affect the picture, only its alpha, which
    /// drops to 0.5.
    /// </summary>
    [Theory]
    [InlineData(Me.CabType.Rent, "5", false, "Lobby/wheel_5", 1f)]
    [InlineData(Me.CabType.NoCab, "5", false, Lobby_Pictures.NoWheel, 1f)]
    [InlineData(Me.CabType.Normal, null, false, Lobby_Pictures.NoWheel, 1f)]
    [InlineData(Me.CabType.Normal, "2", true, "Lobby/wheel_2", 0.5f)]
    public void The_wheel_shows_the_rank_of_a_player_with_a_taxi_and_a_guests_is_half_transparent(Me.CabType cab, string? rank, bool guest, string picture, float alpha)
    {
        using var lobby = new LobbyLists();
        Globals.Player.Myself._cabStatus = cab;
        var variables = new List<(string, string)>();
        if (rank != null) variables.Add(V("r", rank));
        if (guest) variables.Add(V("guest", "1"));
        lobby.MyUser = LobbyLists.Me(variables.ToArray());

        lobby.Toolbar.OnUserJoinedLobby();
        lobby.Drain();

        Assert.Equal(picture, lobby.Toolbar._wheel!.Sprite!.Name);
        Assert.Equal(alpha, lobby.Toolbar._wheel.Color.A);
    }

    [Fact]
    public void A_toolbar_refresh_of_the_wrong_kind_is_logged_and_changes_nothing()
    {
        using var lobby = new LobbyLists();
        // A known text, so that a refresh applied in part before the type check would show up as
        // "9".
        lobby.Toolbar._coins!.Text = "5";
        // The log is a shared static list, so it is used under its lock, and it is emptied so that
        // an older line cannot satisfy the check below.
        lock (Globals.General.LOG) Globals.General.LOG.Clear();

        lobby.Toolbar.CreateToolbar(new object?[] { "9", "x" });

        Assert.Equal("5", lobby.Toolbar._coins.Text);
        lock (Globals.General.LOG) Assert.Contains(Globals.General.LOG, l => l.EndsWith(" >  Wrong parameter type!", StringComparison.Ordinal));
    }

    [Fact]
    public void After_a_tap_on_a_room_both_start_buttons_rest_for_five_seconds()
    {
        using var lobby = new LobbyLists();
        lobby.Receive(LobbyLists.RoomList(new JsonObject { ["nE"] = "1", ["o"] = "a", ["c"] = "1", ["t"] = "5" }));

        lobby.Host.Click(lobby.Rooms.RoomsEntries[0]._panelButton!.GameObject);

        var toolbar = lobby.Toolbar;
        Assert.False(toolbar.BeginButton!.Interactable);
        Assert.False(toolbar.GameShowButton!.Interactable);
        // 4.8 seconds is just inside the rest period; the further 0.3 brings the total to 5.1,
        // just past it.
        lobby.Host.Advance(4.8);
        Assert.False(toolbar.BeginButton.Interactable);
        lobby.Host.Advance(0.3);
        Assert.True(toolbar.BeginButton.Interactable);
        Assert.True(toolbar.GameShowButton.Interactable);
    }

    [Theory]
    [InlineData(true, new[] { "start" })]
    [InlineData(false, new string[0])]
    public void The_profile_glows_for_a_guest_and_the_start_button_for_everyone(bool guest, string[] profile)
    {
        using var lobby = new LobbyLists();
        Globals.Player.Myself._guest = guest;

        lobby.Toolbar.CheckGlows();

        // The profile's history follows the guest flag, while the start button's is the same in
        // both rows.
        Assert.Equal(profile, lobby.Toolbar._profileAnimator!.History);
        Assert.Equal(["start"], lobby.Toolbar._startGameAnimator!.History);
    }
}
