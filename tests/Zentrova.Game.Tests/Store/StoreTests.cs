/*
 * Follows the store from a refused room request to the rental and on to the room the player
 * wanted. OpenedStore brings a lobby to the point where the store is open, a test then presses an
 * offer, and the fake server's side is played by Sent, which lists the requests, and Receive,
 * which delivers a reply. Replies and prompts take effect once the lobby is drained.
 * Advertisements run on the host's clock, so Advance decides whether one is watched to its end.
 */
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.UI;
using Zentrova.Game.Tests.Lobby;

namespace Zentrova.Game.Tests.Store;

public class StoreTests
{
    /// <summary>
    /// Taken from the build settings' default, so the waits below follow the real length of an
    /// advertisement if it changes.
    /// </summary>
    private static readonly float RewardedSeconds = new Build_Settings.House_Ads().RewardedSeconds;

    private static RectTransform Panel(LobbyScene lobby) => lobby.Store.InnerPanel!.Transform;
    /// <summary>
    /// Holds only while the house network is the one in use; with another network the cast throws.
    /// </summary>
    private static House_Ad_Screen AdScreen => ((House_Ad_Network)Ads_Manager.Instance.Network).Screen;

    /// <summary>
    /// Guests and members have separate offer panels, each with its own button, so the choice must
    /// match how the lobby was opened.
    /// </summary>
    private static Button AdRentalButton(LobbyScene lobby) =>
        (Globals.Player.Myself._guest ? lobby.Store._guestRentAddButton : lobby.Store._rentAddButton)!;

    /// <summary>The store as the lobby opens it when a player without a taxi asks for a room.</summary>
    private static LobbyScene OpenedStore(double coins = 0, bool guest = false, bool forGameShow = false, Me.CabType cab = Me.CabType.NoCab)
    {
        var lobby = new LobbyScene(guest: guest);
        Globals.Player.Myself._coins = coins;
        if (forGameShow) lobby.Lobby.CreateGameShowRoom();
        else lobby.Lobby.CreateGameRoom(false);
        // Set only after the room was asked for. A player who already had a taxi at that moment
        // would not be sent to the store, and the tests for owners need it open.
        Globals.Player.Myself._cabStatus = cab;
        lobby.Drain();
        return lobby;
    }

    private static void PressAdRental(LobbyScene lobby)
    {
        lobby.Host.Click(AdRentalButton(lobby).GameObject);
        // The advertisement does not appear within the click itself; the steps give it time to
        // load and cover the screen.
        lobby.Host.Step(3);
    }

    [Theory]
    [InlineData(false, false, Store_Manager.TAXI_HEADLINE, Store_Manager.TAXI_SUB_HEADLINE, "User_Panel")]
    [InlineData(false, true, Store_Manager.GAME_SHOW_HEADLINE, Store_Manager.GAME_SHOW_SUB_HEADLINE, "User_Panel")]
    [InlineData(true, false, Store_Manager.TAXI_HEADLINE, Store_Manager.TAXI_SUB_HEADLINE, "Guest_Panel")]
    public void A_player_without_a_taxi_who_asks_for_a_room_gets_the_store_headed_for_that_game(bool guest, bool forGameShow,
        string headline, string subHeadline, string offers)
    {
        using var lobby = OpenedStore(guest: guest, forGameShow: forGameShow);
        // The store takes the place of the room request, so no join may have reached the server.
        Assert.Empty(lobby.Sent("multi_join"));
        Assert.True(Panel(lobby).GameObject.ActiveInHierarchy);
        var headlines = lobby.Store._headlines!.Transform;
        // Labels hold the text in display order, so the expected headline goes through the same
        // conversion.
        Assert.Equal(Utilities.Text.FixBiDiText(headline), headlines.GetChild(0).GameObject.GetComponent<Label>()!.Text);
        Assert.Equal(Utilities.Text.FixBiDiText(subHeadline), headlines.GetChild(1).GameObject.GetComponent<Label>()!.Text);
        Assert.True(lobby.Find(Panel(lobby), offers).ActiveSelf);
        // Only the panel for this kind of player may be active, never both.
        Assert.False(lobby.Find(Panel(lobby), offers == "User_Panel" ? "Guest_Panel" : "User_Panel").ActiveSelf);
    }

