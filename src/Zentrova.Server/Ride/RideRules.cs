using System.Text;

namespace Zentrova.Server.Ride;

public enum StationKind
{
    /// <summary>Reaching it pays its coins at once.</summary>
    Station,

    /// <summary>The driver must answer a roadblock question; passing pays its coins.</summary>
    Roadblock,

    /// <summary>The destination: the million, and the ride ends won.</summary>
    Million,
}

/// <summary>A place on the route. <see cref="Coins"/> is what the players have won in all once they pass it.</summary>
public sealed record Station(int Km, StationKind Kind, int Coins);

/// <summary>The ride's fixed rules: the route, fuel, upgrades and the reward table of the advertisement.</summary>
public static class RideRules
{
    public const int Seats = 4;
    public const int KmPerRightAnswer = 10;
    public const int FuelPerPlayer = 4;
    public const int ExtraFuel = 4;
    public const int MissedQuestionsInARow = 3;
    public const int Destination = 1000;
    public const int Million = 1_000_000;

    public const string FiftyFifty = "up_5050";
    public const string MoreFuel = "up_fuel";
    public const string NextQuestion = "up_nextQ";

    public static readonly IReadOnlyList<Station> Route =
    [
        new(90, StationKind.Station, 500),
        new(190, StationKind.Station, 1_000),
        new(310, StationKind.Station, 5_000),
        new(430, StationKind.Station, 10_000),
        new(550, StationKind.Roadblock, 50_000),
        new(700, StationKind.Station, 100_000),
        new(850, StationKind.Roadblock, 500_000),
        new(Destination, StationKind.Million, Million),
    ];

    /// <summary>Each upgrade becomes usable, once per ride, when the ride's km reach its mark.</summary>
    public static readonly IReadOnlyList<(string Upgrade, int Km)> Upgrades =
    [
        (FiftyFifty, 310),
        (MoreFuel, 550),
        (NextQuestion, 850),
    ];

    /// <summary>The coins a watched advertisement pays after a ride ("adArr"), by what the ride had won.</summary>
    public static readonly IReadOnlyList<int> AdRewards = [250, 500, 1_000, 2_500, 5_000, 10_000, 25_000, 50_000, 100_000];

    /// <summary>The entry of <see cref="AdRewards"/> for the coins won: 0 for none, then one per station reached.</summary>
    public static int AdReward(int coinsWon)
    {
        var index = coinsWon switch
        {
            <= 0 => 0,
            <= 500 => 1,
            <= 1_000 => 2,
            <= 5_000 => 3,
            <= 10_000 => 4,
            <= 50_000 => 5,
            <= 100_000 => 6,
            < Million => 7,
            _ => 8,
        };
        return AdRewards[index];
    }

    /// <summary>
    /// A roadblock answer as it is compared: final letters as ordinary ones, and no niqqud, geresh, gershayim,
    /// punctuation or spaces, so "דוד בן-גוריון" and "דודבנגוריונ" count the same.
    /// </summary>
    public static string NormalizeRoadblockAnswer(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var c in text.Normalize(NormalizationForm.FormD))
        {
            var kept = c switch
            {
                'ך' => 'כ',
                'ם' => 'מ',
                'ן' => 'נ',
                'ף' => 'פ',
                'ץ' => 'צ',
                _ when c is >= '\u0591' and <= '\u05C7' => '\0', // cantillation and niqqud marks
                '\u05F3' or '\u05F4' => '\0', // geresh, gershayim
                _ when char.IsWhiteSpace(c) || char.IsPunctuation(c) || char.IsSymbol(c) => '\0',
                _ when char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.NonSpacingMark => '\0',
                _ => c,
            };
            if (kept != '\0')
            {
                builder.Append(kept);
            }
        }
        return builder.ToString().Normalize(NormalizationForm.FormC);
    }
}
