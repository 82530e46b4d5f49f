using Zentrova.Engine;
using Zentrova.Engine.Tests;
using Zentrova.Engine.UI;
using Page = Zentrova.Engine.Tests.PictureServer.Page;

namespace Zentrova.Game.Tests.Ads;

public class HouseAdTests
{
    /// <summary>
    /// Three bytes for each of 8 × 4 pixels. Width and height differ, so the size check below would
    /// notice them swapped.
    /// </summary>
    private static readonly byte[] PromotionPng = Png.EncodeRgb(8, 4, new byte[8 * 4 * 3]);

    /// <summary>
    /// Builds the text as the screen should show it: the number replaces X, then the line is
    /// converted for right-to-left display.
    /// </summary>
    private static string CountdownText(int seconds) =>
        Utilities.Text.FixBiDiText(House_Ad_Screen.COUNTDOWN_TEXT.Replace("X", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    [Theory]
    [InlineData("promo.png", true)]
    [InlineData("gone.png", false)]
    [InlineData("page.html", false)]
    [InlineData("ftp://127.0.0.1/promo.png", false)]
    [InlineData(null, false)]
    public async Task The_advertisement_shows_the_promotions_downloaded_picture_or_else_the_drawn_one(string? picture, bool downloaded)
    {
        // gone.png is not registered here, so it stands for a missing picture, while page.html can
        // be fetched but is no image.
        using var server = new PictureServer()
            .Serve("promo.png", new Page(200, PromotionPng, "image/png"))
            .Serve("page.html", new Page(200, "<html></html>"u8.ToArray(), "text/html"));
        // A name with a scheme is used as it is, which lets the ftp case through unchanged; a bare
        // name becomes an address on the test server.
        string? address = picture == null ? null : picture.Contains("://", StringComparison.Ordinal) ? picture : server.Url(picture);
        AdPromotion[] promotions = address == null ? [] : [new AdPromotion("http://example.org/", address, false)];
        using var ads = new AdsScene(promotions: promotions);
        // The manager's loads are under way; asking for the same address waits for the same download.
        if (address != null) await RemotePictures.Download(address, _ => { });
        ads.Step(2);

        // True in every case: a picture that can't be had doesn't make the advertisement fail, it
        // only changes what is shown.
        Assert.True(ads.Ads.AppStartInterstitial.ShowInterstitial(null, null));
        ads.Step();

        var screen = ads.Screen;
        Assert.NotNull(screen.Showing);
        Assert.Equal(downloaded, screen.Picture.GameObject.ActiveSelf);
        // Exactly one of the two is visible, never both and never neither.
        Assert.Equal(!downloaded, screen.StandIn.ActiveSelf);
        if (downloaded) Assert.Equal(new Vector2(8, 4), screen.Picture.Sprite!.NaturalSize);
    }

    [Fact]
    public async Task An_advertisement_loaded_before_the_promotions_came_shows_one_once_its_picture_is_here()
    {
        using var server = new PictureServer().Serve("promo.png", new Page(200, PromotionPng, "image/png"));
        using var ads = new AdsScene();
        ads.Step(2); // loaded with nothing to promote yet

        var promotion = new AdPromotion("http://example.org/", server.Url("promo.png"), false);
        XML.AdsPromotions.Add(promotion);
        // Gives the game a frame to notice the new promotion before the test waits for its
        // picture.
        ads.Step();
        await RemotePictures.Download(promotion.PicLink, _ => { });
        ads.Step();
        Assert.True(ads.Ads.AppStartInterstitial.ShowInterstitial(null, null));
        ads.Step();

        Assert.Same(promotion, ads.Showing?.Promotion);
        Assert.True(ads.Screen.Picture.GameObject.ActiveSelf);
        // One hit means that the advertisement and the test's own wait shared a single download.
        Assert.Equal(1, server.Hits("promo.png"));
    }

    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 15)]
    public void The_advertisement_counts_its_seconds_down_above_the_screens_and_takes_their_taps(bool rewarded, int seconds)
    {
        // Both durations are set here, so the expected 5 and 15 don't depend on the defaults.
        using var ads = new AdsScene(new Build_Settings.House_Ads { InterstitialSeconds = 5, RewardedSeconds = 15 });
        var (below, _) = UiKit.Button(ads.Game.MainCanvas.Transform, "Below", "x");
        // In the corner, outside the advertisement's frame: only the dimmed cover stands between.
        below.Transform.Place(Vector2.Zero, new Vector2(100, 30), new Vector2(5, 5), Vector2.Zero);
        int taps = 0;
        below.OnClick.AddListener(() => taps++);
        ads.Step(2);

        if (rewarded) ads.Ads.CabWonRewardAd.ShowRewardAd(null, null);
        else ads.Ads.GameEndInterstitial.ShowInterstitial(null, null);
        ads.Step(2);
        Assert.Equal(CountdownText(seconds), ads.Screen.Countdown.Text);
        ads.Advance(2.5);
        // Seconds left are rounded up: after 2.5 of 5 about 2.5 remain, shown as 3, which is 5 −
        // 2.
        Assert.Equal(CountdownText(seconds - 2), ads.Screen.Countdown.Text);

        ads.Game.Host.Click(below.GameObject);
        Assert.Equal(0, taps);

        ads.Advance(seconds);
        Assert.Null(ads.Showing);
        // The same click now gets through, which proves that the button works and that the earlier
        // zero was due to the cover.
        ads.Game.Host.Click(below.GameObject);
        Assert.Equal(1, taps);
    }

    [Theory]
    [InlineData(true, "http://example.org/promo")]
    [InlineData(false, null)]
    public void Tapping_a_clickable_promotion_opens_its_page(bool clickable, string? opened)
    {
        var saved = Application.UrlOpener;
        var pages = new List<string>();
        // Records the address instead of opening a browser. The opener is static, so the finally
        // block puts the former one back.
        Application.UrlOpener = url => { pages.Add(url); return true; };
        try
        {
            using var ads = new AdsScene(promotions: [new AdPromotion("http://example.org/promo", "", clickable)]);
            ads.Step(2);
            ads.Ads.AppStartInterstitial.ShowInterstitial(null, null);
            ads.Step();

            var tap = ads.Screen.LinkArea.GameObject.ActiveInHierarchy ? ads.Screen.LinkArea.GameObject : ads.Screen.StandIn;
            ads.Game.Host.Click(tap);

            Assert.Equal(opened == null ? [] : [opened], pages);
            // A tap, with or without a link, must not end the advertisement.
            Assert.NotNull(ads.Showing);
        }
        finally { Application.UrlOpener = saved; }
    }
}
