using Zentrova.Server.Rooms;

namespace Zentrova.Server.Games;

/// <summary>Bots are users of the zone without a connection, marked by a user variable.</summary>
public static class Bots
{
    /// <summary>The user variable that marks a bot ("1").</summary>
    public const string Variable = "bot";

    /// <summary>The names bots take, in order; a number is added once they are all used.</summary>
    public static readonly IReadOnlyList<string> Names = ["בוט-דנה", "בוט-יוסי", "בוט-מיכל", "בוט-אבי", "בוט-נועה", "בוט-רון", "בוט-תמר", "בוט-גיל"];

    public static bool IsBot(ServerUser user) => user.GetVariableText(Variable) == "1";

    /// <summary>A delay between <paramref name="minimum"/> and <paramref name="maximum"/>, as a person would take.</summary>
    public static TimeSpan Delay(Random random, TimeSpan minimum, TimeSpan maximum) =>
        minimum + TimeSpan.FromMilliseconds(random.NextDouble() * Math.Max(0, (maximum - minimum).TotalMilliseconds));
}
