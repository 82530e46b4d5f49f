/*
 * Applies server replies to the shared player in Globals.Player.Myself. Enabling the component
 * builds a table from command to handler and subscribes it to Extension_Responder; disabling it
 * unsubscribes. A handler reads one member of the reply as text and changes the player only if an
 * integer can be parsed from it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>Keeps the player's coins, km and chart position current in any scene.</summary>
public sealed class Extension_Response_Invoker : Component, IResponse_Handler
{
    public const string CHART = "chart";
    public const string KM_ADD = "add";
    public const string COINS_UPDATE = "avt_update_coins";

    private Dictionary<string, Action<object?>> _responseHandlers = new();

    public Dictionary<string, Action<object?>> ResponseHandlers { get => _responseHandlers; set => _responseHandlers = value; }

    public void InitializeHandlers() => _responseHandlers = new Dictionary<string, Action<object?>>
    {
        [CHART] = RefreshChartPosition,
        [KM_ADD] = UpdateAccumilatedKm,
        [COINS_UPDATE] = UpdateCoins,
    };

    public void SubscribeToResponses() => Extension_Responder.Instance.Subscribe(this);
    public void UnsubscribeFromResponses() => Extension_Responder.Instance.Unsubscribe(this);

    protected override void OnEnable()
    {
        // The table is filled before subscribing, so the responder is never given a component
        // without its handlers.
        InitializeHandlers();
        SubscribeToResponses();
    }

    protected override void OnDisable() => UnsubscribeFromResponses();

    /// <summary>
    /// Null or a reply of another type gives null, which TryInt rejects, so the old value stays.
    /// </summary>
    private static string? Text(object? reply, string member) => (reply as JsonObject)?.MemberText(member);

    private static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static void UpdateCoins(object? reply)
    {
        if (TryInt(Text(reply, Globals.User_Variables.COINS), out var coins)) Globals.Player.Myself._coins = coins;
    }

    public static void UpdateAccumilatedKm(object? reply)
    {
        // Adds to the total where coins are replaced, so handling the same reply twice counts its
        // km twice.
        if (TryInt(Text(reply, "km"), out var km)) Globals.Player.Myself._kmAccumilated += km;
    }

    public static void RefreshChartPosition(object? reply)
    {
        var pos = Text(reply, "pos");
        if (pos == null) return;
        int comma = pos.IndexOf(',');
        // "12,3" and "12" both give 12; ",3" leaves empty text, which fails to parse and keeps the
        // old position.
        if (!TryInt(comma >= 0 ? pos[..comma] : pos, out var position)) return;
        Globals.Player.Myself._chartPosition = position;
        if (Object_Mapper.FindObjectOfType<Game_Manager>() is { } manager) manager.RefreshLeaderboard = true;
    }
}
