/*
 * Plays the waiting room before a ride, from the name and variables of the room to the start of
 * the ride or the way back to the lobby. RideScene builds the scene around a fake client: tests
 * push room variables, messages and departures in, click real buttons, and read back what was
 * sent. Pushed events wait in a queue until Drain runs them, and prompts and locks need time to
 * pass, so the order of push, drain and advance matters in each test.
 */
using System.Text.Json.Nodes;
using Zentrova.Engine;

namespace Zentrova.Game.Tests.Ride;

public class WaitingRoomTests
{
    private static string Sprite(Trivia_Intro_Logic intro, int index) => Trivia_Intro_Logic.SpriteOf(intro.topics[index]);

    /// <summary>
    /// The part after the first underscore names the driver, either as a database id or as a user
    /// name. The player here has id 42 and the name "me"; a name without that part leaves the
    /// player a passenger.
    /// </summary>
    [Theory]
    [InlineData("apptc_42_1", false, false)] // my database id: I drive
    [InlineData("apptc_42_1", true, true)] // the same id, but a guest has no account of that id
    [InlineData("apptc_41_1", false, true)]
    [InlineData("apptc_me_1", false, false)] // a driver named by user name, in any letter case
    [InlineData("apptc_ME_1", false, false)]
    [InlineData("apptc_dana_1", false, true)]
    [InlineData("apptc_0_1", false, true)] // zero is no id: read as a name, which is not mine
    [InlineData("apptc", false, true)]
    public void The_room_name_says_who_drives(string roomName, bool guest, bool passenger)
    {
        using var ride = new RideScene(roomName, guest: guest);

        Assert.Equal(passenger, ride.Intro.isPassenger);
        // The driver's buttons and the passenger's note exclude each other, so a wrong reading of
        // the room name shows in three places at once.
        Assert.Equal(!passenger, ride.Intro._startRealButton!.GameObject.ActiveSelf);
        Assert.Equal(!passenger, ride.Intro._addBotButton!.GameObject.ActiveSelf);
        Assert.Equal(passenger, ride.Intro._passangerNote!.ActiveSelf);
    }

    [Fact]
    public void A_passenger_sees_the_rooms_topic_chosen_and_the_others_disabled()
    {
        var variables = RideScene.Waiting();
        // Topic "7" belongs to the button at index 2, which is why the third sprite is the chosen
        // one.
        variables["topic"] = "7";
        using var ride = new RideScene("apptc_dana_1", variables);

        Assert.Equal(["btn_des_disable", "btn_des_disable", "btn_des_chose", "btn_des_disable"], Enumerable.Range(0, 4).Select(i => Sprite(ride.Intro, i)));
        ride.Host.Click(ride.Intro.topics[0]!.GameObject);
        // A disabled topic must ignore the click, otherwise a passenger could change the topic of
        // someone else's ride.
        Assert.Empty(ride.Sent("setTopic"));
    }

    [Fact]
    public void The_driver_sends_a_new_topic_once_and_the_topics_lock_for_two_seconds()
    {
        using var ride = new RideScene();
        var topics = ride.Intro.topics;
        Assert.Equal("btn_des_chose", Sprite(ride.Intro, 0));

        ride.Host.Click(topics[0]!.GameObject); // already chosen
        Assert.Empty(ride.Sent("setTopic"));

        ride.Host.Click(topics[2]!.GameObject);
        // This click falls inside the lock that the previous one started. Assert.Single below
        // would fail if it were sent too.
        ride.Host.Click(topics[1]!.GameObject); // locked
        var sent = Assert.Single(ride.Sent("setTopic"));
        Assert.Equal("extZentrova", sent.Extension);
        Assert.Equal("7", sent.Data["topic"]!.GetValue<string>());
        // The sprites go back to their regular look at once, so the lock cannot be seen in them;
        // it shows in Interactable.
        Assert.Equal(["btn_des_reg", "btn_des_reg", "btn_des_chose", "btn_des_reg"], Enumerable.Range(0, 4).Select(i => Sprite(ride.Intro, i)));
        Assert.All(topics, t => Assert.False(t!.Interactable));

        // The wait of 2.1 is just past the two seconds of the lock, after which a second topic can
        // be sent.
        ride.Advance(2.1);
        Assert.All(topics, t => Assert.True(t!.Interactable));
        ride.Host.Click(topics[1]!.GameObject);
        Assert.Equal(2, ride.Sent("setTopic").Count);
    }

    [Fact]
    public void A_competition_gives_the_driver_the_hot_topic_at_once()
    {
        using var ride = new RideScene(competition: true);

        Assert.True(ride.Intro._hot!.ActiveSelf);
        Assert.False(ride.Intro._orvantacaffe!.ActiveSelf);
        // The topic goes out without a click. Assert.Single also proves that building the scene
        // sends it no more than once.
        Assert.Equal("8", Assert.Single(ride.Sent("setTopic")).Data["topic"]!.GetValue<string>());
        Assert.Equal("btn_des_chose_hot", Trivia_Intro_Logic.SpriteOf(ride.Intro._hotButton));
    }

