using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>
/// An interstitial advertisement slot. The desktop game has no advertising network yet, so a slot reports
/// that nothing was shown on the next frame and the caller carries on.
/// </summary>
public sealed class Interstitial_Ad
{
    public Interstitial_Ad(string name) => Name = name;

    public string Name { get; }
    public int Requests { get; private set; }

    public void ShowInterstitial(Action? onSuccess, Action? onFailure)
    {
        _ = onSuccess;
        Requests++;
        if (onFailure != null) Executor.QueueExecution(onFailure);
    }
}

/// <summary>The advertisement slots of the game.</summary>
public sealed class Ads_Manager : Component
{
    public Interstitial_Ad AppStartInterstitial { get; } = new("interstitial-start");
    public Interstitial_Ad GameEndInterstitial { get; } = new("interstitial-game-end");
}
