namespace Zentrova.Game;

/// <summary>
/// One interstitial slot: loads at once, shows on demand (after loading when it has to) and loads the next
/// advertisement after each showing. A plain object that lives as long as <see cref="Ads_Manager"/>.
/// </summary>
public sealed class Interstitial_Ad
{
    public const int MAX_FAILED_LOADS = 3;

    private readonly IInterstitialAdUnit _interstitial;
    private readonly string _androidAdId;
    private readonly string _iosAdId;
    private int _failedLoadingCounter;
    private bool _show;
    private bool _isLoading;
    private Action? _successAction;
    private Action? _failAction;

    public Interstitial_Ad(string androidUnitId, string iosUnitId, IAdNetwork network)
    {
        ArgumentNullException.ThrowIfNull(network);
        _androidAdId = androidUnitId ?? "";
        _iosAdId = iosUnitId ?? "";
        // This build serves every platform with the Android unit.
        _interstitial = network.CreateInterstitial(_androidAdId);
        _interstitial.OnAdClosed += HandleOnAdClosed;
        _interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        _interstitial.OnAdLoaded += HandleOnAdLoaded;
        RequestInterstitial();
    }

    public string AndroidAdId => _androidAdId;
    public string IosAdId => _iosAdId;

    /// <summary>True while a load is under way or waiting to be retried; false once loaded or given up.</summary>
    public bool IsLoading => _isLoading;

    /// <summary>Set while a show call waits for its advertisement to load.</summary>
    public bool ShowPending => _show;

    /// <summary>
    /// Shows the advertisement now and returns true, or starts loading it, shows it once loaded and returns
    /// false. Either way this pair of callbacks replaces the last one: success when the advertisement is
    /// closed, failure when it could not be loaded.
    /// </summary>
    public bool ShowInterstitial(Action? success, Action? failed)
    {
        _successAction = success;
        _failAction = failed;
        if (!_show && _interstitial.IsLoaded())
        {
            _interstitial.Show();
            return true;
        }
        // A second call while loading only changes the callbacks; a second load would race the first.
        if (!_isLoading) RequestInterstitial();
        _show = true;
        return false;
    }

    private void RequestInterstitial()
    {
        _isLoading = true;
        _interstitial.LoadAd(AdRequest.Default);
    }

    private void HandleOnAdLoaded()
    {
        _isLoading = false;
        _failedLoadingCounter = 0;
        if (!_show) return;
        _show = false;
        _interstitial.Show();
    }

    private void HandleOnAdFailedToLoad(string message)
    {
        Utilities.Text.DebugMessage("warning", $"Interstitial {_androidAdId} failed to load: {message}");
        if (_failAction != null)
        {
            // The caller has been told and has moved on: an advertisement that loads later must not pop up
            // over whatever it went on to, nor run its success a second time when closed.
            _show = false;
            var fail = _failAction;
            _failAction = null;
            fail();
        }
        _failedLoadingCounter++;
        if (_failedLoadingCounter >= MAX_FAILED_LOADS)
        {
            _failedLoadingCounter = 0;
            _isLoading = false;
            return;
        }
        RequestInterstitial();
    }

    private void HandleOnAdClosed()
    {
        RequestInterstitial();
        _successAction?.Invoke();
    }
}
