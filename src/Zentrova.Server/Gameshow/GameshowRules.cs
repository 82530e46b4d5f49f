namespace Zentrova.Server.Gameshow;

/// <summary>The "info" codes of the gameshow's "endGame" status and its "msg" codes.</summary>
public static class GameshowCodes
{
    /// <summary>Nobody still in answered a round at all: no winner.</summary>
    public const int NotParticipating = 1;
    public const int Win = 6;
    public const int GeneralError = 10;
    /// <summary>No winner: the contestants left, or the show reached its last round undecided.</summary>
    public const int NoWinner = 12;
    /// <summary>"msg": too few players to start; the countdown stopped.</summary>
    public const int NotEnoughPlayers = 13;
}

public enum PrizeKind
{
    Coins,
    AchievementPoints,
    Item,
    Subscription,
}

/// <summary>One prize of a box, or the coins of the advertisement after a loss.</summary>
public sealed record GameshowPrize(PrizeKind Kind, int Value)
{
    /// <summary>The member of "present" that names this prize, as the client reads it.</summary>
    public string Member => Kind switch
    {
        PrizeKind.Coins => "coins",
        PrizeKind.AchievementPoints => "achiviePoints",
        PrizeKind.Item => "item",
        _ => "subscription",
    };

    public int Coins => Kind == PrizeKind.Coins ? Value : 0;
}

/// <summary>
/// A prize for one account, with the key that makes storing it happen once however often it is asked for.
/// </summary>
public sealed record GameshowAward(string Claim, int AccountId, int UserId, GameshowPrize Prize);

/// <summary>The gameshow's fixed rules: seats, boxes, prizes and the coins offered after a loss.</summary>
public static class GameshowRules
{
    public const int Seats = 8;
    public const int MinimumPlayers = 2;
    // As many as the stage shows.
    public const int PrizeBoxes = 4;

    /// <summary>The items a box may hold; their titles and pictures come with the client.</summary>
    public static readonly IReadOnlyList<int> Items = [1810, 1811, 4771, 4772, 4773, 5261, 5262, 6587, 6803, 7114, 21375, 21376, 21377, 31000, 31001];

    /// <summary>By tier: the prizes improve after round 3 and again after round 10, as the client's messages say.</summary>
    private static readonly int[][] CoinPrizes = [[250, 500], [1_000, 2_000], [3_000, 5_000]];
    private static readonly int[][] PointPrizes = [[20], [50, 100], [100, 200]];
    private static readonly int[][] SubscriptionDays = [[3], [7], [14, 30]];

    /// <summary>0 for a show won in rounds 1 to 3, 1 for rounds 4 to 10, 2 after that.</summary>
    public static int Tier(int rounds) => rounds switch { <= 3 => 0, <= 10 => 1, _ => 2 };

    /// <summary>A box's prize: coins most often, then achievement points, an item, or days of subscription.</summary>
    public static GameshowPrize ChoosePrize(int rounds, Random random)
    {
        var tier = Tier(rounds);
        var roll = random.Next(100);
        return roll switch
        {
            < 40 => new GameshowPrize(PrizeKind.Coins, Pick(CoinPrizes[tier], random)),
            < 65 => new GameshowPrize(PrizeKind.AchievementPoints, Pick(PointPrizes[tier], random)),
            < 90 => new GameshowPrize(PrizeKind.Item, Pick(Items, random)),
            _ => new GameshowPrize(PrizeKind.Subscription, Pick(SubscriptionDays[tier], random)),
        };
    }

    /// <summary>The coins an eliminated player gets for watching the advertisement: 100 a round played, up to 1,000.</summary>
    public static int LossOffer(int roundsPlayed) => Math.Clamp(100 * roundsPlayed, 100, 1_000);

    private static int Pick(IReadOnlyList<int> choices, Random random) => choices[random.Next(choices.Count)];
}
