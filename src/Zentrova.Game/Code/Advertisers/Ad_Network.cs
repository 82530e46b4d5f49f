namespace Zentrova.Game;

/// <summary>
/// The advertising network the slots talk to. Its events may be raised on any thread a network chooses;
/// the house network raises them on the main thread during a frame.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; <paramref name="onComplete"/> gets a readable status once it is ready.</summary>
    void Initialize(Action<string> onComplete);

    /// <summary>Whether the app pauses while an advertisement covers it (phones that need it).</summary>
    void SetPauseAppWhileShowing(bool pause);

    /// <summary>Applies to every request made after it.</summary>
    void SetRequestConfiguration(AdRequestConfiguration configuration);

    IInterstitialAdUnit CreateInterstitial(string unitId);
    IRewardedAdUnit CreateRewarded(string unitId);
}

/// <summary>The rules every request carries: who the players are, what they may see, which devices only test.</summary>
public sealed record AdRequestConfiguration
{
    /// <summary>Requests are for users under the age of consent.</summary>
    public bool TagForUnderAgeOfConsent { get; init; }
    /// <summary>The highest content rating allowed, e.g. "G" for a general audience.</summary>
    public string MaxAdContentRating { get; init; } = AdContentRating.General;
    public IReadOnlyList<string> TestDeviceIds { get; init; } = [];
}

public static class AdContentRating
{
    public const string General = "G";
    public const string ParentalGuidance = "PG";
    public const string Teen = "T";
    public const string Mature = "MA";
}

/// <summary>A request for one advertisement; the game only ever sends the default one.</summary>
public sealed record AdRequest
{
    public static readonly AdRequest Default = new();
}

/// <summary>What a finished rewarded advertisement grants, as the network describes it.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>One advertisement of a unit: loaded, shown once, then replaced by a new one.</summary>
public interface IAdUnit
{
    string UnitId { get; }
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

public interface IInterstitialAdUnit : IAdUnit;

public interface IRewardedAdUnit : IAdUnit
{
    /// <summary>Raised when the advertisement was watched to its end.</summary>
    event Action<AdReward>? OnUserEarnedReward;
}
