using System.Text.Json.Nodes;
using Zentrova.Server.Games;
using Zentrova.Server.Gameshow;

namespace Zentrova.Server.Tests.Support;

/// <summary>The gameshow's rules object in a recording room on a manual clock, with the prizes it stored.</summary>
public sealed class GameshowHarness : RoomRecorder, IGameshowRoom
{
    private GameshowHarness(int seed, Action<GameshowOptions>? configure)
    {
        Options = new GameshowOptions { BotsAfter = null };
        configure?.Invoke(Options);
        Game = new GameshowGame(this, RideHarness.SampleBank, Options, "show", Clock, new Random(seed));
    }

    public GameshowOptions Options { get; }

    public GameshowGame Game { get; }

    public List<GameshowAward> Stored { get; } = [];

    public List<int> Humans { get; } = [];

    /// <summary>An open stage with people seated: users 1, 2, ... of accounts 17, 18, ...</summary>
    public static GameshowHarness Waiting(int humans, Action<GameshowOptions>? configure = null, int seed = 1)
    {
        var harness = new GameshowHarness(seed, configure);
        harness.Game.Open();
        for (var i = 0; i < humans; i++)
        {
            harness.Enter(1 + i);
        }
        return harness;
    }

    /// <summary>A show past its countdown and intro, everyone ready, the first round open.</summary>
    public static GameshowHarness Running(int humans, Action<GameshowOptions>? configure = null, int seed = 1)
    {
        var harness = Waiting(humans, configure, seed);
        harness.Advance(TimeSpan.FromSeconds(harness.Options.CountdownSeconds));
        harness.Advance(harness.Options.IntroTime);
        foreach (var id in harness.Humans)
        {
            harness.Send("ready", id);
        }
        Assert.Equal(GameshowPhase.Question, harness.Game.Phase);
        return harness;
    }

    public void Enter(int userId)
    {
        Game.PlayerEntered(new GameUser(userId, $"player{userId}", 16 + userId, IsBot: false, OwnerKey: (16 + userId).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Humans.Add(userId);
    }

    public void Send(string command, int userId, JsonObject? data = null) => Game.Command(userId, command, data ?? []);

    public void Answer(int userId, int num) => Send("answer", userId, new JsonObject { ["num"] = num });

    public int Wrong => 3 - Game.RightAnswer;

    /// <summary>Each listed player answers: 'R' right, 'W' wrong, '-' not at all; then the round's time runs out.</summary>
    public void Round(string answers)
    {
        Assert.Equal(GameshowPhase.Question, Game.Phase);
        var right = Game.RightAnswer;
        for (var i = 0; i < answers.Length; i++)
        {
            if (answers[i] != '-')
            {
                Answer(Humans[i], answers[i] == 'R' ? right : 3 - right);
            }
        }
        if (Game.Phase == GameshowPhase.Question)
        {
            Advance(Options.RoundTime + Options.AnswerGrace);
        }
    }

    /// <summary>The results of the last round: each listed answer's user and status.</summary>
    public IReadOnlyList<(int UserId, int Status)> LastAnswers =>
        Last("results")["answers"]!.AsArray().Select(a => ((int)a!["userId"]!, (int)a["status"]!)).ToArray();

    void IGameshowRoom.Store(GameshowAward award) => Stored.Add(award);
}
