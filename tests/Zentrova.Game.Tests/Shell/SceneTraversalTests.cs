/*
 * Runs scene changes, loading displays and the exit button on a HeadlessGame, with no real window.
 * A test usually finds the component under test through Object_Mapper, calls it, and then moves
 * the game on by stepping the host, so what holds before a step and after it can be checked apart.
 * Replies go through the static Executor, which is paused while a scene loads. Two small helpers,
 * Recorder and CountingLogic, write down what ran so that the tests can assert on it.
 */
using Zentrova.Engine;

namespace Zentrova.Game.Tests.Shell;

public class SceneTraversalTests
{
    /// <summary>A screen of the lobby that records the replies it handles.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so entries outlive a test; a test that reads the list clears it first.
        /// </summary>
        public static readonly List<string> Handled = new();
        /// <summary>
        /// The scene name is read when the reply runs, not when it is queued, so the entry
        /// "lobby:roomList" proves that the scene had already changed.
        /// </summary>
        public static void Handle(object? reply) => Handled.Add($"{SceneManager.ActiveScene.Name}:{reply}");
    }

    [Fact]
    public void A_reply_that_arrives_during_the_load_runs_in_the_new_scene_after_it_is_in_place()
    {
        using var game = new HeadlessGame(Scene_Names.TRIVIA_INTRO);
        Recorder.Handled.Clear();
        var traversal = Object_Mapper.FindObjectOfType<Scene_Traversal>()!;

        // The executor must be paused as soon as this call returns, before any step, or a reply
        // queued next could run in the old scene.
        traversal.GoTo(Scene_Names.LOBBY, true, true);
        Assert.True(Executor.IsPaused);
        Executor.QueueExecution(Recorder.Handle, "roomList");
        // One step with the executor paused must leave the reply waiting.
        game.Host.Step();
        Assert.Empty(Recorder.Handled);

        game.Host.StepUntil(() => Recorder.Handled.Count > 0, 30);
        Assert.Equal(["lobby:roomList"], Recorder.Handled);
        Assert.False(Executor.IsPaused);
    }

    [Fact]
    public void Going_to_a_scene_clears_the_messages_and_the_progress_bar_ends_itself()
    {
        using var game = new HeadlessGame(Scene_Names.TRIVIA_INTRO);
        game.Prompt<Prompt_Accept>().Setup("x");
        Object_Mapper.FindObjectOfType<Scene_Traversal>()!.GoTo(Scene_Names.LOBBY);
        // Checked without a step in between: the prompt set up above must be gone from the canvas
        // when GoTo returns.
        Assert.Equal(0, game.MainCanvas.Transform.ChildCount);
        Assert.NotNull(Object_Mapper.FindObjectOfType<Loading_Screen_Progress_Bar>());

        game.Host.StepUntil(() => SceneManager.ActiveScene.Name == Scene_Names.LOBBY, 30);
        // The bar may outlive the moment the lobby becomes active, so it gets two more steps to
        // remove itself.
        game.Host.Step(2);
        Assert.Null(Object_Mapper.FindObjectOfType<Loading_Screen_Progress_Bar>());
    }

    [Fact]
    public void Outside_a_room_the_progress_bar_shows_no_tip()
    {
        using var game = new HeadlessGame(Scene_Names.TRIVIA_INTRO);
        Object_Mapper.FindObjectOfType<Scene_Traversal>()!.GoTo(Scene_Names.LOBBY);
        var bar = Object_Mapper.FindObjectOfType<Loading_Screen_Progress_Bar>()!;
        Assert.False(bar._tipContainer!.ActiveSelf);
    }

    [Theory]
    [InlineData("apptc_5", true)]
    [InlineData("apptg_5", false)]
    [InlineData("lobby", false)]
    public void Heading_into_a_ride_the_progress_bar_shows_a_tip(string room, bool shown)
    {
        using var game = new HeadlessGame();
        var client = new Network.RecordingServerClient { IsConnected = true };
        // The client has to be in place before it raises the joined room, and the room must be
        // known before GoTo, because the tip depends on the room's name.
        Comm.Reset(client);
        client.RaiseRoomJoined(room);
        Object_Mapper.FindObjectOfType<Scene_Traversal>()!.GoTo(Scene_Names.TRIVIA_INTRO);
        game.Host.Step();

        var bar = Object_Mapper.FindObjectOfType<Loading_Screen_Progress_Bar>()!;
        Assert.Equal(shown, bar._tipContainer!.ActiveInHierarchy);
        // Any of the tips may be chosen, so the label is compared with the whole list, put through
        // the same FixBiDiText conversion.
        if (shown) Assert.Contains(bar._tip!.Text, Globals.TIPS.Select(Utilities.Text.FixBiDiText));
    }

    [Fact]
    public void Two_pending_requests_show_one_loading_animation_and_one_unload_hides_it()
    {
        using var game = new HeadlessGame();
        var loading = Object_Mapper.FindObjectOfType<Loading_Screen_Infinite>()!;
        loading.Loading();
        var first = loading.loader;
        loading.Loading();
        // The second request must reuse the loader object of the first; a new one would leave two
        // children and need two unloads.
        Assert.Same(first, loading.loader);
        Assert.Equal(1, loading.Transform.ChildCount);
        loading.Unload();
        Assert.False(loading.loader!.ActiveSelf);
    }

    [Fact]
    public void The_exit_button_exits_once()
    {
        using var game = new HeadlessGame();
        var logic = new GameObject("Logic").AddComponent<CountingLogic>();
        var exit = UiKit.Button(game.MainCanvas.Transform, "Exit", "x").Button;
        var exitGame = exit.GameObject.AddComponent<Exit_Game>();
        exit.OnClick.AddListener(() => exitGame.Quit(Scene_Names.LOBBY));
        game.Host.Step();
        game.Host.Click(exit.GameObject);
        // The second click must not reach ExitGame again, so the count stays at 1.
        game.Host.Click(exit.GameObject);
        Assert.Equal(1, logic.Exits);
    }

    private sealed class CountingLogic : Game_Logic_Base
    {
        public int Exits;
        public override void InitializeHandlers() { }
        /// <summary>
        /// Counts the call instead of leaving the scene, so the button is still there for a second
        /// click.
        /// </summary>
        public override void ExitGame(bool updateProgress, string room) => Exits++;
    }
}
