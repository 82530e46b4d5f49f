namespace Zentrova.Game;

/// <summary>
/// One rewarded slot: nothing loads until the first show call; each showing ends in success (watched to
/// the end) or failure (closed early, or nothing to show), and the next advertisement is requested.
/// </summary>
public sealed class Reward_Ad
{
    public const int MAX_FAILED_LOADS = 3;

    private readonly IAdNetwork _network;
    private readonly string _androidAdId;
    private readonly string _iosAdId;
    private bool _show;
    private int _failedLoadingCounter;
    private IRewardedAdUnit? rewardBasedVideo;
    private Action? _successAction;
    private Action? _failAction;

    public Reward_Ad(string androidUnitId, string iosUnitId, IAdNetwork network)
    {
        _network = network ?? throw new ArgumentNullException(nameof(network));
        _androidAdId = androidUnitId ?? "";
        _iosAdId = iosUnitId ?? "";
    }

    public string AndroidAdId => _androidAdId;
    public string IosAdId => _iosAdId;

    /// <summary>Set while a show call waits for its advertisement to load.</summary>
    public bool ShowPending => _show;

    /// <summary>
    /// Shows the advertisement, loading it first when needed. <paramref name="successAction"/> runs when it
    /// was watched to its end, <paramref name="failAction"/> when it was closed before or could not be loaded;
    /// only one of the two runs for one showing.
    /// </summary>
    public void ShowRewardAd(Action? successAction, Action? failAction)
    {
        _successAction = successAction;
        _failAction = failAction;
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
            return;
        }
        RequestRewardVideo();
        _show = true;
    }

    private void RequestRewardVideo()
    {
        // The ad being replaced must stay silent: of the reward and the close that end one showing, only
        // the first one counts.
        if (rewardBasedVideo != null) Detach(rewardBasedVideo);
        Utilities.Text.DebugMessage("regular", "RequestRewardVideo");
        rewardBasedVideo = _network.CreateRewarded(_androidAdId);
        rewardBasedVideo.OnAdOpening += HandleOnAdOpening;
        rewardBasedVideo.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        rewardBasedVideo.OnAdClosed += HandleOnAdClosed;
        rewardBasedVideo.OnAdLoaded += HandleOnAdLoaded;
        rewardBasedVideo.OnUserEarnedReward += HandleOnUserEarnedReward;
        rewardBasedVideo.LoadAd(AdRequest.Default);
    }

    private void Detach(IRewardedAdUnit ad)
    {
        ad.OnAdOpening -= HandleOnAdOpening;
        ad.OnAdFailedToLoad -= HandleOnAdFailedToLoad;
        ad.OnAdClosed -= HandleOnAdClosed;
        ad.OnAdLoaded -= HandleOnAdLoaded;
        ad.OnUserEarnedReward -= HandleOnUserEarnedReward;
    }

    private void HandleOnAdLoaded()
    {
        Utilities.Text.DebugMessage("regular", "RewardAdLoaded");
        _failedLoadingCounter = 0;
        if (!_show) return;
        _show = false;
        Utilities.Text.DebugMessage("regular", "rewardBasedVideo.Show");
        rewardBasedVideo?.Show();
    }

    private void HandleOnUserEarnedReward(AdReward reward)
    {
        if (_successAction == null) return;
        Utilities.Text.DebugMessage("regular", "AdRewarded");
        var success = _successAction;
        _successAction = null;
        success();
        RequestRewardVideo();
    }

    private void HandleOnAdClosed()
    {
        if (_failAction == null) return;
        Utilities.Text.DebugMessage("regular", "RewardAdClosed");
        var fail = _failAction;
        _failAction = null;
        fail();
        RequestRewardVideo();
    }

    private void HandleOnAdFailedToLoad(string message)
    {
        Utilities.Text.DebugMessage("regular", "RewardAdFailedToLoad");
        _failedLoadingCounter++;
        if (_failAction != null)
        {
            // The button is back to normal: an advertisement that loads later must not start by itself.
            _show = false;
            var fail = _failAction;
            _failAction = null;
            fail();
        }
        if (_failedLoadingCounter >= MAX_FAILED_LOADS)
        {
            _failedLoadingCounter = 0;
            return;
        }
        RequestRewardVideo();
    }

    private void HandleOnAdOpening() { }
}