    [Fact]
    public void Only_the_first_countdown_value_sets_the_bars_time_and_later_ones_only_show()
    {
        using var ride = new RideScene();
        var bar = ride.Intro.bar!;
        // The driver cannot start before a countdown value has arrived.
        Assert.False(ride.Intro._startRealButton!.Interactable);

        ride.SetVariables(("CM", "30"));
        Assert.Equal("30", ride.Intro._timer!.Text);
        Assert.True(ride.Intro._startRealButton.Interactable);
        ride.Advance(15);
        // Half of the 30 seconds has gone, so about half of the bar is left. The range leaves room
        // for the length of single frames.
        Assert.InRange(bar.image!.FillAmount, 0.45f, 0.53f);

        ride.SetVariables(("CM", "5"));
        Assert.Equal("5", ride.Intro._timer.Text);
        // After 20 of 30 seconds a third is left, about 0.33. If the value 5 had restarted the
        // bar, it would be empty by now.
        ride.Advance(5);
        // Still draining over 30 seconds, not emptied by the shorter value.
        Assert.InRange(bar.image.FillAmount, 0.28f, 0.36f);
        // The total is now 40 seconds, more than the bar lasts, so the fill has to stop at zero
        // and not go below it.
        ride.Advance(20);
        Assert.Equal(0, bar.image.FillAmount);
    }

    /// <summary>
    /// A seating is a list of "user id,seat" pairs separated by "|", and seat 1 is the driver's. In
    /// "2,2" user 2 sits in seat 2, which leaves seat 1 empty.
    /// </summary>
    [Theory]
    [InlineData("2,2")] // nobody in the driver's seat
    [InlineData("9,1|2,2")] // the driver's seat names a user who is not in the room
    public void A_seating_without_its_driver_shows_the_driver_left_prompt(string seating)
    {
        using var ride = new RideScene(variables: RideScene.Waiting(seating));
        // The flag is set while the scene is built, but the prompt follows with a delay. The empty
        // list here and the advance below pin down both halves.
        Assert.True(ride.Intro.DriverLeft);
        Assert.Empty(ride.Prompts());

        ride.Advance(0.6);
        Assert.Equal(Trivia_Intro_Logic.DRIVER_LEFT, Assert.Single(ride.Prompts()).Message);
        Assert.False(ride.Intro.CanStartGame);
    }

    [Fact]
    public void The_seats_show_the_players_and_the_driver_leaving_ends_the_wait()
    {
        // User 2, dana, has seat 1 and user 1 has seat 2. Seat numbers start at one and the arrays
        // at zero, so dana appears at index 0 as owner and "me" at index 1.
        using var ride = new RideScene("apptc_dana_1", RideScene.Waiting("2,1|1,2"));
        Assert.Equal(Utilities.Text.FixBiDiText("dana"), ride.Intro.playersNames[0]!.Text);
        Assert.Equal("me", ride.Intro.playersNames[1]!.Text);
        Assert.True(ride.Intro.playersColors[0]!.GameObject.ActiveSelf);
        Assert.False(ride.Intro.playersColors[2]!.GameObject.ActiveSelf);
        Assert.True(ride.Intro.playersList["dana"].Owner);

        ride.Client.RaiseUserLeft(RideScene.ROOM_ID, 2, "dana");
        // The departure is only queued by the client; Drain runs its handler, and the advance then
        // covers the delay of the prompt.
        ride.Drain();
        ride.Advance(0.6);

        // The seat has to be emptied as well as the prompt shown, so that the room no longer
        // displays a player who has gone.
        Assert.Equal("", ride.Intro.playersNames[0]!.Text);
        Assert.False(ride.Intro.playersColors[0]!.GameObject.ActiveSelf);
        Assert.Equal(Trivia_Intro_Logic.DRIVER_LEFT, Assert.Single(ride.Prompts()).Message);
    }

    [Fact]
    public void A_start_intro_after_the_lost_connection_prompt_does_not_start_the_ride()
    {
        using var ride = new RideScene();
        ride.Client.RaiseConnectionLost();
        ride.Drain();
        // The prompt has to be up before the start message comes, because the test is about a
        // message that arrives late, after the connection is known to be lost.
        ride.Advance(0.6);
        Assert.Equal(Trivia_Intro_Logic.LOST_CONNECTION, Assert.Single(ride.Prompts()).Message);

        ride.Receive("startIntro");
        // A whole second passes so that a ride started with a delay would be caught too.
        ride.Advance(1);

        Assert.False(ride.RideActive);
        Assert.True(ride.Intro.IsAlive);
    }

