using Zentrova.Engine;
using Zentrova.Game.Tests.Shell;

namespace Zentrova.Game.Tests.Ads;

/// <summary>
/// The game's advertisement manager on a headless scene, served by the house advertisements with the
/// given settings, and a record of the callbacks that ran.
/// </summary>
internal sealed class AdsScene : IDisposable
{
    private readonly Build_Settings _saved = Build_Settings.Current;

    public AdsScene(Build_Settings.House_Ads? house = null, Build_Settings.Ad_Units? units = null, IEnumerable<AdPromotion>? promotions = null)
    {
        var adUnits = (units ?? _saved.AdUnits) with { House = house ?? new Build_Settings.House_Ads() };
        Build_Settings.Apply(_saved with { AdUnits = adUnits });
        XML.AdsPromotions.Clear();
        if (promotions != null) XML.AdsPromotions.AddRange(promotions);
        Game = new HeadlessGame();
        Ads = Ads_Manager.Instance;
    }

    public HeadlessGame Game { get; }
    public Ads_Manager Ads { get; }
    public House_Ad_Network Network => (House_Ad_Network)Ads.Network;
    public House_Ad_Screen Screen => Network.Screen;
    public House_Ad? Showing => Screen.Showing;
    public List<string> Calls { get; } = new();

    /// <summary>A callback that writes its name into <see cref="Calls"/>.</summary>
    public Action Record(string name) => () => Calls.Add(name);

    /// <summary>Changes the settings of the loads and showings that start from now on.</summary>
    public void Set(Func<Build_Settings.House_Ads, Build_Settings.House_Ads> change) => Network.Options = change(Network.Options);

    public void Step(int frames = 1) => Game.Host.Step(frames);
    public void Advance(double seconds) => Game.Host.Advance(seconds);
    public void Close() => Game.Host.Click(Screen.CloseButton.GameObject);

    public void Dispose()
    {
        Game.Dispose();
        XML.AdsPromotions.Clear();
        Build_Settings.Apply(_saved);
    }
}
