/*
 * Runs requests through Server_Request_Mediator in a headless game and moves the game's clock to
 * see what follows. A request shows the loading screen and starts a timer of about 25 seconds;
 * StopTimeout ends both, and running out of time brings up a prompt that may send the request
 * again. Without internet the request is not sent, and after about two seconds the sign-in
 * listener is told or the game returns to the lobby.
 */
using Zentrova.Engine;
using Zentrova.Game.Tests.Shell;

namespace Zentrova.Game.Tests.Network;

public class MediatorTests
{
    private sealed class Listener : INo_Internet_Listener
    {
        public readonly List<object?> Messages = new();
        public void FailedLoginToServer(object? msg) => Messages.Add(msg);
    }

    private static (HeadlessGame Game, Server_Request_Mediator Mediator, Loading_Screen_Infinite Loading) Start(bool internet = true)
    {
        var game = new HeadlessGame();
        // Replaces the connection check before a request is made, so the result does not depend on
        // the machine's network.
        Utilities.Internet.Probe = () => internet;
        return (game, Object_Mapper.FindObjectOfType<Server_Request_Mediator>()!, Object_Mapper.FindObjectOfType<Loading_Screen_Infinite>()!);
    }

    /// <summary>
    /// Searches the canvas anew at each call, because prompts come and go; null means that none is
    /// open.
    /// </summary>
    private static Prompt_Accept? Prompt() =>
        Object_Mapper.FindObjectOfType<Main_Canvas>()!.GetComponentInChildren<Prompt_Accept>();

    [Fact]
    public void An_answer_within_the_time_hides_the_loading_and_no_prompt_follows()
    {
        var (game, mediator, loading) = Start();
        using var _ = game;
        int calls = 0;
        mediator.InvokeMethodRetry(_ => calls++, []);
        game.Host.Step(3);
        Assert.Equal(1, calls);
        Assert.True(loading.loader!.ActiveSelf);

        game.Host.Advance(3);
        mediator.StopTimeout();
        game.Host.Step(3);
        Assert.False(loading.loader.ActiveSelf);
        // Longer than the time-out, so a timer that survived StopTimeout would have opened a
        // prompt by now.
        game.Host.Advance(30);
        Assert.Null(Prompt());
    }

    [Fact]
    public void An_unanswered_request_offers_a_retry_that_sends_it_again_with_a_new_timer()
    {
        var (game, mediator, _) = Start();
        using var __ = game;
        var sent = new List<object?[]>();
        mediator.InvokeMethodRetry(a => sent.Add(a), ["x"]);
        game.Host.Step(2);
        // Brackets the time-out: after 24.5 seconds there is no prompt, and one more second brings
        // it up.
        game.Host.Advance(24.5);
        Assert.Null(Prompt());
        game.Host.Advance(1);

        var prompt = Prompt()!;
        Assert.Equal(Server_Request_Mediator.TIMEOUT_MESSAGE, prompt.Message);
        game.Host.Click(prompt._acceptButton!.GameObject);
        Assert.Equal(2, sent.Count);
        // The retry passes on the arguments of the first call, so the request is repeated in full.
        Assert.Equal(["x"], sent[1]);

        game.Host.Advance(26);
        Assert.NotNull(Prompt());
    }

    [Fact]
    public void A_cardinal_request_retries_from_beside_the_prompt_too_and_then_is_ordinary()
    {
        var (game, mediator, _) = Start();
        using var __ = game;
        int calls = 0;
        mediator.InvokeMethodRetryKardinal(_ => calls++, []);
        game.Host.Step(2);
        game.Host.Advance(25.5);
        var prompt = Prompt()!;
        Assert.Equal(Server_Request_Mediator.TIMEOUT_MESSAGE_KARDINAL, prompt.Message);
        // A point 4 units in from the corner of the outer button, so the press lands beside the
        // prompt. Raw pointer events are used so that the position decides what is hit.
        var r = prompt._ousideFrameButton!.Transform.ScreenRect;
        game.Host.Backend.HeadlessInput.PointerDown(new Vector2(r.X + 4, r.Y + 4));
        game.Host.Backend.HeadlessInput.PointerUp(new Vector2(r.X + 4, r.Y + 4));
        game.Host.Step(2);
        Assert.Equal(2, calls);

        game.Host.Advance(26);
        // The retry is sent as an ordinary request, so its own time-out shows the ordinary message
        // and not the cardinal one again.
        Assert.Equal(Server_Request_Mediator.TIMEOUT_MESSAGE, Prompt()!.Message);
    }

    [Fact]
    public void Without_retry_the_button_only_closes_the_prompt()
    {
        var (game, mediator, _) = Start();
        using var __ = game;
        int calls = 0;
        mediator.InvokeMethod(_ => calls++, false, true, false, []);
        game.Host.Step(2);
        game.Host.Advance(25.5);
        game.Host.Click(Prompt()!._acceptButton!.GameObject);
        // Still one call: accepting here closes the prompt without repeating the request.
        Assert.Equal(1, calls);
        Assert.Null(Prompt());
    }

    [Fact]
    public void Two_requests_in_flight_and_one_answer_stop_both_timers()
    {
        var (game, mediator, _) = Start();
        using var __ = game;
        mediator.InvokeMethodRetry(_ => { }, []);
        mediator.InvokeMethodRetry(_ => { }, []);
        game.Host.Step(3);
        // One stop clears both timers, as they are not counted per request. If one were left, the
        // 30 seconds below would bring up a prompt.
        mediator.StopTimeout();
        game.Host.Step(3);
        game.Host.Advance(30);
        Assert.Null(Prompt());
    }

    [Fact]
    public void Without_internet_the_sign_in_screen_hears_of_it_after_two_seconds_and_nothing_is_sent()
    {
        var (game, mediator, loading) = Start(internet: false);
        using var __ = game;
        var listener = new Listener();
        // With a listener set, the failure is reported to it. The next test sets none, and there
        // the game changes scene instead.
        mediator.Login = listener;
        int calls = 0;
        mediator.InvokeMethodRetry(_ => calls++, []);
        game.Host.Step(2);
        // The loading screen shows during the two-second wait, although nothing has been sent.
        Assert.True(loading.loader!.ActiveSelf);
        game.Host.Advance(2.2);
        Assert.Equal([Globals.Server_Errors.NO_INTERNET_CONNECTION], listener.Messages);
        Assert.False(loading.loader.ActiveSelf);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Without_internet_outside_the_sign_in_screen_the_game_goes_back_to_the_lobby()
    {
        // Starts outside the lobby, so that reaching it is a real change of scene.
        var game = new HeadlessGame(Scene_Names.TRIVIA_INTRO);
        using var __ = game;
        Utilities.Internet.Probe = () => false;
        Object_Mapper.FindObjectOfType<Server_Request_Mediator>()!.InvokeMethodRetry(_ => { }, []);
        game.Host.Advance(2.2);
        game.Host.StepUntil(() => SceneManager.ActiveScene.Name == Scene_Names.LOBBY, 30);
    }
}
