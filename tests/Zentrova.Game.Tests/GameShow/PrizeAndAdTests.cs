/*
 * Checks how a prize reply turns into text and a picture, that the stage's art is drawn by code,
 * and how rewarded advertisements after a loss or a win lead to claims. The ad tests install a
 * fake network, build the stage, read Ads_Manager.Instance, and then drive the board with clicks
 * and a hand-moved clock. Claims are read back from the recorder as "multi_action" commands, told
 * apart by their "ctg" value. The network factory is static, so each ad test holds its fake in a
 * using declaration, which puts the house network back when the test ends.
 */
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Game.GameShow;

namespace Zentrova.Game.Tests.GameShow;

public class PrizeAndAdTests
{
    /// <summary>
    /// Each row is reply, DescStart, DescEnd and PicturePath, in the order of the test's
    /// parameters. Amounts and ids arrive as JSON numbers or strings, and both must work. With
    /// coins and an item together the coins win. The achievement picture's suffix is not the
    /// amount: 100 points use achiv_30, while 30 points have text but no picture. An unknown
    /// numeric item keeps its path without a title, and an item id that is itself a path gets
    /// neither.
    /// </summary>
    public static TheoryData<string, string, string, string?> Presents => new()
    {
        { """{"coins":500}""", "X ב newline ", "500 מטבעות!", "games/gameshow/prizes/coins_500" },
        { """{"coins":"1000","item":"1810"}""", "X ב newline ", "1000 מטבעות!", "games/gameshow/prizes/coins_1000" },
        { """{"achiviePoints":20}""", "X ב newline ", "20 נקודות הישגים!", "games/gameshow/prizes/achiv_10" },
        { """{"achiviePoints":50}""", "X ב newline ", "50 נקודות הישגים!", "games/gameshow/prizes/achiv_20" },
        { """{"achiviePoints":100}""", "X ב newline ", "100 נקודות הישגים!", "games/gameshow/prizes/achiv_30" },
        { """{"achiviePoints":"200"}""", "X ב newline ", "200 נקודות הישגים!", "games/gameshow/prizes/achiv_50" },
        { """{"achiviePoints":30}""", "X ב newline ", "30 נקודות הישגים!", null },
        { """{"item":"21377"}""", "X בפריט newline ", "כובע שעשועון", "games/gameshow/prizes/21377" },
        { """{"item":99}""", "X בפריט newline ", "", "games/gameshow/prizes/99" },
        { """{"item":"../../secret"}""", "X בפריט newline ", "", null },
        { """{"subscription":30}""", "X במנוי ל newline ", "30 ימים", "games/gameshow/prizes/member" },
        { """{"id":2}""", "", "", null },
    };

    [Theory]
    [MemberData(nameof(Presents))]
    public void A_present_is_described_by_its_first_prize_member(string reply, string start, string end, string? picture)
    {
        var prize = new Prize(JsonNode.Parse(reply)!.AsObject());
        Assert.Equal(start, prize.DescStart);
        Assert.Equal(end, prize.DescEnd);
        Assert.Equal(picture, prize.PicturePath);
        // A null path must go with a null sprite; otherwise the sprite carries the path as its
        // name, even for item 99, which has no title.
        if (picture == null) Assert.Null(prize.PrizeSprite);
        else Assert.Equal(picture, prize.PrizeSprite!.Name);
    }

    [Fact]
    public void Every_item_title_and_prize_picture_is_drawn_by_code()
    {
        // Pins the size of the title table, so adding or removing a title means changing this
        // number too.
        Assert.Equal(15, Prize.ItemTitles.Count);
        foreach (var item in Prize.ItemTitles.Keys)
            Assert.False(Resources.LoadSprite(Gameshow_Pictures.Prize(Prize.PICTURES + item)).IsFallback);
        Assert.Equal("מקל פוגו", Prize.GetItemDesc("7114"));
        // The id has to match as a whole: a known id with a trailing letter gives an empty title
        // instead of the title of 7114.
        Assert.Equal("", Prize.GetItemDesc("7114x"));
    }

