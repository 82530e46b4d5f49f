using BenchmarkDotNet.Attributes;
using Zentrova.Engine;
using Zentrova.Engine.Headless;
using Zentrova.Game;
using Zentrova.Game.GameShow;

namespace Zentrova.Benchmarks.Frame;

/// <summary>
/// One frame of the gameshow's stage while a round is open: eight seats with their auras breathing, the
/// spotlights lit, the floor's glow running and the time bar draining. A second case is the winner's show,
/// where eight spotlight loops and the floor's waves step every fraction of a second; what the waves cost
/// falls into the per-frame average.
/// </summary>
[MemoryDiagnoser]
public class GameshowFrameBenchmark
{
    public const string SCENE = "Gameshow_Benchmark";
    public const int WarmUpFrames = 120;

    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool WinnersShow { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = StartStage(WinnersShow, out _);
        _host.Step(WarmUpFrames);
    }

    /// <summary>The stage with eight seated players and a round open, before any warm-up frame.</summary>
    internal static HeadlessHost StartStage(bool winnersShow, out Gameshow_Board board)
    {
        Log.WriteToConsole = false;
        Globals.General.MUTE = true;
        var host = new HeadlessHost();
        Executor.Clear();
        Executor.Resume();
        Game_Scenes.Register();
        Globals.Player.Myself = new Me { UserName = "dana" };
        Gameshow_Board? built = null;
        SceneManager.Register(SCENE, () =>
        {
            var screen = Scene_Common.Build(SCENE);
            built = Gameshow_Board.Build(screen.Transform);
            string[] names = ["dana", "omer", "noa", "eli", "yael", "tom", "gal", "roni"];
            for (int i = 0; i < names.Length; i++) built.AddNewPlayer(new Player(names[i], i, null, 11 + i) { Owner = i == 0 });
        });
        SceneManager.LoadScene(SCENE);
        host.Step(2);
        board = built ?? throw new InvalidOperationException("The stage was not built");
        var stage = board.Stage!;
        board.CountdownGame("1");
        stage.Countdown();
        stage.RemoveMessageBoxInstruction();
        // A long answer time keeps the round open however long the benchmark runs.
        board.TimerTime = 1_000_000;
        board.ResetAnswers();
        board.UpdateBoard("האם החמור הוא בעל החיים הלאומי של ישראל?", 1, ["נכון", "לא נכון"]);
        stage.BeginRound();
        if (winnersShow)
        {
            board.ShowWinner("dana", true);
            board.WinGame();
        }
        return host;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void SteadyStageFrame() => _host.Step();
}
