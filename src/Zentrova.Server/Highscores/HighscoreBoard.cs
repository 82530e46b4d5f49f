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
/// indexes, with the asker's own place and km beside them. The rows are the same for every asker, so their
/// encoded text is kept for <see cref="ListLifetime"/> and read once however many ask meanwhile.
/// </summary>
public sealed class HighscoreBoard(IAccountStore accounts, CompetitionKeeper competition, ServerOptions options)
{
    public const string GameName = "app_zentrova";
    public const int Rows = 100;

    /// <summary>How long a table read from the store is shown before it is read again.</summary>
    public static readonly TimeSpan ListLifetime = TimeSpan.FromSeconds(1);

    private readonly TimeProvider _clock = options.Clock;
    private readonly object _cacheLock = new();
    private CachedList? _allTime;
    private CachedList? _weekly;

    private static readonly JsonSerializerOptions ListJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The "getTop_res" reply: "list" (a text holding the JSON array of rows "name", "userid", "score" in place
    /// order), "type" only for the competition's table, and for an account "pos" and "km": its own place
    /// (0 when it has no km there) and km.
    /// </summary>
    public async Task<JsonObject> TopAsync(ServerUser asker, bool weekly)
    {
        var board = weekly ? Board.Competition : Board.AllTime;
        // Outside a running competition the table is the last one's, until the next one starts.
        var week = weekly ? await competition.CatchUpAsync() : null;
        var reply = ExtensionContext.Command("getTop_res");
        if (weekly)
        {
            reply["type"] = "weekly";
        }
        reply["list"] = await ListAsync(board, week);
        if (asker.AccountId is { } accountId)
        {
            var own = await accounts.PlaceAsync(board, accountId);
            reply["pos"] = own.Place;
            reply["km"] = ToInt(own.Km);
        }
        return reply;
    }

    /// <summary>
    /// The table's encoded rows: the kept text while it is young and of the same competition, else one read of
    /// the store that every asker meanwhile shares. A failed read is not kept.
    /// </summary>
    private Task<string> ListAsync(Board board, string? week)
    {
        var now = _clock.GetTimestamp();
        lock (_cacheLock)
        {
            ref var cached = ref board == Board.Competition ? ref _weekly : ref _allTime;
            if (cached is { } kept && kept.Week == week && !kept.List.IsFaulted && !kept.List.IsCanceled
                && _clock.GetElapsedTime(kept.Taken, now) < ListLifetime)
            {
                return kept.List;
            }
            var list = ReadListAsync(board);
            cached = new CachedList(list, now, week);
            return list;
        }
    }

    private async Task<string> ReadListAsync(Board board)
    {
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
        return list.ToJsonString(ListJson);
    }

    private sealed record CachedList(Task<string> List, long Taken, string? Week);

    private static int ToInt(long km) => (int)Math.Clamp(km, 0, int.MaxValue);
}
