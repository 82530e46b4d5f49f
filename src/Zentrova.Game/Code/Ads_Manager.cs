namespace Zentrova.Game;

/// <summary>
/// Starts the advertising network and owns the game's eight advertisement slots, from the first scene
/// to the end of the run.
/// </summary>
public sealed class Ads_Manager : Scene_Singleton<Ads_Manager>
{
    /// <summary>Makes the network the slots are served by; the house advertisements unless replaced.</summary>
    public static Func<IAdNetwork> CreateNetwork { get; set; } =
        () => new House_Ad_Network(Build_Settings.Current.AdUnits.House);

    private IAdNetwork? _network;
    private Interstitial_Ad? _appStartInterstitial;
    private Interstitial_Ad? _gameEndInterstitial;
    private Reward_Ad? _cabLostRewardAd;
    private Reward_Ad? _cabWonRewardAd;
    private Reward_Ad? _cabMillionRewardAd;
    private Reward_Ad? _buyCabRewardAd;
    private Reward_Ad? _headLostRewardAd;
    private Reward_Ad? _headWonRewardAd;

    public IAdNetwork Network => _network ?? throw NotStarted();
    /// <summary>Once a run, when the player first reaches the lobby.</summary>
    public Interstitial_Ad AppStartInterstitial => _appStartInterstitial ?? throw NotStarted();
    /// <summary>When the player comes back from a game to the lobby.</summary>
    public Interstitial_Ad GameEndInterstitial => _gameEndInterstitial ?? throw NotStarted();
    /// <summary>After a lost ride.</summary>
    public Reward_Ad CabLostRewardAd => _cabLostRewardAd ?? throw NotStarted();
    /// <summary>After a won ride.</summary>
    public Reward_Ad CabWonRewardAd => _cabWonRewardAd ?? throw NotStarted();
    /// <summary>After a ride that reached the million.</summary>
    public Reward_Ad CabMillionRewardAd => _cabMillionRewardAd ?? throw NotStarted();
    /// <summary>A taxi rented for one game in the store.</summary>
    public Reward_Ad BuyCabRewardAd => _buyCabRewardAd ?? throw NotStarted();
    /// <summary>After being put out of a gameshow.</summary>
    public Reward_Ad HeadLostRewardAd => _headLostRewardAd ?? throw NotStarted();
    /// <summary>After winning a gameshow.</summary>
    public Reward_Ad HeadWonRewardAd => _headWonRewardAd ?? throw NotStarted();

    protected override void Awake()
    {
        base.Awake();
        if (IsDestroyed || _network != null) return;
        var units = Build_Settings.Current.AdUnits;
        _network = CreateNetwork();
        _network.Initialize(status => Utilities.Text.DebugMessage("regular", "Ads initialised: " + status));
        _network.SetPauseAppWhileShowing(true);
        _network.SetRequestConfiguration(new AdRequestConfiguration
        {
            TagForUnderAgeOfConsent = units.TagForUnderAgeOfConsent,
            MaxAdContentRating = units.MaxAdContentRating,
            TestDeviceIds = string.IsNullOrWhiteSpace(units.TestDeviceId) ? [] : [units.TestDeviceId],
        });

        _appStartInterstitial = Interstitial(nameof(AppStartInterstitial));
        _gameEndInterstitial = Interstitial(nameof(GameEndInterstitial));
        _cabLostRewardAd = Rewarded(nameof(CabLostRewardAd));
        _cabWonRewardAd = Rewarded(nameof(CabWonRewardAd));
        _cabMillionRewardAd = Rewarded(nameof(CabMillionRewardAd));
        _headLostRewardAd = Rewarded(nameof(HeadLostRewardAd));
        _headWonRewardAd = Rewarded(nameof(HeadWonRewardAd));
        _buyCabRewardAd = Rewarded(nameof(BuyCabRewardAd));

        Interstitial_Ad Interstitial(string name)
        {
            var slot = units.Slot(name);
            return new Interstitial_Ad(slot.Android, slot.Ios, _network);
        }

        Reward_Ad Rewarded(string name)
        {
            var slot = units.Slot(name);
            return new Reward_Ad(slot.Android, slot.Ios, _network);
        }
    }

    private InvalidOperationException NotStarted() => new($"{nameof(Ads_Manager)} on '{GameObject.Name}' has not started");
}
