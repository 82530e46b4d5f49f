namespace Zentrova.Server.Ride;

/// <summary>Settings of the trivia ride ("Zentrova:Ride:*"). The rules themselves are in <see cref="RideRules"/>.</summary>
public sealed class RideOptions
{
    /// <summary>The waiting room's countdown ("CM") once the room opens.</summary>
    public int WaitingSeconds { get; set; } = 30;

    /// <summary>A driver who starts alone gets bots in the empty seats.</summary>
    public bool BotsWhenAlone { get; set; } = true;

    /// <summary>How often a bot picks the right answer, 0 to 1.</summary>
    public double BotAccuracy { get; set; } = 0.7;

    public TimeSpan BotMinimumDelay { get; set; } = TimeSpan.FromSeconds(2);

    public TimeSpan BotMaximumDelay { get; set; } = TimeSpan.FromSeconds(8);

    /// <summary>The chance that a bot says a built-in phrase after a question.</summary>
    public double BotPhraseChance { get; set; } = 0.15;

    /// <summary>How long an account that lost its connection in a running ride keeps its seat.</summary>
    public TimeSpan RejoinWindow { get; set; } = TimeSpan.FromSeconds(60);

    public TimeSpan QuestionTime { get; set; } = TimeSpan.FromSeconds(24);

    public TimeSpan RoadblockTime { get; set; } = TimeSpan.FromSeconds(41);

    /// <summary>The longest wait for the players' "ready" before the first question.</summary>
    public TimeSpan IntroTime { get; set; } = TimeSpan.FromSeconds(6);

    /// <summary>From "results" to the next question, while the client shows the outcome.</summary>
    public TimeSpan ResultsPause { get; set; } = TimeSpan.FromSeconds(4);

    /// <summary>From a station's "checkpoint" to the next question, while the client shows the station.</summary>
    public TimeSpan StationPause { get; set; } = TimeSpan.FromSeconds(8);

    /// <summary>An announced roadblock whose driver does not open it is opened after this time.</summary>
    public TimeSpan RoadblockOpenTime { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Folder of the question files; Content/Questions beside the program when not set.</summary>
    public string? QuestionsFolder { get; set; }
}
