using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zentrova.Server.Accounts;
using Zentrova.Server.Competition;
using Zentrova.Server.Extensions;
using Zentrova.Server.Rooms;

namespace Zentrova.Server.Highscores;

/// <summary>
/// "scr_getTop": the leading rows of the km table or of the weekly competition's, read from the store's km
/// indexes, with the asker's own place and km beside them.
/// </summary>
public sealed class HighscoreBoard(IAccountStore accounts, CompetitionKeeper competition)
{
    public const string GameName = "app_zentrova";
    public const int Rows = 100;

    private static readonly JsonSerializerOptions ListJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The "getTop_res" reply: "list" (a text holding the JSON array of rows "name", "userid", "score" in place
    /// order), "type" only for the competition's table, and for an account "pos" and "km": its own place
    /// (0 when it has no km there) and km.
    /// </summary>
    public async Task<JsonObject> TopAsync(ServerUser asker, bool weekly)
    {
        var board = weekly ? Board.Competition : Board.AllTime;
        if (weekly)
        {
            // Outside a running competition the table is the last one's, until the next one starts.
            await competition.CatchUpAsync();
        }
        var rows = await accounts.TopAsync(board, Rows);
        var list = new JsonArray();
        foreach (var row in rows)
        {
            list.Add(new JsonObject
            {
                ["name"] = row.Name,
                ["userid"] = row.AccountId,
                ["score"] = ToInt(row.Km),
            });
        }
        var reply = ExtensionContext.Command("getTop_res");
        if (weekly)
        {
            reply["type"] = "weekly";
        }
        reply["list"] = list.ToJsonString(ListJson);
        if (asker.AccountId is { } accountId)
        {
            var own = await accounts.PlaceAsync(board, accountId);
            reply["pos"] = own.Place;
            reply["km"] = ToInt(own.Km);
        }
        return reply;
    }

    private static int ToInt(long km) => (int)Math.Clamp(km, 0, int.MaxValue);
}
