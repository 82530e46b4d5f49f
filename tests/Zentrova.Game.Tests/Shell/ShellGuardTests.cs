/*
 * Checks effects that a player would not see on one screen, by calling the shared services
 * directly: Executor, Sound_Manager, Comm and User_Variables_Updater. These work on static state,
 * so a test sets the part it depends on before it acts. Each test builds its own HeadlessGame and
 * asserts on a recorded list or a flag.
 */
using Zentrova.Engine;
using Zentrova.Game.Tests.Network;

namespace Zentrova.Game.Tests.Shell;

/// <summary>Shell duties that no screen shows at once: what the executor keeps, what a scene change stops, what the end closes.</summary>
public class ShellGuardTests
{
    [Fact]
    public void Clearing_the_executor_keeps_the_calls_waiting_for_the_next_scene()
    {
        using var game = new HeadlessGame();
        var ran = new List<string>();
        Executor.ExecuteOnLevelLoad(_ => ran.Add("with parameter"), null);
        Executor.ExecuteOnLevelLoad(() => ran.Add("without"));
        Executor.QueueExecution(() => ran.Add("frame call"));

        // Drops the ordinary queue only. The calls registered for a level load must survive,
        // because they belong to the scene that comes next.
        Executor.Clear();
        Executor.RunLevelLoadQueues();

        Assert.Equal(["with parameter", "without"], ran);
    }

    [Fact]
    public void Going_to_another_scene_stops_every_sound()
    {
        using var game = new HeadlessGame(Scene_Names.TRIVIA_INTRO);
        Globals.General.MUTE = false;
        var sound = Sound_Manager.Instance;
        // The tone lasts five seconds, so it cannot have ended by itself when the test finds it
        // silent after GoTo.
        sound.PlaySound(AudioClip.Tone("beep", 440, 5), 1);
        Assert.True(sound.efxSource!.IsPlaying);

        Object_Mapper.FindObjectOfType<Scene_Traversal>()!.GoTo(HeadlessGame.BARE);

        Assert.False(sound.efxSource.IsPlaying);
    }

    [Fact]
    public void The_end_of_the_game_closes_the_connection()
    {
        // Not a using declaration, because disposing the game is the very step under test.
        var game = new HeadlessGame();
        var client = new RecordingServerClient { IsConnected = true };
        Comm.Reset(client);

        game.Dispose();

        // Other recorded calls are filtered out, but the order of these three counts: logout needs
        // a connection that is still open.
        Assert.Equal(["logout", "disconnect", "dispose"], client.Calls.Where(c => c is "logout" or "disconnect" or "dispose"));
    }

    [Fact]
    public void A_rank_change_of_another_player_is_not_the_players_own()
    {
        using var game = new HeadlessGame();
        Comm.Reset(new RecordingServerClient { IsConnected = true });
        Globals.Player.Myself = new Me { User = new Rooms.Client.User(1, "me", true, new Dictionary<string, System.Text.Json.JsonElement>()) };
        var manager = Game_Manager.Ensure();
        // Cleared first, so that a later true can only come from the update.
        manager.RankUp = false;
        var other = new Rooms.Client.User(2, "dana", false, new Dictionary<string, System.Text.Json.JsonElement> { ["r"] = System.Text.Json.JsonSerializer.SerializeToElement("5") });
        var updater = Object_Mapper.FindObjectOfType<User_Variables_Updater>()!;

        // The argument holds the user and the names of the changed variables. User 2 is not the
        // player, whose id is 1, so the flag must stay false.
        updater.UpdateUserVariables(new object?[] { other, new[] { "r" } });
        Assert.False(manager.RankUp);

        updater.UpdateUserVariables(new object?[] { Globals.Player.Myself.User, new[] { "r" } });
        Assert.True(manager.RankUp);
        manager.RankUp = false;
        // The player is static and would otherwise carry this test's user into the next one.
        Globals.Player.Myself = new Me();
    }
}
