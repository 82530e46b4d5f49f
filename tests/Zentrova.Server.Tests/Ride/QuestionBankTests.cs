/*
 * Checks how QuestionBank reads tab-separated files for topics, gameshows and roadblocks. Each
 * test writes its files into a temporary folder of its own, calls Load, then compares the
 * questions kept with the lines captured in _logs. Files must be written before Load, which reads
 * the folder as it is at that moment. The last test leaves the temporary folder aside and loads
 * the sample files themselves.
 */
using System.Text;
using Microsoft.Extensions.Logging;
using Zentrova.Server.Content;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Ride;

/// <summary>The question files: a bad line is reported with its file and line and skipped, the rest is read.</summary>
public sealed class QuestionBankTests : IDisposable
{
    /// <summary>
    /// The column order is question, right answer, then three wrong answers.
    /// </summary>
    private const string Good = "מהי בירת צרפת?\tפריז\tליון\tמרסיי\tניס";
    /// <summary>
    /// A fresh GUID for each instance keeps tests from seeing or deleting each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zentrova-tests", Guid.NewGuid().ToString("N"));
    private readonly TestLogs _logs = new();

    /// <summary>
    /// Creating the nested sample folder creates _folder as well, which Write relies on.
    /// </summary>
    public QuestionBankTests() => Directory.CreateDirectory(Path.Combine(_folder, QuestionBank.SampleFolder));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private QuestionBank Load() => QuestionBank.Load(_folder, _logs.CreateLogger("bank"));

    /// <summary>
    /// Writes a byte order mark, which the loader must not take as part of the first line.
    /// </summary>
    private void Write(string name, params string[] lines) => File.WriteAllLines(Path.Combine(_folder, name), lines, new UTF8Encoding(true));

    [Theory]
    [InlineData("שאלה?\tא\tב\tג", "4 columns")]
    [InlineData("שאלה?\tא\tב\tג\tד\tה", "6 columns")]
    [InlineData("שאלה?\tא\t \tג\tד", "empty field")]
    [InlineData("שאלה?\tא\tב\tא\tד", "repeats an answer")]
    [InlineData("שאלה ארוכה מאוד מאוד מאוד מאוד מאוד מאוד מאוד מאוד מאוד מאוד מאוד מאוד מאוד מאוד מאוד מאוד?\tא\tב\tג\tד", "question longer than 90")]
    [InlineData("שאלה?\tתשובה ארוכה מעשרים וארבעה תווים\tב\tג\tד", "answer longer than 24")]
    public void A_bad_topic_line_is_logged_with_its_file_and_line_and_skipped(string bad, string reason)
    {
        // The comment and the blank line give no question but still count, so the bad line is
        // number 4.
        Write("topic-5.tsv", "# comment", "", Good, bad, "מהי בירת יפן?\tטוקיו\tאוסקה\tקיוטו\tסיאול");

        var bank = Load();

        Assert.Equal(["מהי בירת צרפת?", "מהי בירת יפן?"], bank.Topic(5).Select(q => q.Question));
        Assert.Equal("פריז", bank.Topic(5)[0].Right);
        Assert.Equal(["ליון", "מרסיי", "ניס"], bank.Topic(5)[0].Wrong);
        // The folder lacks the other question files, so the filter on "skipped" keeps messages
        // about them out of the count.
        var line = Assert.Single(_logs.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("skipped", StringComparison.Ordinal));
        Assert.Contains("topic-5.tsv:4 ", line.Text, StringComparison.Ordinal);
        Assert.Contains(reason, line.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("השמש היא כוכב\tנכון\tלא נכון", true)]
    [InlineData("השמש היא כוכב\tנכון", false)]
    [InlineData("השמש היא כוכב\tנכון\tלא נכון\tאולי", false)]
    [InlineData("השמש היא כוכב\tנכון\tנכון", false)]
    [InlineData("השמש היא כוכב\t\tלא נכון", false)]
    [InlineData("השמש היא כוכב\tתשובה ארוכה מעשרים תווים\tלא נכון", false)]
    public void A_gameshow_line_has_a_question_and_two_different_answers_of_at_most_20_characters(string line, bool kept)
    {
        Write(QuestionBank.GameshowFile(1), line);

        var bank = Load();

        Assert.Equal(kept, bank.Gameshow(1).Count == 1);
        // A line is either kept or warned about, never both and never neither.
        Assert.Equal(kept, !_logs.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("gameshow-1.tsv:1 ", StringComparison.Ordinal)));
        Assert.Empty(bank.Gameshow(5));
    }

    /// <summary>
    /// The refused rows are four words, a quote mark inside a word, Latin letters, a single word of
    /// 20 characters and an extra column.
    /// </summary>
    [Theory]
    [InlineData("שאלה?\tתל  אביב", true)]
    [InlineData("שאלה?\tדוד בן גוריון", true)]
    [InlineData("שאלה?\tאחת שתיים שלוש ארבע", false)]
    [InlineData("שאלה?\tצה\"ל", false)]
    [InlineData("שאלה?\tParis", false)]
    [InlineData("שאלה?\tמילהארוכהמששעשרתווים", false)]
    [InlineData("שאלה?\tא\tב", false)]
    public void A_roadblock_answer_must_be_one_to_three_hebrew_words_of_at_most_16_characters(string line, bool kept)
    {
        Write(QuestionBank.RoadblockFile, line);

        var bank = Load();

        Assert.Equal(kept, bank.Roadblocks.Count == 1);
        if (kept)
        {
            // Guards the first row: its double space must be stored as one.
            Assert.DoesNotContain("  ", bank.Roadblocks[0].Answer, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_missing_file_is_taken_from_the_samples_and_an_unreadable_one_leaves_its_topic_empty()
    {
        File.WriteAllLines(Path.Combine(_folder, QuestionBank.SampleFolder, "topic-6.tsv"), [Good]);
        // The first two bytes are a valid letter, but FF cannot occur in UTF-8, so the file as a
        // whole cannot be decoded.
        File.WriteAllBytes(Path.Combine(_folder, "topic-7.tsv"), [0xD7, 0x90, 0xFF, 0x09]);

        var bank = Load();

        Assert.Single(bank.Topic(6));
        Assert.Empty(bank.Topic(7));
        // Topic 8 has neither a file nor a sample; it must give an empty list and an error in the
        // log, not an exception.
        Assert.Empty(bank.Topic(8));
        Assert.Contains(_logs.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("topic-7.tsv", StringComparison.Ordinal));
        Assert.Contains(_logs.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("topic-8.tsv", StringComparison.Ordinal));
    }

    [Fact]
    public void The_sample_files_hold_only_good_lines()
    {
        var logs = new TestLogs();
        // Passing the sample folder as the main folder reads the samples directly, not as a
        // fallback.
        var bank = QuestionBank.Load(Path.Combine(QuestionBank.DefaultFolder, QuestionBank.SampleFolder), logs.CreateLogger("bank"));

        Assert.DoesNotContain(logs.Lines, l => l.Level >= LogLevel.Warning);
        // The range starts at 5 and has four entries, so it covers topics 5 to 8.
        Assert.All(Enumerable.Range(5, 4), t => Assert.True(bank.Topic(t).Count >= 12));
        Assert.True(bank.Roadblocks.Count >= 12);
        Assert.All(QuestionBank.GameshowCategories, c => Assert.InRange(bank.Gameshow(c).Count, 6, 8));
    }
}
