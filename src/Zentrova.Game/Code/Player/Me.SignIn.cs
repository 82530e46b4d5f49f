using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zentrova.Game;

public sealed partial class Me
{
    /// <summary>
    /// The player's values from the account sign-in reply: "c" and "sC" (coins), "sK" (km), "chart" and,
    /// when it holds an integer, "sKW" (competition km). A member that is missing or not a number keeps the old value.
    /// </summary>
    public void SetUsersInfo(JsonObject jsonDataObject)
    {
        if (jsonDataObject == null) return;
        if (TryDouble(jsonDataObject, "c", out var coins)) _coins = coins;
        if (TryDouble(jsonDataObject, "sC", out var collected)) _coinsAccumilated = collected;
        if (TryInt(jsonDataObject, "sK", out var km)) _kmAccumilated = km;
        if (TryInt(jsonDataObject, "chart", out var chart)) _chartPosition = chart;
        if (TryInt(jsonDataObject, "sKW", out var competitionKm)) _competitionKmAccumilated = competitionKm;
    }

    // The server sends numbers, sometimes as text; both are read with the invariant culture.
    internal static bool TryDouble(JsonObject reply, string member, out double value)
    {
        value = 0;
        if (!reply.TryGetPropertyValue(member, out var node) || node is not JsonValue json) return false;
        return json.GetValueKind() switch
        {
            JsonValueKind.Number => json.TryGetValue(out value) && double.IsFinite(value),
            JsonValueKind.String => double.TryParse(json.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value),
            _ => false,
        };
    }

    internal static bool TryInt(JsonObject reply, string member, out int value)
    {
        value = 0;
        if (!reply.TryGetPropertyValue(member, out var node) || node is not JsonValue json) return false;
        return json.GetValueKind() switch
        {
            JsonValueKind.Number => json.TryGetValue(out value),
            JsonValueKind.String => int.TryParse(json.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
    }
}
