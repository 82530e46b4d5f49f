/*
 * Pushes tab-separated question lines through one shared ride board and measures what the board
 * lays out. The lines come from the Limits table first and then from the .tsv files of the
 * server's Questions folder. A file named roadblocks.tsv goes to CheckRoadblock and the rest go to
 * CheckQuestion; both update the board, then measure its labels through Fits. Problems are
 * gathered in one list and asserted at the end, so one run reports every bad line instead of
 * stopping at the first.
 */
using Zentrova.Engine;
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;

namespace Zentrova.Game.Tests.Ride;

/// <summary>
/// Every question of the bank, laid out on the ride board with the game's own font at the widgets' sizes:
/// nothing may spill out of its widget, and every roadblock answer must fit its cells and be typeable.
/// </summary>
public class ContentFitTests
{
    /// <summary>
    /// The bare file name alone chooses the check, so "limits/roadblocks.tsv" takes the roadblock
    /// route just as a file of that name in the bank does.
    /// </summary>
    private const string ROADBLOCKS = "roadblocks.tsv";

    /// <summary>Lines at the limits the question bank keeps, so the board is checked even before the bank arrives.</summary>
    private static readonly (string File, string[] Lines)[] Limits =
    [
        ("limits/topic.tsv",
        [
            "איזו מדינה גדולה באירופה מפורסמת במגדל אייפל, בלחם הבגט ובמוזיאון הלובר המפורסם בעולם?\tצרפת\tאיטליה\tספרד\tגרמניה",
            "מה?\tהאוקיינוס השקט הגדול בעולם\tמשהו אחר לגמרי לא נכון\tתשובה שלישית ארוכה מאוד\tאחת",
        ]),
        ("limits/" + ROADBLOCKS,
        [
            "שתי מילים ארוכות, שמונה ושבע אותיות?\tאבגדהוזח טיכלמנס",
            "שלוש מילים?\tאבגדהוזח טיכלמנ סע",
        ]),
    ];

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Zentrova.slnx. Above the
    /// drive's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zentrova.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }

