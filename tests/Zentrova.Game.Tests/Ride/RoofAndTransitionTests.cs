/*
 * Checks the timing and the animator triggers of the roof lights, the screen transitions and the
 * map of a ride. The tests start an effect on one of the board's managers, move the headless
 * clock, then read each animator's History, the ordered record of what it was sent. Boolean
 * parameters appear there as name=value and triggers as the bare name. Delays are pinned either by
 * noting the first frame a tile hears a parameter or by looking just before and just after the
 * expected moment.
 */
using Zentrova.Engine;
using Zentrova.Engine.Animation;

namespace Zentrova.Game.Tests.Ride;

public class RoofAndTransitionTests
{
    /// <summary>A frame of a quarter second: every wait of the roof is a whole number of frames.</summary>
    private static RideBoard Ride()
    {
        var ride = new RideBoard();
        // At this step 0.75 seconds is 3 frames and 2.5 seconds is 10, so a wait ends on a frame
        // and not between two.
        ride.Host.FrameSeconds = 0.25f;
        return ride;
    }

    /// <summary>Steps the clock frame by frame and notes when each tile of a layer first heard a parameter.</summary>
    private static Dictionary<int, double> FirstHeard(RideBoard ride, Roof_Color_Animation layer, string parameter, double seconds)
    {
        // Call this right after starting the effect. History is cumulative, so a parameter a tile
        // had heard earlier would be noted as time 0. A tile that doesn't hear it within the given
        // seconds gets no entry, and indexing it then throws.
        var heard = new Dictionary<int, double>();
        var start = Time.TimeSinceStart;
        while (Time.TimeSinceStart - start < seconds)
        {
            // Tiles are numbered from 1 but the animator array starts at 0. History is read before
            // the step, so whatever the effect sent at once counts as time 0.
            for (int tile = 1; tile <= Roof_Color_Animation.NUM_OF_TILES; tile++)
                if (!heard.ContainsKey(tile) && layer.RoofTilesAnimators[tile - 1]!.History.Contains(parameter))
                    heard[tile] = Time.TimeSinceStart - start;
            ride.Host.Step();
        }
        return heard;
    }

    [Fact]
    public void The_idle_wave_runs_along_the_columns_three_quarters_of_a_second_apart()
    {
        using var ride = Ride();
        var roof = ride.Board._roofManager!;

        roof.RunIdle();
        // The last tile is due at 8.25 seconds, so a window of 9 covers one wave and ends before
        // the next begins.
        var heard = FirstHeard(ride, roof._firstLayer!, "idle", 9);

        Assert.Equal(0, heard[11], 2);
        // Tiles n and n + 11 share a column and light together at n × 0.75 seconds: 1 and 12 at
        // 0.75, 10 at 7.5. Tile 11 opens the wave at 0 and tile 22 closes it at 8.25.
        Assert.Equal(heard[1], heard[12]);
        Assert.Equal(0.75, heard[1], 1);
        Assert.Equal(7.5, heard[10], 1);
        Assert.Equal(8.25, heard[22], 1);
        Assert.Equal(Enumerable.Range(1, 10), heard.Where(h => h.Key <= 10).OrderBy(h => h.Value).Select(h => h.Key));
    }

    [Fact]
    public void The_idle_wave_starts_again_after_nine_and_a_half_seconds_until_the_game_ends()
    {
        using var ride = Ride();
        var roof = ride.Board._roofManager!;
        // Index 10 is tile 11, the first to light, so its "idle" entries count the waves started.
        var tile11 = roof._firstLayer!.RoofTilesAnimators[10]!;
        roof.RunIdle();
        ride.Host.Advance(9.6);
        Assert.Equal(2, tile11.History.Count(h => h == "idle"));

        roof.EndGame();
        // 20 seconds would leave room for two more waves, so an unchanged count shows that the
        // repeat really stopped.
        ride.Host.Advance(20);

        Assert.Equal(2, tile11.History.Count(h => h == "idle"));
        Assert.False(roof._firstLayer.IdleRunning);
    }

