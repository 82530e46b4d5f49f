/*
 * Builds the JSON objects a ride sends to its client. Command creates a fresh object holding only
 * "_cmd", and the other methods start from it, directly or through Status, and add their own
 * fields. No state is kept between calls, so a caller may extend the object it gets. Lists of
 * numbers travel as one comma-separated string, not as JSON arrays.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zentrova.Server.Content;

namespace Zentrova.Server.Ride;

/// <summary>The ride's replies as the client reads them, each named by its "_cmd".</summary>
internal static class RideReplies
{
    public static JsonObject Command(string command) => new() { ["_cmd"] = command };

    public static JsonObject Status(string status)
    {
        var reply = Command("status");
        reply["status"] = status;
        return reply;
    }

    /// <summary>
    /// A "status" reply whose status is "endGame", with the code added as "info".
    /// </summary>
    public static JsonObject EndGame(int code)
    {
        var reply = Status("endGame");
        reply["info"] = code;
        return reply;
    }

    /// <summary>The question and its answers, nothing more: which one is right is only known from the results.</summary>
    public static JsonObject Turn(AskedQuestion question)
    {
        var turn = Command("turn");
        turn["q"] = question.Text;
        for (var i = 0; i < question.Answers.Length; i++)
        {
            // Keys count from 1 ("a1", "a2"), matching the numbering of AskedQuestion.Right.
            turn["a" + (i + 1).ToString(CultureInfo.InvariantCulture)] = question.Answers[i];
        }
        return turn;
    }

    /// <summary>
    /// The array becomes a child of the reply; a JsonNode has one parent, so pass a new array for
    /// each call.
    /// </summary>
    public static JsonObject Results(JsonArray outcomes)
    {
        var results = Command("results");
        results["answers"] = outcomes;
        return results;
    }

    public static JsonObject Checkpoint(int number, int coins)
    {
        var checkpoint = Command("checkpoint");
        checkpoint["num"] = number;
        checkpoint["coins"] = coins;
        return checkpoint;
    }

    /// <summary>
    /// Shares its "_cmd" with RoadblockQuiz; only this one carries "status", only the other "quiz".
    /// </summary>
    public static JsonObject RoadblockInit()
    {
        var init = Command("roadblock");
        init["status"] = "init";
        return init;
    }

    /// <summary>The roadblock question with where the answer's blanks are and how long it is, never the answer.</summary>
    public static JsonObject RoadblockQuiz(RoadblockQuestion roadblock)
    {
        var quiz = Command("roadblock");
        quiz["quiz"] = roadblock.Question;
        // Zero-based positions of the ' ' characters: "AB CD EF" gives "2,5" and a length of 8,
        // spaces included; a one-word answer gives an empty string.
        quiz["spaceArr"] = string.Join(",", roadblock.Answer.Select((c, i) => (c, i)).Where(x => x.c == ' ').Select(x => x.i.ToString(CultureInfo.InvariantCulture)));
        quiz["answerLength"] = roadblock.Answer.Length;
        return quiz;
    }

    public static JsonObject FiftyFifty(IEnumerable<int> removed)
    {
        var halve = Command("up_5050");
        halve["removeAnswers"] = string.Join(",", removed);
        return halve;
    }

    public static JsonObject Message(string info)
    {
        var message = Command("msg");
        message["info"] = info;
        return message;
    }

    public static JsonObject AdTable()
    {
        var table = Command("adArr");
        // Keeps the order of AdRewards, which AdReward indexes by position: "250,500,1000" and so
        // on.
        table["l"] = string.Join(",", RideRules.AdRewards.Select(a => a.ToString(CultureInfo.InvariantCulture)));
        return table;
    }
}
