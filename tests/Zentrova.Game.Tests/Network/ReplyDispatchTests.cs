/*
 * Follows a server reply from Extension_Responder to the screens subscribed to it, and checks the
 * handlers that copy replies into the player. A reply is matched to a screen by its _cmd and is
 * delivered on later frames, so those tests step the game before they look. The
 * Extension_Response_Invoker and updater tests call their methods directly and read the result at
 * once.
 */
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Game.Tests.Shell;

namespace Zentrova.Game.Tests.Network;

public class ReplyDispatchTests
{
    /// <summary>
    /// A minimal subscriber that maps only "start" and keeps each reply it gets.
    /// </summary>
    private sealed class Screen : Component, IResponse_Handler
    {
        public readonly List<object?> Received = new();
        public Dictionary<string, Action<object?>> ResponseHandlers { get; set; } = new();
        public void InitializeHandlers() => ResponseHandlers = new() { ["start"] = r => Received.Add(r) };
        public void SubscribeToResponses() => Extension_Responder.Instance.Subscribe(this);
        public void UnsubscribeFromResponses() => Extension_Responder.Instance.Unsubscribe(this);
    }

    private static Screen NewScreen(string name)
    {
        var screen = new GameObject(name).AddComponent<Screen>();
        // Comes before subscribing, so that the map already holds "start" when the responder first
        // knows the screen.
        screen.InitializeHandlers();
        screen.SubscribeToResponses();
        return screen;
    }

    [Fact]
    public void Two_screens_that_map_a_reply_both_get_the_same_object_on_later_frames()
    {
        using var game = new HeadlessGame();
        var a = NewScreen("a");
        var b = NewScreen("b");
        var reply = new JsonObject { ["_cmd"] = "start" };

        Extension_Responder.Instance.OnExtensionResponse(reply);
        // Nothing may arrive within the call itself; delivery waits for the stepping below.
        Assert.Empty(a.Received);
        game.Host.StepUntil(() => b.Received.Count > 0, 10);

        // Both screens receive one shared instance, so a handler that altered the reply would
        // alter it for the other screen too.
        Assert.Same(reply, Assert.Single(a.Received));
        Assert.Same(reply, Assert.Single(b.Received));
    }

    [Fact]
    public void A_screen_subscribed_twice_is_called_once_and_unsubscribed_screens_get_nothing()
    {
        using var game = new HeadlessGame();
        var a = NewScreen("a");
        a.SubscribeToResponses();
        var gone = NewScreen("gone");
        gone.UnsubscribeFromResponses();

        Extension_Responder.Instance.OnExtensionResponse(new JsonObject { ["_cmd"] = "start" });
        // A reply without _cmd has no handler to go to; it must be dropped without disturbing the
        // valid one before it.
        Extension_Responder.Instance.OnExtensionResponse(new JsonObject { ["nocmd"] = 1 });
        game.Host.Step(4);

        Assert.Single(a.Received);
        Assert.Empty(gone.Received);
    }

    /// <summary>
    /// The place before the comma is taken: "12,40" gives 12. "x" does not parse, so the preset 3
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("12,40", 12)]
    [InlineData("7", 7)]
    [InlineData("x", 3)]
    public void Chart_takes_the_first_number_and_ignores_what_does_not_parse(string pos, int expected)
    {
        using var game = new HeadlessGame();
        Globals.Player.Myself = new Me { _chartPosition = 3 };
        Extension_Response_Invoker.RefreshChartPosition(new JsonObject { ["pos"] = pos });
        Assert.Equal(expected, Globals.Player.Myself._chartPosition);
        // 3 is the starting value, so any other expected value means the text was parsed, and only
        // then is a leaderboard refresh asked for.
        Assert.Equal(expected != 3, Object_Mapper.FindObjectOfType<Game_Manager>()!.RefreshLeaderboard);
    }

    [Fact]
    public void Km_adds_up_and_coins_that_are_not_a_number_change_nothing()
    {
        using var game = new HeadlessGame();
        Globals.Player.Myself = new Me { _coins = 50 };
        // Distance is accepted as text or as a number and is added up: 30 + 30 = 60.
        Extension_Response_Invoker.UpdateAccumilatedKm(new JsonObject { ["km"] = "30" });
        Extension_Response_Invoker.UpdateAccumilatedKm(new JsonObject { ["km"] = 30 });
        Extension_Response_Invoker.UpdateCoins(new JsonObject { ["c"] = "lots" });
        Assert.Equal(60, Globals.Player.Myself._kmAccumilated);
        Assert.Equal(50, Globals.Player.Myself._coins);
        // Coins replace the balance instead of adding to it: 50 becomes 75, not 125.
        Extension_Response_Invoker.UpdateCoins(new JsonObject { ["c"] = "75" });
        Assert.Equal(75, Globals.Player.Myself._coins);
    }

    [Fact]
    public void A_variables_update_of_the_wrong_shape_is_logged_and_ignored()
    {
        using var game = new HeadlessGame();
        var updater = Object_Mapper.FindObjectOfType<User_Variables_Updater>()!;
        var errors = new List<string>();
        void Listen(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        // A static event, so the listener is removed in the finally block to keep it out of other
        // tests.
        Log.Written += Listen;
        try
        {
            updater.UpdateUserVariables("nonsense");
            // An array of the right length whose first item is not a user. It gets past the first
            // shape check and fails on its contents, so the second error differs and quotes the
            // value.
            updater.UpdateUserVariables(new object?[] { "not a user", new List<string>() });
        }
        finally { Log.Written -= Listen; }
        Assert.EndsWith(" > User Variables Updater > UpdateUserVariables > Wrong parameter type!", errors[0]);
        Assert.StartsWith("Parameter mismatch! User = not a user | Variables = ", errors[1]);
    }
}
