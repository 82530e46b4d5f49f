using BenchmarkDotNet.Attributes;
using Zentrova.Engine;
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;
using Zentrova.Game;

namespace Zentrova.Benchmarks.Frame;

/// <summary>
/// One frame of a ride while a question is open: four seats, the roof's idle wave running on the board and
/// the right-answer waves on the seats' roofs, the timer bar draining, the auras breathing and a chat with
/// a screen of lines. The waves light tiles every quarter to three quarters of a second; what that costs
/// falls into the per-frame average.
/// </summary>
[MemoryDiagnoser]
public class RideFrameBenchmark
{
    public const string SCENE = "Ride_Benchmark";
    public const int ChatLines = 12;
    public const int WarmUpFrames = 90;

    private HeadlessHost _host = null!;
    private Trivia_Board _board = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = StartRide(out _board);
        _host.Step(WarmUpFrames);
    }

    /// <summary>The ride screen with its players, a question and a chat, before any warm-up frame.</summary>
    internal static HeadlessHost StartRide(out Trivia_Board board)
    {
        Log.WriteToConsole = false;
        Globals.General.MUTE = true;
        var host = new HeadlessHost();
        Executor.Clear();
        Executor.Resume();
        Game_Scenes.Register();
        Globals.Player.Myself = new Me { UserName = "dana" };
        Trivia_Board? built = null;
        SceneManager.Register(SCENE, () =>
        {
            var screen = Scene_Common.Build(SCENE);
            var region = new GameObject("Chat_Region", screen.Transform);
            var r = Trivia_Board.CHAT_REGION;
            region.Transform.Place(Vector2.Zero, new Vector2(r.Width, r.Height), new Vector2(r.X, r.Y), Vector2.Zero);
            var chat = Chats_List_Panel.Build(region.Transform, false);
            built = Trivia_Board.Build(screen.Transform, chat);
            string[] names = ["dana", "omer", "noa", "eli"];
            var players = new Dictionary<string, Player>(StringComparer.Ordinal);
            for (int i = 0; i < names.Length; i++) players[names[i]] = new Player(names[i], i, null, 11 + i) { Owner = i == 0 };
            built.PlayersList = players;
        });
        SceneManager.LoadScene(SCENE);
        host.Step(2);
        board = built ?? throw new InvalidOperationException("The ride screen was not built");
        var panel = board._chat!;
        for (int i = 0; i < ChatLines; i++)
            panel.GenerateChatUI(new object?[] { i % 2 == 0 ? "omer" : "noa", $"שורה {i} של צ'אט בנסיעה", Color.White });
        board.UpdateBoardFuelMeter("16");
        Ask(board);
        foreach (var seat in board._players) seat?.Roof?.RightAnswer();
        return host;
    }

    /// <summary>A question with a long timer, so it stays open however long the benchmark runs.</summary>
    private static void Ask(Trivia_Board board)
    {
        board.TimerTime = 1_000_000;
        board.ResetAnswers();
        board.UpdateBoard("מהי עיר הבירה של צרפת, העיר שבה נמצא מגדל אייפל?", ["פריז", "ליון", "מרסיי", "ניס"]);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void SteadyRideFrame()
    {
        _host.Step();
        // Every ten seconds of frames the seats' roofs answer again, as they do after each question.
        if (++_frame % 300 == 0)
            foreach (var seat in _board._players) seat?.Roof?.RightAnswer();
    }
}
