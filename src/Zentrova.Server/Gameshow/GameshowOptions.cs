namespace Zentrova.Server.Gameshow;

/// <summary>Settings of the gameshow ("Zentrova:Gameshow:*"). The rules themselves are in <see cref="GameshowRules"/>.</summary>
public sealed class GameshowOptions
{
    /// <summary>The start countdown ("CM") once enough players are seated.</summary>
    public int CountdownSeconds { get; set; } = 30;

    /// <summary>A full stage need not wait: the countdown goes down to this at once.</summary>
    public int FullStageSeconds { get; set; } = 5;

    /// <summary>
    /// How long a stage waits for people before bots fill its empty seats; empty or zero leaves bots out.
    /// </summary>
    public TimeSpan? BotsAfter { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How often a bot picks the right answer, 0 to 1.</summary>
    public double BotAccuracy { get; set; } = 0.75;

    public TimeSpan BotMinimumDelay { get; set; } = TimeSpan.FromSeconds(2);

    public TimeSpan BotMaximumDelay { get; set; } = TimeSpan.FromSeconds(9);

    /// <summary>The chance that a bot sends a quick-chat phrase or emoji after a round.</summary>
    public double BotChatChance { get; set; } = 0.3;

    /// <summary>How long an account that lost its connection in a running gameshow keeps its seat.</summary>
    public TimeSpan RejoinWindow { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>The answer time of a round, as the client's bar shows it.</summary>
    public TimeSpan RoundTime { get; set; } = TimeSpan.FromSeconds(12);

    /// <summary>Added to the round time, so a tap in the bar's last moment still arrives in time.</summary>
    public TimeSpan AnswerGrace { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>From "startIntro" to "start", while the stage lights up.</summary>
    public TimeSpan IntroTime { get; set; } = TimeSpan.FromSeconds(4);

    /// <summary>The longest wait after "start" for the players' "ready" before the first round.</summary>
    public TimeSpan ReadyTime { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>From "results" to the next round (or the winner), while the client shows the outcome.</summary>
    public TimeSpan ResultsPause { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A winner who has not chosen a box by then gets one chosen for him.</summary>
    public TimeSpan PrizeChoiceTime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>A show still undecided after this many rounds ends without a winner.</summary>
    public int MaxRounds { get; set; } = 30;
}
