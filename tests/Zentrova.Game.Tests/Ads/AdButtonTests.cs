/*
 * Checks that a waiting advertisement button swaps its other parts for the loader and back.
 */
using Zentrova.Engine;
using Zentrova.Game.Tests.Shell;

namespace Zentrova.Game.Tests.Ads;

public class AdButtonTests
{
    [Fact]
    public void A_waiting_ad_button_shows_only_its_loader_and_comes_back_whole_even_if_a_part_went_away()
    {
        using var game = new HeadlessGame();
        var root = new GameObject("Ad_Button");
        var loader = new GameObject("Loading", root.Transform);
        loader.SetActive(false);
        var icon = new GameObject("Icon", root.Transform);
        var label = new GameObject("Label", root.Transform);
        var button = root.AddComponent<Ad_Button>();
        button._loading = loader;
        button._otherObjects = [icon, label];

        button.Loading();
        // The loader was switched off above, so this shows that Loading turned it on and hid the
        // rest.
        Assert.Equal((true, false, false), (loader.ActiveSelf, icon.ActiveSelf, label.ActiveSelf));
        Assert.True(button.IsLoading);

        // The destroyed label stays listed in _otherObjects, so Unloading has to pass over it and
        // still bring the icon back.
        GameObject.Destroy(label); // its screen changed while the advertisement ran
        button.Unloading();
        Assert.Equal((false, true), (loader.ActiveSelf, icon.ActiveSelf));
        Assert.False(button.IsLoading);
    }
}