    [Theory]
    [InlineData(10000, true)]
    [InlineData(25000, true)]
    [InlineData(9999, false)]
    public void Renting_for_a_day_asks_the_server_only_with_ten_thousand_coins(double coins, bool sent)
    {
        using var lobby = OpenedStore(coins);
        lobby.Click(Panel(lobby), "Day_Offer_Button");
        // Purchase id 2 is the day rental. With 10000 coins it is sent and no prompt appears; with
        // 9999 nothing is sent and the prompt tells the player why.
        Assert.Equal(sent ? [2] : [], lobby.Sent("multi_purchase").Select(d => (int)d["id"]!));
        Assert.Equal(sent ? [] : [Globals.Store_Messages.NOT_ENOUGH_COINS], lobby.Prompts.Select(p => p.Message));
    }

    [Theory]
    [InlineData(Me.CabType.Normal, "Day_Offer_Button")]
    [InlineData(Me.CabType.Rent, "Day_Offer_Button")]
    [InlineData(Me.CabType.Normal, "Ad_Offer_Button")]
    [InlineData(Me.CabType.Rent, "Ad_Offer_Button")]
    public void A_player_who_has_a_taxi_is_told_so_for_either_offer_and_nothing_is_sent_or_shown(Me.CabType cab, string offer)
    {
        using var lobby = OpenedStore(coins: 0, cab: cab);
        lobby.Click(Panel(lobby), offer);
        // Waits longer than a whole advertisement, so one that had been started by mistake would
        // have ended and sent its purchase by now.
        lobby.Host.Advance(RewardedSeconds + 1);
        Assert.Equal([Globals.Store_Messages.ALREADY_OWN], lobby.Prompts.Select(p => p.Message));
        Assert.Empty(lobby.Sent("multi_purchase"));
        Assert.Null(AdScreen.Showing);
    }

