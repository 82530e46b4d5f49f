/*
 * Checks how interstitial and rewarded slots load, show and report their outcome, using the house
 * advertisements of AdsScene. Time moves only when a test steps frames or advances seconds, so
 * loading, retrying and counting down happen at known points. The callbacks write their names into
 * ads.Calls, and comparing that whole list catches a missing, repeated or wrong outcome.
 * FailLoading makes loads fail, and ads.Set changes it for loads that start later.
 */
using Zentrova.Engine;

namespace Zentrova.Game.Tests.Ads;

public class AdSlotTests
{
    /// <summary>
    /// Taken from the default settings, which AdsScene also uses when given none, so the timings
    /// below follow a changed duration.
    /// </summary>
    private static readonly float RewardedSeconds = new Build_Settings.House_Ads().RewardedSeconds;

    [Theory]
    [InlineData(true, "success")]
    [InlineData(false, "fail")]
    public void A_rewarded_ad_asked_for_before_one_loaded_loads_shows_and_ends_in_exactly_one_outcome(bool watchedToTheEnd, string outcome)
    {
        using var ads = new AdsScene();
        var slot = ads.Ads.CabLostRewardAd;

        // Nothing is loaded yet, so this call starts the load and the advertisement appears by
        // itself some frames later.
        slot.ShowRewardAd(ads.Record("success"), ads.Record("fail"));
        Assert.Null(ads.Showing);
        ads.Step(2);
        Assert.True(ads.Showing is { IsRewarded: true });

        if (watchedToTheEnd)
        {
            ads.Advance(RewardedSeconds + 0.1);
        }
        else
        {
            // A second before the end: closing now earns nothing.
            ads.Advance(RewardedSeconds - 1);
            ads.Close();
        }
        Assert.Null(ads.Showing);
        // Waits another full length, so a second outcome arriving late would show up in the list.
        ads.Advance(RewardedSeconds + 1);
        Assert.Equal([outcome], ads.Calls);

        // The next advertisement was requested after the showing and is ready at once.
        slot.ShowRewardAd(ads.Record("next success"), ads.Record("next fail"));
        ads.Step();
        Assert.NotNull(ads.Showing);
    }

    [Theory]
    [InlineData(false, "second success")]
    [InlineData(true, "second fail")]
    public void A_second_show_call_while_an_interstitial_loads_replaces_the_callbacks(bool loadsFail, string onlyCall)
    {
        using var ads = new AdsScene(new Build_Settings.House_Ads { FailLoading = loadsFail });
        var slot = ads.Ads.GameEndInterstitial; // began loading when the manager started

        // False means that nothing could be shown yet. The request is kept, and the advertisement
        // opens once its load ends.
        Assert.False(slot.ShowInterstitial(ads.Record("first success"), ads.Record("first fail")));
        Assert.False(slot.ShowInterstitial(ads.Record("second success"), ads.Record("second fail")));
        ads.Step(2);
        // When loading fails there is no advertisement to close, and the failure callback comes
        // from the load itself.
        if (!loadsFail) ads.Close();
        ads.Advance(2);

        // The first pair must not run at all: the list would otherwise hold two names.
        Assert.Equal([onlyCall], ads.Calls);
    }

