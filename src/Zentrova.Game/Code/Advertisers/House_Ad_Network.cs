namespace Zentrova.Game;

/// <summary>The game's own advertisements: the server's promotions, shown full-window above every screen.</summary>
public sealed class House_Ad_Network : IAdNetwork
{
    public House_Ad_Network(Build_Settings.House_Ads options) => Options = options ?? new Build_Settings.House_Ads();

    /// <summary>Read at every load and show, so a change applies to the next one.</summary>
    public Build_Settings.House_Ads Options { get; set; }
    public AdRequestConfiguration RequestConfiguration { get; private set; } = new();
    public bool PausesAppWhileShowing { get; private set; }

    public void Initialize(Action<string> onComplete) => onComplete?.Invoke("ready");
    public void SetPauseAppWhileShowing(bool pause) => PausesAppWhileShowing = pause;
    public void SetRequestConfiguration(AdRequestConfiguration configuration) =>
        RequestConfiguration = configuration ?? throw new ArgumentNullException(nameof(configuration));

    public IInterstitialAdUnit CreateInterstitial(string unitId) => new Unit(unitId);
    public IRewardedAdUnit CreateRewarded(string unitId) => new Unit(unitId);

    private sealed class Unit(string unitId) : IInterstitialAdUnit, IRewardedAdUnit
    {
        public string UnitId { get; } = unitId;
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        public event Action<AdReward>? OnUserEarnedReward;
        public void LoadAd(AdRequest request) => OnAdFailedToLoad?.Invoke("not available yet");
        public bool IsLoaded() => false;
        public void Show() { }
        private void Unused() { OnAdLoaded?.Invoke(); OnAdOpening?.Invoke(); OnAdClosed?.Invoke(); OnUserEarnedReward?.Invoke(new AdReward("", 0)); }
    }
}
