/*
 * Carries a rental from the tap to the server's reply. ToggleStore opens or closes the panel and
 * keeps in _isTaxi which kind of room the player was after. RentForADay and RentForAd check the
 * player's state, and the second shows an advertisement before Purchase sends the request. The
 * answer arrives through Extension_Responder at PurchaseTaxiResponse, which updates the taxi
 * status, closes the store and, after an ad rental, creates the room. The subscription lasts only
 * while the component is enabled, so the store must stay active while a reply is awaited.
 */
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>
/// The taxi store: a player without a taxi rents one for a day with coins, or for one game by watching an
/// advertisement, and then goes on to open the room he wanted. The server decides; the store only checks
/// before it asks, and sets the taxi state from a successful reply.
/// </summary>
public sealed partial class Store_Manager : Component, IResponse_Handler, UI_Behaviour
{
    /// <summary>
    /// The rental ids go out with the purchase and are matched again in the reply, so they must
    /// agree with the server's.
    /// </summary>
    public const int DAY_RENT_ID = 2;
    public const int AD_RENT_ID = 4;
    /// <summary>
    /// The price on the offer is a separate text, DAY_PRICE, so the two must change together.
    /// </summary>
    public const double DAY_RENT_COINS = 10000;
    public const string TAXI_HEADLINE = "צאו לנסיעה במונית משלכם";
    public const string GAME_SHOW_HEADLINE = "כדי להתחיל במשחק ראש בראש";
    public const string TAXI_SUB_HEADLINE = "בחרו באחת האפשרויות הבאות";
    public const string GAME_SHOW_SUB_HEADLINE = "עליכם לבחור מונית משלכם";
    public const string OK_BUTTON = "אישור";
    public const string PURCHASE = "purchase";

    internal GameObject? _guestPanel;
    internal GameObject? _userPanel;
    internal GameObject? _innerPanel;
    internal GameObject? _headlines;
    internal Ad_Button? _guestAdButton;
    internal Ad_Button? _memberAdButton;
    internal Button? _rentAddButton;
    /// <summary>The guest's own ad rental button, locked with the member's.</summary>
    internal Button? _guestRentAddButton;
    internal Lobby_Room_Manager? _roomManager;
    /// <summary>
    /// Selects the headlines and the room made after an ad rental: true leads to CreateGameRoom,
    /// false to CreateGameShowRoom.
    /// </summary>
    internal bool _isTaxi = true;
    private Dictionary<string, Action<object?>> _responseHandlers = new();

    public GameObject? InnerPanel => _innerPanel;
    /// <summary>The store's panel is open, or it was asked to open when it has none.</summary>
    public bool IsOpen { get; private set; }
    public bool IsTaxi => _isTaxi;
    public Dictionary<string, Action<object?>> ResponseHandlers { get => _responseHandlers; set => _responseHandlers = value; }

    private static Server_Request_Mediator? Mediator => Object_Mapper.FindObjectOfType<Server_Request_Mediator>();
    private Ad_Button? CurrentAdButton => Globals.Player.Myself._guest ? _guestAdButton : _memberAdButton;

    public void InitializeHandlers() => _responseHandlers = new Dictionary<string, Action<object?>>
    {
        [PURCHASE] = PurchaseTaxiResponse,
    };

    public void SubscribeToResponses() => Extension_Responder.Instance.Subscribe(this);
    public void UnsubscribeFromResponses() => Extension_Responder.Instance.Unsubscribe(this);

    protected override void OnEnable()
    {
        // The map is filled before subscribing, so the responder is handed an object whose
        // handlers are in place.
        InitializeHandlers();
        SubscribeToResponses();
    }