    [Fact]
    public void After_three_failed_loads_in_a_row_an_interstitial_stays_idle_until_it_is_asked_again()
    {
        var failures = new List<string>();
        void Count(LogLevel level, string message) { if (message.Contains("failed to load", StringComparison.Ordinal)) failures.Add(message); }
        // Subscribed before the scene is created, because the interstitials begin loading as soon
        // as the manager starts.
        Log.Written += Count;
        try
        {
            using var ads = new AdsScene(new Build_Settings.House_Ads { FailLoading = true });
            var slot = ads.Ads.AppStartInterstitial;
            // The other interstitial fails as well, so only messages naming this slot's unit are
            // counted.
            int FailuresOfSlot() => failures.Count(f => f.Contains(slot.AndroidAdId, StringComparison.Ordinal));

            // Long enough for further retries to show: a slot that didn't give up would exceed the
            // limit here.
            ads.Advance(30);
            Assert.Equal(Interstitial_Ad.MAX_FAILED_LOADS, FailuresOfSlot());
            Assert.False(slot.IsLoading);

            ads.Set(o => o with { FailLoading = false });
            // Asking again starts a new load although the slot had given up. It still returns
            // false, since the advertisement is ready only after the next frames.
            Assert.False(slot.ShowInterstitial(ads.Record("success"), ads.Record("fail")));
            ads.Step(2);
            Assert.Equal(slot.AndroidAdId, ads.Showing?.UnitId);
            ads.Close();
            Assert.Equal(["success"], ads.Calls);
        }
        finally { Log.Written -= Count; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Once_a_failed_load_has_run_the_failure_the_advertisement_never_pops_up_later(bool rewarded)
    {
        using var ads = new AdsScene(new Build_Settings.House_Ads { FailLoading = true });
        ads.Advance(1); // the interstitials have given up

        if (rewarded) ads.Ads.HeadLostRewardAd.ShowRewardAd(ads.Record("success"), ads.Record("fail"));
        else ads.Ads.GameEndInterstitial.ShowInterstitial(ads.Record("success"), ads.Record("fail"));
        // This load fails; the retry after it succeeds, long after the caller went on.
        ads.Set(o => o with { FailLoading = false });
        // Longer than a whole rewarded showing, so one popping up late would either still be on
        // screen or have added "success" to the list.
        ads.Advance(RewardedSeconds + 2);

        Assert.Null(ads.Showing);
        Assert.Equal(["fail"], ads.Calls);
    }

    [Theory]
    [InlineData(nameof(Ads_Manager.AppStartInterstitial))]
    [InlineData(nameof(Ads_Manager.GameEndInterstitial))]
    [InlineData(nameof(Ads_Manager.CabLostRewardAd))]
    [InlineData(nameof(Ads_Manager.CabWonRewardAd))]
    [InlineData(nameof(Ads_Manager.CabMillionRewardAd))]
    [InlineData(nameof(Ads_Manager.BuyCabRewardAd))]
    [InlineData(nameof(Ads_Manager.HeadLostRewardAd))]
    [InlineData(nameof(Ads_Manager.HeadWonRewardAd))]
    public void Every_slot_is_served_by_its_own_android_unit_from_the_settings(string slotName)
    {
        // The settings name all eight slots, each with distinct units, so a slot wired to the
        // wrong name would show another slot's id, and one using the iOS unit the wrong prefix.
        string[] names =
        [
            nameof(Ads_Manager.AppStartInterstitial), nameof(Ads_Manager.GameEndInterstitial),
            nameof(Ads_Manager.CabLostRewardAd), nameof(Ads_Manager.CabWonRewardAd), nameof(Ads_Manager.CabMillionRewardAd),
            nameof(Ads_Manager.BuyCabRewardAd), nameof(Ads_Manager.HeadLostRewardAd), nameof(Ads_Manager.HeadWonRewardAd),
        ];
        var units = new Build_Settings.Ad_Units
        {
            Slots = names.Select(n => new Build_Settings.Ad_Slot { Name = n, Android = "android-" + n, Ios = "ios-" + n }).ToArray(),
        };
        using var ads = new AdsScene(units: units);
        ads.Step(2);

        // The two kinds of slot have different show methods, so the property's value decides which
        // is called. Null callbacks are passed, as only the unit matters here.
        switch (typeof(Ads_Manager).GetProperty(slotName)!.GetValue(ads.Ads))
        {
            case Interstitial_Ad interstitial: interstitial.ShowInterstitial(null, null); break;
            case Reward_Ad reward: reward.ShowRewardAd(null, null); break;
        }
        ads.Step(2);

        Assert.Equal("android-" + slotName, ads.Showing?.UnitId);
    }

    [Fact]
    public void Every_request_is_for_young_players_a_general_audience_and_the_test_device_of_the_settings()
    {
        var units = new Build_Settings.Ad_Units { TestDeviceId = "device-7", TagForUnderAgeOfConsent = true, MaxAdContentRating = "G" };
        using var ads = new AdsScene(units: units);

        var configuration = ads.Network.RequestConfiguration;
        // Single checks the number of test devices together with the id.
        Assert.Equal((true, "G", "device-7"), (configuration.TagForUnderAgeOfConsent, configuration.MaxAdContentRating, Assert.Single(configuration.TestDeviceIds)));
    }
}
