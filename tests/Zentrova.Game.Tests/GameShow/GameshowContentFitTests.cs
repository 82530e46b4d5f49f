using Zentrova.Engine.UI;
using Zentrova.Game.Tests.Ride;

namespace Zentrova.Game.Tests.GameShow;

/// <summary>
/// Every gameshow question of the bank, laid out on the stage with the game's own font: the question in
/// its box and the two answers on their buttons, at the widgets' sizes, with nothing spilling out.
/// </summary>
public class GameshowContentFitTests
{
    public const string PREFIX = "gameshow-";

    /// <summary>Lines at the limits the bank keeps (90 characters a question, 20 an answer), checked before the bank arrives.</summary>
    private static readonly string[] Limits =
    [
        "איזו עיר בירה אירופית גדולה מפורסמת במגדל אייפל, בלחם הבגט ובמוזיאון הלובר המפורסם בעולם?\tפריז בירת צרפת היפה\tמדריד בירת ספרד חמה",
        "Bon appétit, s'il vous plaît (בצרפתית) - ואיך אומרים את זה בעברית כשיושבים לאכול?\tבתיאבון לכולם יחד\tלחיים ולשלום לכולם",
        "מה?\tכן\tלא",
    ];

    private static IEnumerable<(string File, string[] Lines)> Bank()
    {
        var root = ContentFitTests.RepositoryRoot();
        var folder = Path.Combine(root, "src", "Zentrova.Server", "Content", "Questions");
        if (!Directory.Exists(folder)) yield break;
        foreach (var file in Directory.EnumerateFiles(folder, PREFIX + "*.tsv", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            yield return (Path.GetRelativePath(root, file), File.ReadAllLines(file));
    }

    [Fact]
    public void Every_gameshow_question_and_answer_fits_the_stage_with_the_games_font()
    {
        using var show = new GameshowStage(players: 1);
        var font = ContentFitTests.GameFont();
        Assert.True(font.HasFaces);
        Font.Default = font;
        var board = show.Board;
        var problems = new List<string>();
        int checkedLines = 0;

        foreach (var (file, lines) in Bank().Prepend(("limits/" + PREFIX + "1.tsv", Limits)))
        {
            for (int n = 0; n < lines.Length; n++)
            {
                var line = lines[n].TrimStart('\uFEFF');
                if (line.Length == 0 || line.StartsWith('#')) continue;
                var where = $"{file}:{n + 1}";
                var columns = line.Split('\t').Select(c => c.Trim()).ToArray();
                checkedLines++;
                if (columns.Length != 3) { problems.Add($"{where}: {columns.Length} columns, not 3"); continue; }
                board.UpdateBoard(columns[0], 1, columns[1..]);
                ContentFitTests.Fits(board._questionText!, "the question", where, problems);
                for (int i = 0; i < 2; i++) ContentFitTests.Fits(board._answerTexts[i]!, $"answer {i + 1}", where, problems);
            }
        }

        Assert.True(checkedLines >= Limits.Length);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
