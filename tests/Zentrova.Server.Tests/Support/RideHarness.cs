using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Zentrova.Server.Content;
using Zentrova.Server.Games;
using Zentrova.Server.Ride;

namespace Zentrova.Server.Tests.Support;

/// <summary>The ride's rules object in a recording room on a manual clock, with the winnings it stored.</summary>
public sealed class RideHarness : RoomRecorder, IRideRoom
{
    public const string OwnerKey = "17";
    public const int DriverId = 1;

    private RideHarness(int seed, Action<RideOptions>? configure)
    {
        Options = new RideOptions { BotsWhenAlone = false };
        configure?.Invoke(Options);
        Game = new RideGame(this, SampleBank, Options, OwnerKey, Clock, new Random(seed));
    }

    public static QuestionBank SampleBank { get; } =
        QuestionBank.Load(Path.Combine(QuestionBank.DefaultFolder, QuestionBank.SampleFolder), NullLogger.Instance);

    public RideOptions Options { get; }

    public RideGame Game { get; }

    public List<RideProgress> Stored { get; } = [];

    public List<int> Humans { get; } = [];

    /// <summary>An open waiting room with the driver (account 17) and passengers (accounts 18, 19, ...) seated.</summary>
    public static RideHarness Waiting(int humans, Action<RideOptions>? configure = null, int seed = 1)
    {
        var harness = new RideHarness(seed, configure);
        harness.Game.Open();
        for (var i = 0; i < humans; i++)
        {
            var id = DriverId + i;
            harness.Game.PlayerEntered(new GameUser(id, $"player{id}", 17 + i, IsBot: false, OwnerKey: (17 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            harness.Humans.Add(id);
        }
        return harness;
    }

    /// <summary>A ride started by its driver, everyone ready, the first question open.</summary>
    public static RideHarness Running(int humans, Action<RideOptions>? configure = null, int seed = 1)
    {
        var harness = Waiting(humans, configure, seed);
        harness.Game.Command(DriverId, "start", new JsonObject { ["type"] = "cab" });
        foreach (var id in harness.Humans)
        {
            harness.Game.Command(id, "ready", []);
        }
        Assert.Equal(RidePhase.Question, harness.Game.Phase);
        return harness;
    }

    public void Send(string command, int userId, JsonObject? data = null) => Game.Command(userId, command, data ?? []);

    public void Answer(int userId, int num) => Send("answer", userId, new JsonObject { ["num"] = num });

    public int Wrong => Game.RightAnswer % 4 + 1;

    /// <summary>The first <paramref name="right"/> humans answer right, the others wrong; then the clock runs to the next step.</summary>
    public void Round(int right)
    {
        Assert.Equal(RidePhase.Question, Game.Phase);
        var answer = Game.RightAnswer;
        var wrong = Wrong;
        for (var i = 0; i < Humans.Count; i++)
        {
            Answer(Humans[i], i < right ? answer : wrong);
        }
        Assert.NotEqual(RidePhase.Question, Game.Phase);
        Continue();
    }

    /// <summary>Runs the clock past the pause after a question or station.</summary>
    public void Continue()
    {
        if (Game.Phase == RidePhase.Pause)
        {
            Advance(Options.StationPause);
        }
    }

    /// <summary>Everyone right until the ride stops at a roadblock, ends, or reaches <paramref name="km"/>.</summary>
    public void DriveTo(int km)
    {
        while (Game.Km < km && Game.Phase == RidePhase.Question)
        {
            Round(Humans.Count);
        }
    }

    // ----- the room -----

    void IRideRoom.SetDestination(int topic) => Variables["destination"] = topic.ToString(System.Globalization.CultureInfo.InvariantCulture);

    void IRideRoom.Store(IReadOnlyList<RideProgress> progress) => Stored.AddRange(progress);
}