    /// <summary>
    /// Yields nothing when the Questions folder is absent, which leaves the Limits lines as the
    /// only ones checked. Paths are made relative to the root to keep the reports short.
    /// </summary>
    private static IEnumerable<(string File, string[] Lines)> Bank()
    {
        var root = RepositoryRoot();
        var folder = Path.Combine(root, "src", "Zentrova.Server", "Content", "Questions");
        if (!Directory.Exists(folder)) yield break;
        // Ordinal sorting keeps the order of the reports independent of the file system and the
        // culture.
        foreach (var file in Directory.EnumerateFiles(folder, "*.tsv", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            // The gameshow's two-answer files are laid out on its own stage.
            if (!Path.GetFileName(file).StartsWith(GameShow.GameshowContentFitTests.PREFIX, StringComparison.Ordinal))
                yield return (Path.GetRelativePath(root, file), File.ReadAllLines(file));
    }

    /// <summary>
    /// Needs both font files copied to the test output. The Hebrew face is listed ahead of the
    /// general one.
    /// </summary>
    internal static Font GameFont()
    {
        var fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        return Font.Load(new FontMetricsBackend(), "Noto Sans", [Path.Combine(fonts, "NotoSansHebrew-Regular.ttf"), Path.Combine(fonts, "NotoSans-Regular.ttf")], []);
    }

    [Fact]
    public void Every_question_and_answer_of_the_bank_fits_its_widget_with_the_games_font()
    {
        using var ride = new RideBoard(players: 1);
        var font = GameFont();
        // Without loaded faces the measurements below would say nothing about the game's font, so
        // the test stops here.
        Assert.True(font.HasFaces);
        Font.Default = font;
        var board = ride.Board;
        var problems = new List<string>();
        int checkedLines = 0;

        foreach (var (file, lines) in Limits.Concat(Bank()))
        {
            bool roadblocks = Path.GetFileName(file) == ROADBLOCKS;
            for (int n = 0; n < lines.Length; n++)
            {
                var line = lines[n];
                // Skipped lines still advance n, so the reported number stays the 1-based line of
                // the file.
                if (line.Length == 0 || line.StartsWith('#')) continue;
                var where = $"{file}:{n + 1}";
                var columns = line.Split('\t');
                checkedLines++;
                if (roadblocks) CheckRoadblock(ride, columns, where, problems);
                else CheckQuestion(board, columns, where, problems);
            }
        }

        // Keeps the test from passing when no line was checked at all.
        Assert.True(checkedLines > 0);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static void CheckQuestion(Trivia_Board board, string[] columns, string where, List<string> problems)
    {
        // A question line is the question and four answers. A wrong count is reported and the line
        // left, because the slice below would hand the board another number of answers.
        if (columns.Length != 5) { problems.Add($"{where}: {columns.Length} columns, not 5"); return; }
        board.UpdateBoard(columns[0], columns[1..]);
        Fits(board._questionText!, "the question", where, problems);
        for (int i = 0; i < 4; i++) Fits(board._answerTexts[i]!, $"answer {i + 1}", where, problems);
    }

    private static void CheckRoadblock(RideBoard ride, string[] columns, string where, List<string> problems)
    {
        var board = ride.Board;
        if (columns.Length != 2) { problems.Add($"{where}: {columns.Length} columns, not 2"); return; }
        var answer = columns[1];
        // The blanks are passed as 0-based positions in the whole answer: 8 letters, a blank, 6
        // letters, a blank and 2 letters give "8,15" with length 18.
        var blanks = string.Join(",", answer.Select((c, i) => (c, i)).Where(p => p.c == ' ').Select(p => p.i));
        board.UpdateRoadblockQuestion(columns[0], blanks, answer.Length);
        // A frame runs on the new question before any label or screen rectangle is read.
        ride.Host.Step();
        Fits(board._roadblockText!, "the roadblock question", where, problems);

        // Distinct reports a letter missing from the keyboard once per answer, however often it
        // occurs.
        foreach (var letter in answer.Where(c => c != ' ').Distinct())
            if (!Trivia_Board.HEBREW_LETTERS.Contains(letter)) problems.Add($"{where}: '{letter}' cannot be typed on the keyboard");
        var card = board._roadBlockRoot!.Transform.ScreenRect;
        float keyboardTop = board._keyboard!.Transform.ScreenRect.Y;
        float questionBottom = board._roadblockText!.Transform.ScreenRect.Bottom;
        foreach (var cell in board._keys!.Children)
        {
            var r = cell.ScreenRect;
            // Y grows downwards here: a cell must lie below the question, above the keyboard and
            // at least 8 units inside the card at either side.
            if (r.X < card.X + 8 || r.Right > card.Right - 8 || r.Y < questionBottom || r.Bottom > keyboardTop)
            {
                problems.Add($"{where}: the answer's cells leave their place ({answer.Length} characters)");
                // One cell out of place is enough to report the answer.
                break;
            }
        }
        // A blank gets no cell, so 8 and 7 letters with a blank between them need 15 cells, not
        // 16.
        int letters = answer.Count(c => c != ' ');
        if (board._cells.Count != letters) problems.Add($"{where}: {board._cells.Count} cells for {letters} letters");
    }

    internal static void Fits(Label label, string what, string where, List<string> problems)
    {
        var size = label.Transform.Rect;
        // Half a unit of tolerance absorbs rounding: a width of 100.5 passes in 100. Line breaks
        // are printed as '|' so that a problem stays on one line.
        if (label.PreferredWidth > size.Width + 0.5f || label.PreferredHeight > size.Height + 0.5f)
            problems.Add($"{where}: {what} does not fit ({label.PreferredWidth:0}×{label.PreferredHeight:0} in {size.Width:0}×{size.Height:0}): {label.PlainText.Replace('\n', '|')}");
    }
}