    [Fact]
    public void A_right_answer_lights_the_middle_columns_first_and_the_second_layer_repeats_it_later()
    {
        using var ride = Ride();
        var roof = ride.Board._roofManager!;

        roof.RightAnswer();
        // Four seconds outlast both the 1.25 seconds the light needs to reach the outer tiles and
        // the delay of the second layer, whose history is checked below.
        var first = FirstHeard(ride, roof._firstLayer!, "green=True", 4);

        Assert.All(new[] { 5, 6, 16, 17 }, t => Assert.Equal(0, first[t], 2));
        Assert.All(new[] { 11, 22 }, t => Assert.Equal(1.25, first[t], 1));
        var second = roof._secondLayer!.RoofTilesAnimators;
        Assert.Contains("green=True", second[4]!.History);
        Assert.Contains("back_to_idle=True", roof._firstLayer!.RoofTilesAnimators[0]!.History);
    }

    [Fact]
    public void The_second_layer_waits_two_and_a_half_seconds()
    {
        using var ride = Ride();
        var roof = ride.Board._roofManager!;
        roof.WrongAnswer();
        // 2.25 seconds is nine frames and the next quarter second is the tenth, so the two checks
        // on tile 5 fix the delay at 2.5 seconds.
        ride.Host.Advance(2.25);
        Assert.DoesNotContain("red=True", roof._secondLayer!.RoofTilesAnimators[4]!.History);
        ride.Host.Advance(0.25);
        Assert.Contains("red=True", roof._secondLayer.RoofTilesAnimators[4]!.History);
    }

    [Theory]
    [InlineData(10_000, "roadblock_failed_checkpoint", true)]
    [InlineData(0, "roadblock_failed", false)]
    public void A_ride_lost_at_a_roadblock_ends_on_the_end_game_screen_only_with_coins(int coins, string trigger, bool endGame)
    {
        using var ride = new RideBoard();
        var transitions = ride.Board._transitionManager!;

        transitions.RoadblockFailedTransition(coins);
        Assert.Equal([trigger], transitions._roadblockAnimator!.History);
        // 3.9 and then 0.2 seconds bracket a four-second wait. With 10,000 coins the end-game
        // object then replaces the roadblock one; with 0 coins the roadblock object stays active.
        ride.Host.Advance(3.9);
        Assert.Empty(transitions._endGameAnimator!.History);
        ride.Host.Advance(0.2);

        Assert.Equal(endGame, transitions._endGameAnimator.History.Contains("end_game"));
        Assert.Equal(endGame, transitions._endGameAnimator.GameObject.ActiveSelf);
        Assert.Equal(!endGame, transitions._roadblockAnimator.GameObject.ActiveSelf);
    }

    [Fact]
    public void Ending_the_intro_after_the_first_round_began_ends_the_round_transition_instead()
    {
        using var ride = new RideBoard();
        var transitions = ride.Board._transitionManager!;
        transitions.BeginIntro();
        transitions.BeginTransition();
        ride.Host.Step();

        transitions.EndIntro();

        Assert.Null(transitions._gameIntroAnimator);
        // The flag being left is cleared before the other is set, so start_tran and end_tran are
        // not both true at any point in this sequence.
        Assert.Equal(["end_tran=False", "start_tran=True", "start_tran=False", "end_tran=True"], transitions.RoundAnimator!.History);
    }

    [Fact]
    public void Each_map_step_fires_its_trigger()
    {
        using var ride = new RideBoard();
        var map = ride.Board._mapManager!;
        map.NextQuestion();
        // The argument picks the trigger: false fires "start_roadblock" and true fires "milion".
        // That is a different trigger from the "million" of MillionReached, so the spelling has to
        // match exactly.
        map.StartRoadblock(false);
        map.StartRoadblock(true);
        map.StartCheckpoint();
        map.CheckpointPassed();
        map.RoadblockPassed();
        map.MillionReached();
        Assert.Equal(["next_question", "start_roadblock", "milion", "start_checkpoint", "checkpoint_passed", "roadblock_passed", "million"], map._animator!.History);
    }

    [Fact]
    public void A_station_colours_the_whole_roof_and_stops_the_tiles()
    {
        using var ride = new RideBoard();
        var roof = ride.Board._roofManager!;
        // The wave is started first so that Checkpoint has something to stop. The whole-roof
        // animator takes over only with the tile animators disabled, so the two don't colour the
        // roof at once.
        roof.RunIdle();
        roof.Checkpoint();
        Assert.True(roof._colorAnimator!.Enabled);
        Assert.Equal(["checkpoint"], roof._colorAnimator.History);
        Assert.False(roof._firstLayer!.IdleRunning);
        Assert.All(roof._firstLayer.RoofTilesAnimators, a => Assert.False(a!.Enabled));
    }
}
