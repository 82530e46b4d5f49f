using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>
/// The game's own advertisements in place of an outside network: the server's promotions (their downloaded
/// picture, or a drawn one), shown full-window above every screen with a countdown and a close button.
/// Everything runs on the frame clock; every event is raised during a later frame, never inside the call
/// that caused it.
/// </summary>
public sealed class House_Ad_Network : IAdNetwork
{
    private House_Ad_Screen? _screen;

    public House_Ad_Network(Build_Settings.House_Ads? options) => Options = options ?? new Build_Settings.House_Ads();

    /// <summary>Read at every load and showing, so a change applies to the next one.</summary>
    public Build_Settings.House_Ads Options { get; set; }
    public AdRequestConfiguration RequestConfiguration { get; private set; } = new();
    /// <summary>Kept for phones that need it; the desktop game goes on beneath the advertisement.</summary>
    public bool PausesAppWhileShowing { get; private set; }

    /// <summary>The overlay that loads and shows this network's advertisements, made again if a scene reset took it.</summary>
    public House_Ad_Screen Screen
    {
        get
        {
            if (_screen is { IsAlive: true }) return _screen;
            _screen = House_Ad_Screen.Create(() => Options);
            return _screen;
        }
    }

    public void Initialize(Action<string> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Screen.Later(() => onComplete("house advertisements ready"));
    }

    public void SetPauseAppWhileShowing(bool pause) => PausesAppWhileShowing = pause;

    public void SetRequestConfiguration(AdRequestConfiguration configuration) =>
        RequestConfiguration = configuration ?? throw new ArgumentNullException(nameof(configuration));

    public IInterstitialAdUnit CreateInterstitial(string unitId) => new House_Ad(this, unitId ?? "", rewarded: false);
    public IRewardedAdUnit CreateRewarded(string unitId) => new House_Ad(this, unitId ?? "", rewarded: true);
}

/// <summary>One house advertisement of a unit.</summary>
public sealed class House_Ad : IInterstitialAdUnit, IRewardedAdUnit
{
    public enum State { Idle, Loading, Loaded, Showing }

    private readonly House_Ad_Network _network;

    internal House_Ad(House_Ad_Network network, string unitId, bool rewarded)
    {
        _network = network;
        UnitId = unitId;
        IsRewarded = rewarded;
    }

    public string UnitId { get; }
    public bool IsRewarded { get; }
    public State Status { get; internal set; }
    /// <summary>The promotion this advertisement shows; none when the server sent none.</summary>
    public AdPromotion? Promotion { get; internal set; }
    /// <summary>The promotion's picture once downloaded; none (or the stand-in) means the drawn advertisement.</summary>
    public Engine.UI.Sprite? Picture { get; internal set; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action<AdReward>? OnUserEarnedReward;

    public void LoadAd(AdRequest request)
    {
        // A load under way or an advertisement on screen carries on; the caller hears of it as usual.
        if (Status is State.Loading or State.Showing) return;
        Status = State.Loading;
        _network.Screen.BeginLoad(this, _network.Options);
    }

    public bool IsLoaded() => Status == State.Loaded;

    public void Show()
    {
        if (Status != State.Loaded)
        {
            Utilities.Text.DebugMessage("warning", $"House advertisement '{UnitId}' was asked to show before it loaded");
            return;
        }
        Status = State.Showing;
        _network.Screen.Present(this, _network.Options);
    }

    internal void RaiseLoaded() => Raise(nameof(OnAdLoaded), OnAdLoaded);
    internal void RaiseFailedToLoad(string message) => Raise(nameof(OnAdFailedToLoad), OnAdFailedToLoad == null ? null : () => OnAdFailedToLoad(message));
    internal void RaiseOpening() => Raise(nameof(OnAdOpening), OnAdOpening);
    internal void RaiseClosed() => Raise(nameof(OnAdClosed), OnAdClosed);
    internal void RaiseEarnedReward() => Raise(nameof(OnUserEarnedReward), OnUserEarnedReward == null ? null : () => OnUserEarnedReward(new AdReward("reward", 1)));

    private void Raise(string name, Action? handlers)
    {
        // A faulty screen's callback must not stop the other advertisements of the frame.
        try { handlers?.Invoke(); }
        catch (Exception e) { Utilities.Text.DebugMessage("error", $"House advertisement '{UnitId}' {name} handler failed: {e}"); }
    }

    public override string ToString() => $"{(IsRewarded ? "rewarded" : "interstitial")} '{UnitId}' ({Status})";
}
