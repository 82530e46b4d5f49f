/*
 * Tests the highscore panel inside a lobby scene. OpenPanel clicks the toolbar button, which sends
 * a scr_getTop request; the test then plays the server by passing a Table to Receive as
 * getTop_res, and checks the panel's rows, the cached table in GameManager and the scroll
 * position. Player figures live in the static Globals.Player.Myself and are set after the panel
 * opens but before the reply arrives, because the reply is what builds the rows.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.UI;
using Zentrova.Game.Tests.Lobby;

namespace Zentrova.Game.Tests.Highscores;

public class HighscoreTests
{
    /// <summary>
    /// Builds a server reply. The list travels as a string holding JSON, not as a nested array, so
    /// the panel has to parse it a second time. No rank is sent: position in the list decides it.
    /// User ids count up from 10, and "type" is present only for the weekly table.
    /// </summary>
    private static JsonObject Table(bool competition, params (string Name, int Score)[] rows)
    {
        var list = new JsonArray(rows.Select((r, i) => (JsonNode)new JsonObject { ["name"] = r.Name, ["userid"] = i + 10, ["score"] = r.Score }).ToArray());
        var reply = new JsonObject { ["list"] = list.ToJsonString() };
        if (competition) reply["type"] = "weekly";
        return reply;
    }

    /// <summary>
    /// Scores fall as the number rises (player1 has 99999, player2 99998), so the list is already
    /// in rank order.
    /// </summary>
    private static (string, int)[] Players(int count, int from = 1) =>
        Enumerable.Range(from, count).Select(i => ($"player{i}", 100000 - i)).ToArray();

    /// <summary>
    /// The competition callback goes into the scene's constructor, so its flags are set before the
    /// click opens the panel. The caller must dispose the scene returned.
    /// </summary>
    private static LobbyScene OpenPanel(string name = "dana", bool guest = false, Action<Game_Manager>? competition = null)
    {
        var lobby = new LobbyScene(name, guest, competition: competition);
        lobby.Click(lobby.Lobby._toolbarManager!.Transform, "Highscores_Button");
        return lobby;
    }

    private static string[] Ranks(LobbyScene lobby) => lobby.Highscores.ScoresEntries.Select(e => e._rank!.Text).ToArray();

    [Fact]
    public void The_table_shows_one_row_per_entry_marks_the_players_own_and_replaces_the_cache()
    {
        using var lobby = OpenPanel();
        var request = Assert.Single(lobby.Sent("scr_getTop"));
        // A regular request leaves comulateWeekly out altogether; the cast of a missing member
        // gives null.
        Assert.Equal(("app_zentrova", null), ((string?)request["game"], (string?)request["comulateWeekly"]));
        // Planted after the request and before the reply, so its absence below proves that the
        // reply replaces the cache and does not add to it.
        lobby.GameManager.ScoresEntries.Add(new Score("stale", 1, 1));

        lobby.Receive("getTop_res", Table(false, ("avi", 900), ("Dana", 800), ("noa", 700)));

        var rows = lobby.Highscores.ScoresEntries;
        Assert.Equal(["1", "2", "3"], Ranks(lobby));
        // The player signed in as "dana" and the row says "Dana": the match ignores case.
        Assert.Equal([false, true, false], rows.Select(r => r.IsOwnRow));
        Assert.Equal(Highscore_Pictures.ROW_YOU, rows[1]._bg!.Sprite!.Name);
        Assert.Equal(["avi", "Dana", "noa"], lobby.GameManager.ScoresEntries.Select(s => s.Username));
        Assert.Equal([1, 2, 3], lobby.GameManager.ScoresEntries.Select(s => s.Rank));
    }

    [Fact]
    public void Reopening_asks_again_only_after_the_chart_may_have_changed()
    {
        using var lobby = OpenPanel();
        lobby.Receive("getTop_res", Table(false, ("avi", 900), ("dana", 800)));
        lobby.Highscores.Hide();
        lobby.Click(lobby.Lobby._toolbarManager!.Transform, "Highscores_Button");
        // Still a single request after reopening, so the two rows come from what the first reply
        // left.
        Assert.Single(lobby.Sent("scr_getTop"));
        Assert.Equal(["1", "2"], Ranks(lobby));

        lobby.Highscores.Hide();
        // The flag forces one more request and is cleared by the reopening, so the next opening
        // could use the cache again.
        lobby.GameManager.RefreshLeaderboard = true;
        lobby.Click(lobby.Lobby._toolbarManager!.Transform, "Highscores_Button");
        Assert.Equal(2, lobby.Sent("scr_getTop").Count);
        Assert.False(lobby.GameManager.RefreshLeaderboard);
    }

    [Fact]
    public void A_competition_table_never_touches_the_cached_regular_table()
    {
        using var lobby = OpenPanel(competition: m => m.CompetitionStarted = true);
        lobby.GameManager.ScoresEntries.Add(new Score("avi", 900, 1));
        Globals.Player.Myself._competitionKmAccumilated = 5;
        lobby.Receive("getTop_res", Table(true, ("noa", 50)));
        Assert.Equal(["avi"], lobby.GameManager.ScoresEntries.Select(s => s.Username));
        // The reply holds only noa; dana is added below because her competition distance of 5 is
        // above zero. The cache keeps avi from the regular table throughout.
        Assert.Equal(["noa", "dana"], lobby.Highscores.ScoresEntries.Select(e => e.TempName));
    }

    [Theory]
    [InlineData(false, false, 0, 4200, "4,200")] // not in the table: his total km, ranked 100+
    [InlineData(false, true, 0, 4200, "310")] // the competition's table: his competition km
    [InlineData(false, false, 310, 0, null)] // no km: no extra row
    [InlineData(true, false, 0, 4200, null)] // a guest never gets one
    public void A_signed_in_player_absent_from_the_table_gets_a_row_of_his_own_below_it(bool guest, bool competition, int competitionKm, int km, string? shown)
    {
        using var lobby = OpenPanel(guest: guest, competition: m => m.CompetitionStarted = competition);
        Globals.Player.Myself._kmAccumilated = km;
        // A competition row fixes the distance at 310 and ignores its own parameter. The third row
        // does the reverse: 310 competition km against a total of 0 on the regular table gives no
        // extra row, so the two figures never stand in for each other.
        Globals.Player.Myself._competitionKmAccumilated = competition ? 310 : competitionKm;
        var saved = CultureInfo.CurrentCulture;
        // The thousands separator follows the current culture, so it is pinned while the rows are
        // built and restored afterwards.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try { lobby.Receive("getTop_res", Table(competition, ("avi", 900), ("noa", 700))); }
        finally { CultureInfo.CurrentCulture = saved; }

        var rows = lobby.Highscores.ScoresEntries;
        if (shown == null)
        {
            Assert.Equal(2, rows.Count);
            return;
        }
        Assert.Equal(3, rows.Count);
        // The extra row comes third, after the two from the server, and reads "100+" in place of a
        // position.
        Assert.Equal(("100+", Score_Entry_Panel.KM + shown, true), (rows[2]._rank!.Text, rows[2]._score!.Text, rows[2].IsOwnRow));
    }

    [Fact]
    public void A_guests_row_is_never_marked_as_his_own()
    {
        // The guest's name equals the name in the row, so only the guest status can keep it from
        // being marked.
        using var lobby = OpenPanel(name: "אורח-3", guest: true);
        lobby.Receive("getTop_res", Table(false, ("אורח-3", 900)));
        var row = Assert.Single(lobby.Highscores.ScoresEntries);
        Assert.False(row.IsOwnRow);
        Assert.Equal(Highscore_Pictures.ROW_OTHERS, row._bg!.Sprite!.Name);
    }

    [Theory]
    [InlineData(1, true, "1")]
    [InlineData(3, true, "3")]
    [InlineData(4, false, "4")]
    [InlineData(-1, false, "100+")]
    public void The_first_three_ranks_are_gold_on_a_trophy_and_an_outside_rank_reads_100_plus(int rank, bool podium, string text)
    {
        using var lobby = new LobbyScene();
        // Fills a row straight from the template, without a server reply, so ranks such as -1,
        // which a list position cannot give, can be tried.
        var row = Score_Entry_Panel.Template.Instantiate<Score_Entry_Panel>(lobby.Highscores._scoresList);
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try { row.SetInfo("avi", 12345, rank); }
        finally { CultureInfo.CurrentCulture = saved; }

        Assert.Equal(text, row._rank!.Text);
        // The label holds visual order: the unit's letters are stored reversed, while the digits
        // stay left to right.
        Assert.Equal("מ\"ק 12,345", row._score!.Text);
        Assert.Equal(podium, row._trophy!.GameObject.ActiveSelf);
        // Comparing against the bool checks both directions: ranks 1 to 3 must have the gold
        // colour and trophy position, and the others must not.
        Assert.Equal(podium, row._rank.Color == Score_Entry_Panel.GOLD);
        Assert.Equal(podium, row._rank.Transform.AnchoredPosition == Score_Entry_Panel.TROPHY_RANK_POSITION);
    }

    /// <summary>
    /// The offset is (chart - 8) row heights: 15 gives 7 heights, and 8 gives 0, the point from
    /// which it starts to grow. Rank 7 and above leave the list at the top.
    /// </summary>
    [Theory]
    [InlineData(20, 15, true)]
    [InlineData(20, 8, true)]
    [InlineData(20, 7, false)]
    [InlineData(7, 7, false)]
    public void A_long_table_scrolls_to_the_players_row_when_it_is_below_the_seventh(int rows, int chart, bool scrolled)
    {
        using var lobby = OpenPanel();
        Globals.Player.Myself._chartPosition = chart;
        var players = Players(rows);
        // Chart positions start at 1 and the array at 0. Putting the player's name there makes the
        // table agree with the stored chart position.
        players[chart - 1].Item1 = "dana";
        lobby.Receive("getTop_res", Table(false, players));
        lobby.Host.Step(3);

        Assert.Equal(scrolled ? (chart - 8) * High_Scores_Manager.SCORE_BLOCK_HEIGHT : 0, lobby.Highscores.ScrollOffset);
        var list = lobby.Highscores._scoresList!;
        // The list moves opposite to the offset, hence the minus sign; half a unit of layout
        // rounding is allowed.
        Assert.Equal(scrolled ? -(chart - 8) * High_Scores_Manager.SCORE_BLOCK_HEIGHT : 0, list.AnchoredPosition.Y, 0.5);
    }

    [Fact]
    public void A_player_outside_the_table_is_not_scrolled_to()
    {
        using var lobby = OpenPanel();
        // Position 150 lies beyond the 20 rows. His 10 km still earn him a row below the table,
        // yet the panel stays at the top.
        Globals.Player.Myself._chartPosition = 150;
        Globals.Player.Myself._kmAccumilated = 10;
        lobby.Receive("getTop_res", Table(false, Players(20)));
        Assert.Equal(0, lobby.Highscores.ScrollOffset);
    }

    /// <summary>
    /// Two ways to fail: text that is no JSON at all, and valid JSON that is an object where an
    /// array is wanted.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"name\":\"avi\"}")]
    public void A_list_that_cannot_be_read_is_written_to_the_log_and_nothing_breaks(string list)
    {
        using var lobby = OpenPanel();
        lobby.Receive("getTop_res", new JsonObject { ["list"] = list });
        Assert.Contains(Globals.General.LOG, line => line.StartsWith("e.message", StringComparison.Ordinal));
        Assert.Empty(lobby.Highscores.ScoresEntries);
        // A good reply afterwards must still fill the panel, so the failed one may not leave it
        // stuck.
        lobby.Receive("getTop_res", Table(false, ("avi", 1)));
        Assert.Single(lobby.Highscores.ScoresEntries);
    }

    [Fact]
    public void Names_with_quotes_and_backslashes_arrive_whole()
    {
        using var lobby = OpenPanel();
        // The name is the five characters a, quote, b, backslash, c. It is escaped when the inner
        // list is written as text, and must come out of the panel's parsing unchanged.
        lobby.Receive("getTop_res", Table(false, ("a\"b\\c", 5)));
        Assert.Equal("a\"b\\c", Assert.Single(lobby.GameManager.ScoresEntries).Username);
    }

    // ----- the weekly competition -----

    [Theory]
    [InlineData("soon", false)]
    [InlineData("started", false)]
    [InlineData("ended", false)]
    [InlineData("started", true)]
    public void The_panel_shows_the_competition_as_it_stands(string state, bool guest)
    {
        // Exactly one of the three flags is true in each row, taken from the state's name.
        using var lobby = OpenPanel(guest: guest, competition: m =>
        {
            m.CompetitionSoon = state == "soon";
            m.CompetitionStarted = state == "started";
            m.CompetitionEnded = state == "ended";
        });
        var panel = lobby.Highscores;
        Assert.True(panel._competitionTab!.ActiveInHierarchy);
        Assert.True(panel._competitionCounterBG!.ActiveInHierarchy);
        // Members and guests see opposite buttons: one leads to the details, the other to signing
        // in.
        Assert.Equal(!guest, panel._knowMoreCompetition!.ActiveSelf);
        Assert.Equal(guest, panel._loginCompetition!.ActiveSelf);
        var teaser = guest ? High_Scores_Manager.GUEST_TEASER : High_Scores_Manager.MEMBER_TEASER;
        Assert.Equal(Words(Utilities.Text.FixBiDiText(teaser)), Words(panel._teaserText!.Text));
        Assert.Equal(state == "started", panel._competitionSkin!.ActiveSelf);
        // Opening the panel asks for the weekly table only while the competition runs; before and
        // after it, the regular table is requested.
        Assert.Equal(state == "started" ? "true" : null, (string?)lobby.Sent("scr_getTop").Single()["comulateWeekly"]);
        if (state == "ended") Assert.Equal(Utilities.Text.FixBiDiText(High_Scores_Manager.COMPETITION_OVER), panel._competitionCounter!.Text);

        // The competition tab always asks again; before the start it says it is coming.
        lobby.Receive("getTop_res", Table(state == "started", ("avi", 900)));
        lobby.Click(panel.Transform, "Competition_Tab");
        Assert.Equal("true", (string?)lobby.Sent("scr_getTop").Last()["comulateWeekly"]);
        Assert.Equal(state == "soon" ? Utilities.Text.FixBiDiText(High_Scores_Manager.COMPETITION_SOON) : "", panel._soon!.Text);
    }

    [Fact]
    public void Without_a_competition_only_the_regular_table_shows_and_closing_empties_the_soon_text()
    {
        using var lobby = OpenPanel();
        var panel = lobby.Highscores;
        Assert.False(panel._competitionTab!.ActiveSelf);
        Assert.False(panel._competitionCounterBG!.ActiveSelf);
        Assert.True(panel._regularSkin!.ActiveSelf);
        // Planted so that clearing by Hide can be seen; the label would otherwise be empty
        // already.
        panel._soon!.Text = "x";
        panel.Hide();
        Assert.Equal("", panel._soon.Text);
    }

    [Fact]
    public void The_countdown_writes_into_both_counters_once_a_second()
    {
        using var lobby = OpenPanel(competition: m => m.CompetitionStarted = true);
        // The argument is in minutes: 2 minutes less 3 elapsed seconds leaves 00:01:57. The extra
        // 0.05 s carries the clock past the third tick.
        lobby.GameManager.SetCompetitionTime(2);
        lobby.Host.Advance(3.05);
        var expected = Utilities.Text.FixBiDiText(Game_Manager.COMPETITION_RUNNING + " 00:01:57");
        Assert.Equal(expected, lobby.Highscores._competitionCounter!.Text);
        Assert.Equal(expected, lobby.Highscores._competitionCounterRegular!.Text);
    }

    /// <summary>
    /// Eight-digit dates become day/month/year, with the end date written first in the string.
    /// Values that do not have that form, such as "2026" and "x", are shown as they came. Once the
    /// competition is over the dates are ignored.
    /// </summary>
    [Theory]
    [InlineData(true, "20261231", "20270107", "בין התאריכים 07/01/2027 - 31/12/2026")]
    [InlineData(false, "20261231", "20270107", Competition_Instructions_Manager.COMPETITION_OVER)]
    [InlineData(true, "2026", "x", "בין התאריכים x - 2026")]
    public void The_details_give_the_dates_or_the_thanks_and_open_the_terms_page(bool running, string start, string end, string text)
    {
        using var lobby = OpenPanel(competition: m =>
        {
            m.CompetitionStarted = running;
            m.CompetitionEnded = !running;
            m.CompetitionStartDate = start;
            m.CompetitionEndDate = end;
        });
        Assert.Equal(text, Competition_Instructions_Manager.Details(lobby.GameManager));
        lobby.Receive("getTop_res", Table(running, ("avi", 900)));
        lobby.Click(lobby.Highscores.Transform, "Know_More_Competition");
        var details = lobby.Highscores.GetComponentInChildren<Competition_Instructions_Manager>()!;
        Assert.Equal(Words(Utilities.Text.FixBiDiText(text)), Words(details._text!.Text));

        // The base address is static, so it is swapped only around the click and restored in the
        // finally block. The button appends its page to whatever base is set at that moment.
        var saved = Globals.General.WEBSITE;
        Globals.General.WEBSITE = "http://127.0.0.1:8080/";
        try { lobby.Click(details.Transform, "Terms_Button"); }
        finally { Globals.General.WEBSITE = saved; }
        Assert.Equal(["http://127.0.0.1:8080/jsp/terms_summer.jsp"], lobby.Opened);
    }

    /// <summary>
    /// Compares texts whatever their line breaks: wrapping changes where words stand in a
    /// right-to-left label, so the words are sorted by ordinal value. Repeats are kept, so "b a b"
    /// gives a, b, b and a lost word still fails.
    /// </summary>
    private static string[] Words(string text) =>
        text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal).ToArray();
}