    [Fact]
    public void Every_picture_on_the_stage_is_drawn_by_code()
    {
        using var show = new GameshowStage();
        // Sprites that are swapped in during play, such as selected buttons, emojis and seat
        // auras, need not be on an Image yet, so they are added from the fields that hold them.
        var pictures = show.Board.GameObject.GetComponentsInChildren<Engine.UI.Image>(true).Select(i => i.Sprite)
            .Concat(show.Chat._emojis).Concat([show.Board._buttonAnswer, show.Board._buttonNormal, show.Chat._smileySelected, show.Chat._chatSelected])
            .Concat(show.Board._players.SelectMany(p => new[] { p!._aouraLoser, p._aouraRight, p._aouraWrong, p._aouraInGame }))
            .Where(s => s != null).ToList();
        // Assert.All passes on an empty list, so this keeps the check below from succeeding with
        // nothing collected.
        Assert.NotEmpty(pictures);
        Assert.All(pictures, s => Assert.False(s!.IsFallback, s.Name));
    }

    [Theory]
    [InlineData(true, "3")]
    [InlineData(false, null)]
    public void The_after_loss_ad_claims_its_coins_once_and_a_failed_ad_only_resets_the_button(bool watched, string? claimed)
    {
        // The fake goes in before Ads_Manager.Instance is read, so a manager created at that point
        // gets it. Being declared first, it is also disposed last, after the stage.
        using var network = new Test_Ads(watched);
        using var show = new GameshowStage();
        _ = Ads_Manager.Instance;
        // Seat 0 is the player: it gets -1 while seats 1 and 2 get 1, and two players stay active.
        // That is the loss the offer follows.
        show.PlayRound(2, (0, -1), (1, 1), (2, 1));
        show.Host.Advance(3.1);

        // The first tap loads the advertisement, the second one shows it, a third finds the reward claimed.
        show.Click(show.Board._lostButton!.GameObject);
        show.Click(show.Board._lostButton.GameObject);
        show.Click(show.Board._lostButton.GameObject);
        show.Click(show.Board._lostButton.GameObject);
        show.Drain();

        // Four taps on a watched advertisement leave exactly one claim, "3". When it is closed
        // early the same taps send nothing, yet the button stops loading and the panel stays open,
        // as the last two checks show.
        Assert.Equal(claimed == null ? [] : [claimed], show.Sent("multi_action").Select(m => m.Data["ctg"]!.GetValue<string>()));
        Assert.All(show.Sent("multi_action"), m => Assert.Equal("ExtManager", m.Extension));
        Assert.False(show.Board._lostButton.IsLoading);
        Assert.True(show.Board._gameLostAdPanel!.ActiveSelf);
    }

    [Fact]
    public void The_winners_ad_claims_a_second_present_and_the_boxes_open_once_more()
    {
        using var network = new Test_Ads(watched: true);
        using var show = new GameshowStage();
        _ = Ads_Manager.Instance;
        show.Board.ShowWinner("dana", true);
        show.Host.Advance(5.2);
        show.Board.SelectPrizeBox(1);
        // The present for the first pick, handed straight to the board in place of a server reply.
        show.Board.UpdatePrize(new Prize(new JsonObject { ["coins"] = 500 }), true, "dana");
        show.Host.Advance(3.1);
        Assert.True(show.Board._gameWonAdPanel!.ActiveSelf);

        // The first tap loads the advertisement, the second one shows it.
        show.Click(show.Board._wonButton!.GameObject);
        show.Click(show.Board._wonButton.GameObject);
        show.Drain();
        var claim = Assert.Single(show.Sent("multi_action"));
        Assert.Equal("2", claim.Data["ctg"]!.GetValue<string>());

        // Called directly, since the recorder only notes the claim and nothing answers it.
        show.Board.AnotherPresent();
        Assert.False(show.Board._gameWonAdPanel.ActiveSelf);
        Assert.True(show.Stage._prizesBox!.GameObject.ActiveSelf);
        show.Board.SelectPrizeBox(3);
        // A second pick from the same opening must not be sent: picks 1, 3 and 4 leave only 1 and
        // 3, one for each time the boxes opened.
        show.Board.SelectPrizeBox(4);
        Assert.Equal([1, 3], show.Sent("pickPresent").Select(p => p.Data["num"]!.GetValue<int>()));

        // The second present offers no further ad.
        show.Board.UpdatePrize(new Prize(new JsonObject { ["subscription"] = 7 }), true, "dana");
        // The same wait that brought up the panel after the first present, so a closed panel here
        // means no offer instead of one still to come.
        show.Host.Advance(3.1);
        Assert.False(show.Board._gameWonAdPanel.ActiveSelf);
    }