    /// <summary>
    /// The countdown and the status decide together. A missing countdown or the status "running"
    /// means the ride has begun, while a countdown without a status means the room is still
    /// waiting.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)] // no countdown: the ride is under way
    [InlineData("12", "running", true)]
    [InlineData("12", "endedLobby", false)] // called off: the prompt offers the way back instead
    [InlineData("12", null, false)]
    public void A_room_whose_ride_runs_sends_the_player_straight_into_it(string? countdown, string? status, bool straightIn)
    {
        var variables = new Dictionary<string, string> { ["playersPos"] = "1,1|2,2" };
        // A null in the row leaves the variable out altogether, because a missing countdown is a
        // case of its own and not the same as an empty one.
        if (countdown != null) variables["CM"] = countdown;
        if (status != null) variables["status"] = status;
        using var ride = new RideScene(variables: variables);
        // The player is moved on after a delay: at 1.2 seconds nothing has happened yet, and at
        // 1.6 the ride is running. The two checks enclose that moment.
        ride.Advance(1.2);
        Assert.False(ride.RideActive);

        ride.Advance(0.4);
        ride.Drain();

        Assert.Equal(straightIn, ride.RideActive);
        Assert.Equal(!straightIn, ride.Intro.IsAlive);
        if (!straightIn) return;
        Assert.Equal("Trivia", Scene_Traversal.LastScene);
        // The keys must come in seat order, with the driver first.
        Assert.Equal(["me", "dana"], ride.Ride.PlayersList.Keys);
        // Joining a ride that is under way must still report ready, and do so once.
        Assert.Single(ride.Sent("ready"));
    }

    [Fact]
    public void A_waiting_room_shows_a_promotion_and_stays()
    {
        // The list of promotions is static and outlives the scene, so the finally block empties it
        // for the tests that follow.
        XML.AdsPromotions.Add(new AdPromotion("https://example.org/p?id=1", "no-such-picture.png", true));
        try
        {
            using var ride = new RideScene("apptc_dana_1");
            // By this time a room with a running ride would have been left, as the straight-in
            // test shows, so staying here means that the player really waits.
            ride.Advance(1.6);

            Assert.False(ride.RideActive);
            Assert.Equal(1, ride.Intro.orvantaAd!.Color.A);
            var opened = new List<string>();
            // The opener is replaced before the click so that the test records the address and no
            // browser starts. The game appends a src parameter after the id that is already there.
            Application.UrlOpener = url => { opened.Add(url); return true; };
            ride.Host.Click(ride.Intro.orvantaAd.GameObject);
            Assert.Equal(["https://example.org/p?id=1&src=appzentrova"], opened);
        }
        finally { XML.AdsPromotions.Clear(); }
    }

    [Fact]
    public void The_driver_starts_the_ride_and_can_ask_for_a_bot_passenger()
    {
        using var ride = new RideScene();
        ride.Host.Click(ride.Intro._addBotButton!.GameObject);
        Assert.Equal("extZentrova", Assert.Single(ride.Sent("addBot")).Extension);

        // The start button stays disabled until a countdown arrives, so this has to come before
        // the click on it.
        ride.SetVariables(("CM", "29"));
        ride.Host.Click(ride.Intro._startRealButton!.GameObject);
        ride.Drain();

        Assert.Equal("cab", Assert.Single(ride.Sent("start")).Data["type"]!.GetValue<string>());
        Assert.True(ride.RideActive);
        // The driver is already in the ride when the message comes. It must lead to one "ready",
        // without starting the ride a second time.
        ride.Receive("startIntro");
        Assert.Single(ride.Sent("ready"));
    }

    [Fact]
    public void The_ride_called_off_before_the_player_came_offers_only_the_way_back()
    {
        var variables = RideScene.Waiting();
        variables["status"] = "endedLobby";
        using var ride = new RideScene(variables: variables);

        Assert.True(ride.Intro.returnToLobby);
        // No time is advanced here, so this prompt must be up as soon as the scene is built,
        // unlike the delayed one for a driver who left.
        Assert.Equal(Trivia_Intro_Logic.GAME_OVER, Assert.Single(ride.Prompts()).Message);
        // A start message must not pull the player into a ride that was called off.
        ride.Receive("startIntro");
        Assert.False(ride.RideActive);

        ride.Host.Click(ride.Prompts()[0]._acceptButton!.GameObject);
        // Loading the lobby takes a varying number of frames, so the test steps until the scene is
        // active and gives up after 60.
        ride.Host.StepUntil(() => SceneManager.ActiveScene.Name == Scene_Names.LOBBY, 60);
    }

    [Fact]
    public void Leaving_the_waiting_room_goes_back_to_the_lobby()
    {
        using var ride = new RideScene();
        ride.Host.Click(ride.Intro.Transform.Find("Back_To_Lobby")!.GameObject);
        ride.Host.StepUntil(() => SceneManager.ActiveScene.Name == Scene_Names.LOBBY, 60);

        // The lobby tells the ride's extension that the player left its waiting room.
        ride.Host.StepUntil(() => ride.Sent("exit_wait").Count > 0, 200);
        Assert.Equal("extZentrova", Assert.Single(ride.Sent("exit_wait")).Extension);
    }
}
