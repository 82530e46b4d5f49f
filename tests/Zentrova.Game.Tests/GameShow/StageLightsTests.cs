/*
 * Drives the game-show stage from outside and checks what it leaves behind. Each test builds its
 * own GameshowStage, calls methods on its Board or Stage, and then reads trigger histories,
 * animator bools, active flags or drawn alphas. Many effects are delayed, so a test moves the
 * clock with Host.Advance; the calls add up, and the checks on either side of a step bracket the
 * moment at which it must happen. Changing one delay in the stage can therefore break checks
 * several lines further on.
 */
using Zentrova.Engine.UI;
using Zentrova.Game.GameShow;

namespace Zentrova.Game.Tests.GameShow;

public class StageLightsTests
{
    /// <summary>
    /// Zero-based spotlight indices: the two at each end form one group, the middle four the other.
    /// Together they cover 0 to 7 without overlap, so a check over both covers all eight beams.
    /// </summary>
    private static readonly int[] Outer = [0, 1, 6, 7], Inner = [2, 3, 4, 5];

    /// <summary>
    /// Each row gives the last trigger wanted for both groups and the name of the object that
    /// carries the number. Number 4 is even, so the inner four end on blue_on, the outer four on
    /// blue_off, and Countdown_Even shows "4".
    /// </summary>
    [Theory]
    [InlineData(5, "blue_off", "blue_on", "Countdown_Odd")]
    [InlineData(4, "blue_on", "blue_off", "Countdown_Even")]
    [InlineData(3, "blue_off", "blue_on", "Countdown_Odd")]
    [InlineData(2, "blue_on", "blue_off", "Countdown_Even")]
    [InlineData(1, "blue_off", "blue_on", "Countdown_Odd")]
    public void Countdown_numbers_light_the_outer_group_when_odd_and_the_inner_group_when_even(int number, string inner, string outer, string shown)
    {
        using var show = new GameshowStage();
        show.Board.CountdownGame(number.ToString());

        // Only the newest trigger counts here; [^1] throws on an empty history, so a spotlight
        // that got no trigger at all fails too.
        Assert.All(Inner, i => Assert.Equal(inner, show.Spotlight(i)[^1]));
        Assert.All(Outer, i => Assert.Equal(outer, show.Spotlight(i)[^1]));
        var numberBox = show.Find(shown);
        Assert.Equal(number.ToString(), numberBox.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(["start"], numberBox.GetComponent<Engine.Animation.Animator>()!.History);
    }

    /// <summary>
    /// Calls zero first and then 3, and the exact one-item history proves the later call did not
    /// start the stage again. The number checks look at the even side, where 0 would land by
    /// parity; 3 belongs to the odd box and cannot disturb them.
    /// </summary>
    [Fact]
    public void A_countdown_of_zero_starts_the_stage_once_but_shows_no_number()
    {
        using var show = new GameshowStage();
        show.Board.CountdownGame("0");
        show.Board.CountdownGame("3");

        Assert.Equal(["start_game"], show.Stage._blackscreen!.History);
        Assert.Empty(show.Stage._countdownEven!.History);
        Assert.Equal("", show.Board._countdownEven!.Text);
        Assert.False(show.Board._instructionsLoading!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Pins two delays. The question box opens between 0.25 s and 0.35 s, when the spotlights still
    /// stand at blue_off; they turn to blue_on by 0.6 s. Both changes come from the one BeginRound
    /// call.
    /// </summary>
    [Fact]
    public void A_round_shows_its_question_after_a_moment_and_lights_every_spotlight_a_little_later()
    {
        using var show = new GameshowStage();
        show.Stage.BeginRound();
        show.Host.Advance(0.25);
        Assert.False(show.Stage._questionsBox!.GetBool("show"));

        show.Host.Advance(0.1);
        Assert.True(show.Stage._questionsBox.GetBool("show"));
        Assert.True(show.Stage._floors!.GetBool("start"));
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal("blue_off", show.Spotlight(i)[^1]));

        show.Host.Advance(0.25);
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal("blue_on", show.Spotlight(i)[^1]));
    }

    /// <summary>
    /// One player left keeps the message box shut and two open it; the parameter test at the end
    /// sees it at full alpha with three left as well. The dimming happens in both rows.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_round_end_dims_the_stage_and_shows_the_message_box_only_while_two_players_remain(int left, bool message)
    {
        using var show = new GameshowStage();
        show.Stage.EndRound(left);
        show.Host.Advance(0.5);

        Assert.True(show.Stage._blackscreen!.GetBool("alert"));
        Assert.False(show.Stage._floors!.GetBool("start"));
        Assert.All(Outer, i => Assert.Equal("blue_off", show.Spotlight(i)[^1]));
        Assert.Equal(message, show.Stage._messagesBox!.GetBool("show"));
    }

    [Fact]
    public void The_instructions_box_is_gone_for_good_after_the_first_round()
    {
        using var show = new GameshowStage();
        var box = show.Stage._messagesBoxInstructions!.GameObject;
        show.Stage.RemoveMessageBoxInstruction();
        // The box is looked at after a frame has run, so removal may finish at the end of that
        // frame.
        show.Host.Step();

        Assert.False(box.IsAlive);
        // These two calls have no assertion after them: they pass by not throwing, which pins that
        // showing or removing a box already gone is harmless.
        show.Stage.ShowMessageBoxInstructions(true);
        show.Stage.RemoveMessageBoxInstruction();
    }

    [Fact]
    public void Opening_box_two_of_four_opens_it_hides_the_others_and_shows_the_celebration_after_the_boxes_leave()
    {
        using var show = new GameshowStage();
        show.Stage.ShowPrizeBox();
        show.Stage.OpenPrizeBox(2);

        // SelectMany joins the four histories in box order, two triggers each. The third and
        // fourth entries belong to box 2, so the argument 2 means index 1; the other three boxes
        // end on "hide".
        Assert.Equal(["show", "hide", "show", "open", "show", "hide", "show", "hide"],
            show.Stage._prizes.SelectMany(p => p!.History));
        Assert.False(show.Stage._headline!.ActiveSelf);
        // At 2.3 s the container has its hide trigger but is still active, leaving time for the
        // animation. By 2.65 s it is inactive and the celebration has taken its place.
        show.Host.Advance(2.3);
        Assert.Equal("hide", show.Stage._prizesBox!.History[^1]);
        Assert.True(show.Stage._prizesBox.GameObject.ActiveSelf);

        show.Host.Advance(0.35);
        Assert.False(show.Stage._prizesBox.GameObject.ActiveSelf);
        Assert.True(show.Stage._PrizeCelebration!.GameObject.ActiveSelf);
        Assert.Equal(["show"], show.Stage._PrizeCelebration.History);
    }

    /// <summary>
    /// Opening is guarded against a second call for the same present: the repeat at 0.5 s adds
    /// neither an "open" nor another celebration. Assert.Single with a value counts only the
    /// matching entries, so the earlier "show" does not matter.
    /// </summary>
    [Fact]
    public void The_winners_tap_and_the_servers_present_naming_the_same_box_open_it_once()
    {
        using var show = new GameshowStage();
        show.Stage.ShowPrizeBox();
        show.Stage.OpenPrizeBox(3);
        show.Host.Advance(0.5);
        show.Stage.OpenPrizeBox(3);
        show.Host.Advance(6);

        Assert.Single(show.Stage._prizes[2]!.History, "open");
        Assert.Equal(["show"], show.Stage._PrizeCelebration!.History);

        // AnotherPresent lifts that guard. Histories are not emptied by it, hence a total of 2 and
        // not 1.
        show.Stage.AnotherPresent();
        show.Stage.OpenPrizeBox(3);
        Assert.Equal(2, show.Stage._prizes[2]!.History.Count(t => t == "open"));
    }

    /// <summary>
    /// Box numbers run from 1 to 4, so 0 and 5 sit just outside either end. The 3 s wait goes past
    /// the 2.65 s at which a valid box has brought up its celebration, so a late effect would be
    /// caught.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_box_number_the_stage_has_not_opens_nothing(int box)
    {
        using var show = new GameshowStage();
        show.Stage.OpenPrizeBox(box);
        show.Host.Advance(3);

        Assert.All(show.Stage._prizes, p => Assert.Empty(p!.History));
        Assert.False(show.Stage._PrizeCelebration!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Another_present_brings_the_boxes_and_the_headline_back()
    {
        using var show = new GameshowStage();
        show.Stage.ShowPrizeBox();
        show.Stage.OpenPrizeBox(1);
        // Waits until the container has been switched off and the celebration is up, so
        // AnotherPresent has something to undo. Its effects are checked at once, without advancing
        // the clock.
        show.Host.Advance(3);
        show.Stage.AnotherPresent();

        Assert.False(show.Stage._PrizeCelebration!.GameObject.ActiveSelf);
        Assert.True(show.Stage._prizesBox!.GameObject.ActiveSelf);
        Assert.True(show.Stage._headline!.ActiveSelf);
        Assert.True(show.Stage._lineSeperator!.ActiveSelf);
    }

    /// <summary>Spotlight 1 has four colours, spotlight 6 three: each wait of the table runs at 0.85.</summary>
    [Theory]
    [InlineData(1, new[] { 0, 0.85, 1.955, 3.485, 4.335, 5.185 }, new[] { "yellow_on", "purple_on", "green_on", "blue_on", "blue_off", "yellow_on" })]
    [InlineData(6, new[] { 0, 0.765, 1.785, 2.21, 3.655 }, new[] { "purple_on", "red_on", "blue_on", "blue_off", "purple_on" })]
    public void The_winning_spotlights_loop_through_their_colours_at_the_quickened_pace(int spotlight, double[] at, string[] triggers)
    {
        // Divided by 0.85, the gaps for spotlight 1 are 1, 1.3, 1.8, 1 and 1, and for spotlight 6
        // they are 0.9, 1.2, 0.5 and 1.7. The last row entry repeats the first colour, which
        // proves the loop closes.
        using var show = new GameshowStage();
        // Short frames: each wait resumes on a frame, and the steps must not drift past the margin.
        show.Host.FrameSeconds = 0.004f;
        show.Stage.GameWon();
        double now = 0;
        for (int i = 0; i < at.Length; i++)
        {
            // Just after each step its colour is on, and nothing came after it.
            show.Host.Advance(at[i] - now + 0.03);
            // Keeps the margin in the running time, so it does not add up: the second pass
            // advances 0.85 - 0.03 + 0.03 and lands on 0.88.
            now = at[i] + 0.03;
            Assert.Equal(triggers[i], show.Spotlight(spotlight)[^1]);
            // The exact count shows that no trigger was skipped or doubled between two looks.
            Assert.Equal(i + 1, show.Spotlight(spotlight).Count);
        }
        Assert.False(show.Stage._floors!.Enabled);
        Assert.False(show.Stage._blackscreen!.GetBool("alert"));
    }

    [Fact]
    public void The_winners_floor_walks_the_tiles_and_starts_the_second_and_third_waves_on_the_way()
    {
        using var show = new GameshowStage();
        show.Host.FrameSeconds = 0.004f;
        show.Stage.GameWon();
        // The first wave's times fit 0.2 s a tile: 7 x 0.2 = 1.4, 10 x 0.2 = 2.0 and 11 x 0.2 =
        // 2.2. The looks fall at 1.35, 1.5, 1.95, 2.25, 3.35 and 3.45 s, just before and after the
        // starts at 1.4, 2.0 and 3.4.
        var tiles = show.Stage._floorsArray;

        // Tile 7 is reached after 1.4 s and starts the second wave from tile 0; tile 10 after 2 s the third.
        show.Host.Advance(1.35);
        Assert.Equal(["blue"], tiles[0]!.History);
        show.Host.Advance(0.15);
        Assert.Equal(["blue", "green"], tiles[0]!.History);
        Assert.Equal(["red"], tiles[7]!.History);
        show.Host.Advance(0.45);
        Assert.Equal(["blue", "green"], tiles[0]!.History);
        show.Host.Advance(0.3);
        Assert.Equal(["blue", "green", "red"], tiles[0]!.History);
        Assert.Equal(["red", "pink"], tiles[7]!.History);

        // The first wave's last tile is at 2.2 s; 0.2 s and a second's rest later it walks again.
        show.Host.Advance(1.1);
        Assert.Equal(["blue", "green", "red"], tiles[0]!.History);
        show.Host.Advance(0.1);
        Assert.Equal(["blue", "green", "red", "blue"], tiles[0]!.History);
        Assert.Equal(["yellow", "purple", "blue"], tiles[10]!.History);
        Assert.All(tiles, t => Assert.NotEmpty(t!.History));
    }

    /// <summary>
    /// Looks at the drawn result instead of the triggers, so an animator whose parameter no longer
    /// moves its colour or alpha fails here although its history is right. The steps build on each
    /// other: the beams must be lit by BeginRound before EndRound can be seen to darken the outer
    /// four.
    /// </summary>
    [Fact]
    public void The_stages_parameters_move_what_they_name()
    {
        using var show = new GameshowStage();
        var stage = show.Stage;
        Engine.UI.Image Beam(int i) => stage._spotlights[i]!.GetComponent<Engine.UI.Image>()!;
        float Overlay() => stage._blackscreen!.GetComponent<Engine.UI.CanvasGroup>()!.Alpha;
        float Box(Engine.Animation.Animator box) => box.GetComponent<Engine.UI.CanvasGroup>()!.Alpha;

        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(0, Beam(i).Color.A));
        stage.Countdown();
        stage.BeginRound();
        show.Host.Advance(1);
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(1, Beam(i).Color.A, 2));
        Assert.Equal(0, Overlay(), 2);
        Assert.Equal(1, Box(stage._questionsBox!), 2);

        stage.EndRound(3);
        show.Host.Advance(1);
        Assert.All(Outer, i => Assert.Equal(0, Beam(i).Color.A, 2));
        Assert.All(Inner, i => Assert.Equal(1, Beam(i).Color.A, 2));
        Assert.Equal(0.5f, Overlay(), 2);
        Assert.Equal(0, Box(stage._questionsBox!), 2);
        Assert.Equal(1, Box(stage._messagesBox!), 2);

        stage.GameWon();
        show.Host.Advance(0.5);
        var red = Gameshow_Pictures.NamedColors["red"];
        // Beam 0 was dark after EndRound, so this also shows that winning brings its alpha back to
        // 1. Each channel may differ from the named red by less than 0.01.
        Assert.Equal([red.R, red.G, red.B, 1], new[] { Beam(0).Color.R, Beam(0).Color.G, Beam(0).Color.B, Beam(0).Color.A }.Select(c => MathF.Round(c, 3)).ToArray(),
            (a, b) => MathF.Abs(a - b) < 0.01f);
        var tile = stage._floorsArray[0]!.GetComponent<Engine.UI.Image>()!;
        Assert.NotEqual(Stage_Builder.TileRest, tile.Color);
    }
}