    [Theory]
    [InlineData(false, "cab")]
    [InlineData(true, "gameshow")]
    public void A_watched_advertisement_rents_for_one_game_and_the_wanted_room_is_opened(bool forGameShow, string roomType)
    {
        using var lobby = OpenedStore(forGameShow: forGameShow);
        var ad = lobby.Store._memberAdButton!;
        PressAdRental(lobby);
        Assert.True(ad.IsLoading);
        // The button is locked while the advertisement loads or plays, so a second press cannot
        // start another.
        Assert.False(AdRentalButton(lobby).Interactable);
        Assert.NotNull(AdScreen.Showing);

        // Just past the end, so the reward has been earned; Drain then lets the purchase go out.
        lobby.Host.Advance(RewardedSeconds + 0.1);
        lobby.Drain();
        Assert.False(ad.IsLoading);
        Assert.True(AdRentalButton(lobby).Interactable);
        // Purchase id 4 is the rental for one game, as opposed to 2 for a day.
        Assert.Equal([4], lobby.Sent("multi_purchase").Select(d => (int)d["id"]!));
        // Watching only sends the purchase. The room has to wait for the server's answer, since
        // the taxi is not the player's until then.
        Assert.Empty(lobby.Sent("multi_join"));

        lobby.Receive("purchase", new JsonObject { ["res"] = "ok", ["id"] = 4 });
        Assert.Equal(Me.CabType.Rent, Globals.Player.Myself._cabStatus);
        // The store remembers which kind of room was refused: "cab" for a taxi game, "gameshow"
        // for a game show.
        Assert.Equal([roomType], lobby.Sent("multi_join").Select(d => (string?)d["type"]));
        Assert.False(lobby.Store.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_advertisement_closed_before_its_end_unlocks_the_button_and_rents_nothing()
    {
        using var lobby = OpenedStore(guest: true);
        var ad = lobby.Store._guestAdButton!;
        PressAdRental(lobby);
        // Two seconds short of the end, so closing now must not count as watched.
        lobby.Host.Advance(RewardedSeconds - 2);
        lobby.Host.Click(AdScreen.CloseButton.GameObject);
        lobby.Drain();
        // A full length more goes by, to show that no late reward arrives after the close.
        lobby.Host.Advance(RewardedSeconds);
        Assert.False(ad.IsLoading);
        Assert.True(AdRentalButton(lobby).Interactable);
        Assert.Empty(lobby.Sent("multi_purchase"));
    }

    [Fact]
    public void Closing_the_store_while_an_advertisement_loads_returns_its_button_to_normal()
    {
        using var lobby = OpenedStore();
        // Called directly and without a step, so the advertisement is still loading when the store
        // is closed.
        lobby.Store.RentForAd();
        Assert.True(lobby.Store._memberAdButton!.IsLoading);
        // Before the advertisement has loaded and covered the screen, as when the lobby signs the player out.
        lobby.Store.ToggleOffStore();
        Assert.False(Panel(lobby).GameObject.ActiveSelf);
        Assert.False(lobby.Store._memberAdButton.IsLoading);
        Assert.True(AdRentalButton(lobby).Interactable);
    }

    /// <summary>
    /// A null prompt means that none is shown, and the face column is then not read. An id sent as
    /// text counts like the number. A reply without "res" is an error and keeps the store open,
    /// while an "ok" for the unknown id 7 closes the store but gives no taxi.
    /// </summary>
    public static TheoryData<string, Me.CabType, string?, bool, bool> Replies => new()
    {
        // reply, taxi after, prompt, happy face, store still open
        { """{"res":"ok","id":2}""", Me.CabType.Rent, Globals.Store_Messages.RENTED_TAXI_FOR_A_DAY, true, false },
        { """{"res":"ok","id":"2"}""", Me.CabType.Rent, Globals.Store_Messages.RENTED_TAXI_FOR_A_DAY, true, false },
        { """{"res":"no_coins","id":2}""", Me.CabType.NoCab, null, true, true },
        { """{"id":2}""", Me.CabType.NoCab, Globals.Store_Messages.GENERAL_ERROR, false, true },
        { """{"res":"ok","id":7}""", Me.CabType.NoCab, "", true, false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_purchase_reply_sets_the_taxi_only_on_success_and_says_what_happened(string reply, Me.CabType cab, string? prompt, bool happy, bool stillOpen)
    {
        using var lobby = OpenedStore(coins: 10000);
        lobby.Receive("purchase", JsonNode.Parse(reply)!.AsObject());
        Assert.Equal(cab, Globals.Player.Myself._cabStatus);
        var prompts = lobby.Prompts;
        Assert.Equal(prompt == null ? [] : [prompt], prompts.Select(p => p.Message));
        if (prompt != null)
            Assert.Equal(happy ? GamePictures.HappyFace : GamePictures.SadFace, prompts[0]._orvantaface!.Sprite!.Name);
        // Both parts are needed: the store object can be active with its inner panel closed, which
        // is how the teaser looks.
        Assert.Equal(stillOpen, lobby.Store.GameObject.ActiveSelf && Panel(lobby).GameObject.ActiveSelf);
    }

    [Fact]
    public void The_private_game_toggle_explains_and_its_button_opens_the_store()
    {
        using var lobby = new LobbyScene();
        // Passing true includes inactive objects, since the toggle may sit on a hidden panel.
        // Single also fails if a second toggle exists.
        var toggle = SceneManager.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Toggle_Mode>(true)).Single();
        toggle.ChangeMode();
        lobby.Drain();
        var prompt = Assert.Single(lobby.Prompts);
        Assert.Equal(Globals.Lobby_Messages.NO_TAXI, prompt.Message);
        // The accept button of the prompt is the way into the store here; no room has been asked
        // for.
        lobby.Host.Click(prompt._acceptButton!.GameObject);
        lobby.Drain();
        Assert.True(Panel(lobby).GameObject.ActiveInHierarchy);
        Assert.True(lobby.Store.IsTaxi);
    }

    [Fact]
    public void The_store_told_anything_but_a_message_and_a_button_text_writes_the_fault_and_shows_nothing()
    {
        using var lobby = new LobbyScene();
        // The array has one entry where a message and a button text are expected. The cast hands
        // it over as one object argument.
        lobby.Store.OpenStore((object?)new[] { "only one" });
        lobby.Drain();
        Assert.Empty(lobby.Prompts);
        Assert.Contains(Globals.General.LOG, line => line.EndsWith(" > Wrong parameter type!", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_room_list_shows_a_player_without_a_taxi_the_store_teaser_which_opens_the_store()
    {
        using var lobby = new LobbyScene();
        Assert.False(lobby.Store.GameObject.ActiveSelf);
        // The list arrives as JSON text inside a string, not as a JSON array.
        lobby.Receive("roomList", new JsonObject { ["list"] = "[]" });
        Assert.True(lobby.Store.GameObject.ActiveInHierarchy);
        // The teaser shows the store object only; the inner panel with the offers stays closed
        // until Open_Store is pressed.
        Assert.False(Panel(lobby).GameObject.ActiveSelf);
        lobby.Click(lobby.Store.Transform, "Open_Store");
        Assert.True(Panel(lobby).GameObject.ActiveInHierarchy);
    }
}