    protected override void OnDisable() => UnsubscribeFromResponses();

    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);

    // ----- opening and closing -----

    public void ToggleStore(bool open, bool isTaxi)
    {
        _isTaxi = isTaxi;
        IsOpen = open;
        // The panel lives in the store's object, which must be up to show it and to hear the reply.
        if (open && !GameObject.ActiveSelf) Show();
        _innerPanel?.SetActive(open);
        SetHeadline(0, isTaxi ? TAXI_HEADLINE : GAME_SHOW_HEADLINE);
        SetHeadline(1, isTaxi ? TAXI_SUB_HEADLINE : GAME_SHOW_SUB_HEADLINE);
        if (open)
        {
            // One of the two offer panels shows, chosen at each opening from the current guest
            // flag.
            bool guest = Globals.Player.Myself._guest;
            _guestPanel?.SetActive(guest);
            _userPanel?.SetActive(!guest);
            return;
        }
        // Closing also ends the waiting state of an ad rental, so the buttons can be used when the
        // store opens again.
        UnlockAdRental();
        CurrentAdButton?.Unloading();
        _guestPanel?.SetActive(false);
        _userPanel?.SetActive(false);
    }

    private void SetHeadline(int index, string text)
    {
        // A missing label is skipped: with a single child, index 1 is turned away here.
        if (_headlines == null || _headlines.Transform.ChildCount <= index) return;
        var label = _headlines.Transform.GetChild(index).GameObject.GetComponent<Label>();
        if (label != null) label.Text = Utilities.Text.FixBiDiText(text);
    }

    /// <summary>Opens the store for a ride, closing the profile first; the store buttons call it.</summary>
    public void OpenStore()
    {
        var profile = (_roomManager ?? Object_Mapper.FindObjectOfType<Lobby_Room_Manager>())?.ProfileManager;
        if (profile is { IsAlive: true } && profile.GameObject.ActiveInHierarchy) profile.Hide();
        ToggleStore(true, true);
    }

    /// <summary>[message, button text]: why the store opens, and the button that opens it.</summary>
    public void OpenStore(object? parameters)
    {
        // Only an array of exactly two strings passes, such as the one Toggle_Mode queues;
        // anything else is logged and no dialog appears.
        if (parameters is not string[] { Length: 2 } pair)
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} > Wrong parameter type!");
            return;
        }
        UI_Manager.ShowAccept(pair[0], OpenStore, null, pair[1], true);
    }

    /// <summary>
    /// Closing this way also sets _isTaxi back to true.
    /// </summary>
    public void ToggleOffStore() => ToggleStore(false, true);

    // ----- the offers -----

    private bool AlreadyHasTaxi()
    {
        // Any status other than NoCab counts as having a taxi. The check queues the message
        // itself, so a caller only has to stop on true.
        if (Globals.Player.Myself._cabStatus == Me.CabType.NoCab) return false;
        Executor.QueueExecution(ShowMessage, Globals.Store_Messages.ALREADY_OWN);
        return true;
    }

    private bool NotEnoughCoins()
    {
        // Exactly 10,000 coins are enough; 9,999 queues the message and returns true.
        if (Globals.Player.Myself._coins >= DAY_RENT_COINS) return false;
        Executor.QueueExecution(ShowMessage, Globals.Store_Messages.NOT_ENOUGH_COINS);
        return true;
    }

    public void RentForADay()
    {
        // The taxi check runs first and short-circuits, so a player who fails both sees one
        // message.
        if (AlreadyHasTaxi() || NotEnoughCoins()) return;
        Purchase(DAY_RENT_ID);
    }

    public void RentForAd()
    {
        if (AlreadyHasTaxi()) return;
        // Both ad buttons are locked before the advertisement starts, so a second tap cannot start
        // another.
        if (_rentAddButton != null) _rentAddButton.Interactable = false;
        if (_guestRentAddButton != null) _guestRentAddButton.Interactable = false;
        // Kept in a local so the callbacks unload the button that was set loading, even if the
        // guest flag changes meanwhile.
        var button = CurrentAdButton;
        button?.Loading();
        // The first callback goes on to the purchase, the second only restores the buttons. Queued
        // actions test IsAlive when they run, since the store or the button may be destroyed by
        // then.
        Ads_Manager.Instance.BuyCabRewardAd.ShowRewardAd(
            () =>
            {
                Executor.QueueExecution(() => { if (button is { IsAlive: true }) button.Unloading(); });
                Executor.QueueExecution(() => { if (IsAlive) Purchase(AD_RENT_ID); });
                UnlockAdRental();
            },
            () =>
            {
                UnlockAdRental();
                Executor.QueueExecution(() => { if (button is { IsAlive: true }) button.Unloading(); });
            });
    }

    private void UnlockAdRental()
    {
        if (_rentAddButton is { IsAlive: true }) _rentAddButton.Interactable = true;
        if (_guestRentAddButton is { IsAlive: true }) _guestRentAddButton.Interactable = true;
    }

    private void Purchase(int id)
    {
        // With or without a mediator, SendPurchase receives the same one-item array and reads the
        // id from its first place.
        var mediator = Mediator;
        if (mediator != null) mediator.InvokeMethod(SendPurchase, true, true, false, [id]);
        else SendPurchase([id]);
    }

    private static void SendPurchase(object?[] args) =>
        Comm.Get.SendExtension(Globals.Extension_Commands.TAXI_BUY, new Dictionary<string, object?> { ["id"] = args[0] }, Comm.DEFAULT_EXTENSION, Comm.JSON);

    // ----- the reply -----

    public void PurchaseTaxiResponse(object? reply)
    {
        // The timeout is stopped before the reply is examined, so even a malformed reply ends the
        // wait.
        Mediator?.StopTimeout();
        if (reply is not JsonObject json) return;
        var res = json.MemberText("res");
        if (res == null)
        {
            Executor.QueueExecution(ShowError, Globals.Store_Messages.GENERAL_ERROR);
            return;
        }
        // Any other result leaves the taxi status unchanged and the store open.
        if (res != "ok") return;
        // A missing or unreadable id becomes 0 and takes the default case, which leaves the taxi
        // status alone.
        int.TryParse(json.MemberText("id"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id);
        var me = Globals.Player.Myself;
        switch (id)
        {
            case AD_RENT_ID:
                // The status is set before the room is requested, so code reading it during that
                // call sees Rent.
                me._cabStatus = Me.CabType.Rent;
                var lobby = _roomManager ?? Object_Mapper.FindObjectOfType<Lobby_Room_Manager>();
                if (_isTaxi) lobby?.CreateGameRoom(false);
                else lobby?.CreateGameShowRoom();
                break;
            case DAY_RENT_ID:
                me._cabStatus = Me.CabType.Rent;
                Executor.QueueExecution(ShowMessage, Globals.Store_Messages.RENTED_TAXI_FOR_A_DAY);
                break;
            default:
                Executor.QueueExecution(ShowMessage, "");
                break;
        }
        // Hide turns off the whole store, teaser included, and OnDisable then unsubscribes.
        // Messages queued above can still appear because ShowMessage is static.
        IsOpen = false;
        _innerPanel?.SetActive(false);
        Hide();
    }

    private static void ShowMessage(object? text) => UI_Manager.ShowAccept(text as string ?? "", null, null, OK_BUTTON, true);
    private static void ShowError(object? text) => UI_Manager.ShowAccept(text as string ?? "", null, null, null, false);
}
