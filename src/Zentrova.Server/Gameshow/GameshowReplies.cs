using System.Globalization;
using System.Text.Json.Nodes;

namespace Zentrova.Server.Gameshow;

/// <summary>The gameshow's replies as the client reads them, each named by its "_cmd".</summary>
internal static class GameshowReplies
{
    public static JsonObject Command(string command) => new() { ["_cmd"] = command };

    public static JsonObject EndGame(int code)
    {
        var reply = Command("status");
        reply["status"] = "endGame";
        reply["info"] = code.ToString(CultureInfo.InvariantCulture);
        return reply;
    }

    /// <summary>A message code; "id" is what the client reads, "info" says the same for other readers.</summary>
    public static JsonObject Message(int code)
    {
        var reply = Command("msg");
        reply["id"] = code.ToString(CultureInfo.InvariantCulture);
        reply["info"] = code.ToString(CultureInfo.InvariantCulture);
        return reply;
    }

    /// <summary>The question, its category and its two answers; which one is right is only known from the results.</summary>
    public static JsonObject Turn(AskedRound round)
    {
        var turn = Command("turn");
        turn["q"] = round.Text;
        turn["ctg"] = round.Category.ToString(CultureInfo.InvariantCulture);
        turn["a1"] = round.Answers[0];
        turn["a2"] = round.Answers[1];
        return turn;
    }

    public static JsonObject Results(JsonArray answers, int active)
    {
        var results = Command("results");
        results["answers"] = answers;
        results["active"] = active;
        return results;
    }

    public static JsonObject Winner(string name)
    {
        var reply = Command("winPrize");
        reply["winer"] = name;
        return reply;
    }

    public static JsonObject Present(GameshowPrize prize, int box)
    {
        var reply = Command("present");
        reply[prize.Member] = prize.Value.ToString(CultureInfo.InvariantCulture);
        reply["id"] = box.ToString(CultureInfo.InvariantCulture);
        return reply;
    }

    public static JsonObject LossOffer(int coins)
    {
        var reply = Command("adArr");
        reply["l"] = coins.ToString(CultureInfo.InvariantCulture);
        return reply;
    }
}