    [Fact]
    public void Coins_from_an_ad_close_the_offers_and_show_the_amount()
    {
        using var show = new GameshowStage();
        // Opened by hand so that its closing by AdWatched can be seen.
        show.Board._gameLostAdPanel!.SetActive(true);
        show.Board.AdWatched(1500);

        Assert.False(show.Board._gameLostAdPanel.ActiveSelf);
        Assert.True(show.Board._coinsWonPanel!.ActiveSelf);
        Assert.Equal(GameshowStage.AsShown(show.Board._adWatchedText!, "הרווחתם! newline נוספו לכם 1,500 מטבעות"), show.Board._adWatchedText!.Text);
    }

    /// <summary>An advertising network whose rewarded advertisements load at once and are watched, or closed early.</summary>
    private sealed class Test_Ads : IAdNetwork, IDisposable
    {
        private readonly bool _watched;

        public Test_Ads(bool watched)
        {
            _watched = watched;
            // Creating the fake is enough to install it: the factory hands out this same instance
            // on every call.
            Ads_Manager.CreateNetwork = () => this;
        }

        /// <summary>
        /// Restores a factory for the house network, not whatever factory was set before the
        /// constructor ran.
        /// </summary>
        public void Dispose() => Ads_Manager.CreateNetwork = () => new House_Ad_Network(Build_Settings.Current.AdUnits.House);

        /// <summary>
        /// Completes within the call, so no frames have to pass before the network is ready.
        /// </summary>
        public void Initialize(Action<string> onComplete) => onComplete("ready");
        public void SetPauseAppWhileShowing(bool pause) { }
        public void SetRequestConfiguration(AdRequestConfiguration configuration) { }
        public IInterstitialAdUnit CreateInterstitial(string unitId) => new Unit(unitId, _watched);
        public IRewardedAdUnit CreateRewarded(string unitId) => new Unit(unitId, _watched);

        private sealed class Unit(string unitId, bool watched) : IInterstitialAdUnit, IRewardedAdUnit
        {
            /// <summary>
            /// Set by LoadAd and not cleared by Show, so a unit stays loaded after it has been
            /// shown.
            /// </summary>
            private bool _loaded;
            public string UnitId { get; } = unitId;
            public event Action? OnAdLoaded;
            public event Action<string>? OnAdFailedToLoad;
            public event Action? OnAdOpening;
            public event Action? OnAdClosed;
            public event Action<AdReward>? OnUserEarnedReward;
            /// <summary>
            /// The flag is set before the event is raised, so a handler that asks IsLoaded at once
            /// gets true.
            /// </summary>
            public void LoadAd(AdRequest request) { _loaded = true; OnAdLoaded?.Invoke(); }
            public bool IsLoaded() => _loaded;
            public void Show()
            {
                // All events are raised inside Show, with the reward before the close. An
                // advertisement closed early differs only in that the reward is left out.
                OnAdOpening?.Invoke();
                if (watched) OnUserEarnedReward?.Invoke(new AdReward("coins", 1));
                OnAdClosed?.Invoke();
                // The event is declared to satisfy the ad unit interfaces and is not raised here;
                // reading it counts as a use.
                _ = OnAdFailedToLoad;
            }
        }
    }
}
