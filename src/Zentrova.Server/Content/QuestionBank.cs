using System.Text;
using Microsoft.Extensions.Logging;

namespace Zentrova.Server.Content;

/// <summary>A four-choice question as the bank holds it: the right answer first, then the three wrong ones.</summary>
public sealed record TopicQuestion(string Question, string Right, IReadOnlyList<string> Wrong);

/// <summary>A gameshow question of its category: the right answer and the wrong one.</summary>
public sealed record TwoAnswerQuestion(int Category, string Question, string Right, string Wrong);

/// <summary>A roadblock question: the answer the driver types, Hebrew words with single blanks.</summary>
public sealed record RoadblockQuestion(string Question, string Answer);

/// <summary>
/// The ride's and the gameshow's questions, read from tab-separated files at start. A bad line is logged with its file and line
/// and skipped; a missing or unreadable file leaves its topic empty. Nothing here ever stops the server.
/// </summary>
public sealed class QuestionBank
{
    public const int FirstTopic = 5;
    public const int LastTopic = 8;
    public const int MaxQuestionLength = 90;
    public const int MaxAnswerLength = 24;
    public const int MaxRoadblockAnswerLength = 16;
    public const int MaxRoadblockWords = 3;
    public const string RoadblockFile = "roadblocks.tsv";
    public const string SampleFolder = "sample";
    public const int MaxTwoAnswerLength = 20;

    /// <summary>The gameshow's categories ("ctg"), as the client names them.</summary>
    public static readonly IReadOnlyList<int> GameshowCategories = [1, 2, 3, 4, 8, 14];

    /// <summary>The topics' Hebrew names by id, as the waiting room offers them.</summary>
    public static readonly IReadOnlyDictionary<int, string> TopicNames = new Dictionary<int, string>
    {
        [5] = "ידע כללי",
        [6] = "מדע וטבע",
        [7] = "גאוגרפיה",
        [8] = "ספורט ותרבות",
    };

    private readonly Dictionary<int, IReadOnlyList<TopicQuestion>> _topics;
    private readonly Dictionary<int, IReadOnlyList<TwoAnswerQuestion>> _gameshow;

    private QuestionBank(Dictionary<int, IReadOnlyList<TopicQuestion>> topics, IReadOnlyList<RoadblockQuestion> roadblocks, Dictionary<int, IReadOnlyList<TwoAnswerQuestion>> gameshow)
    {
        _topics = topics;
        Roadblocks = roadblocks;
        _gameshow = gameshow;
    }

    public IReadOnlyList<RoadblockQuestion> Roadblocks { get; }

    public IReadOnlyList<TopicQuestion> Topic(int topic) => _topics.GetValueOrDefault(topic) ?? [];

    public static string TopicFile(int topic) => $"topic-{topic}.tsv";

    /// <summary>The gameshow's questions of one category; empty for a category it does not have.</summary>
    public IReadOnlyList<TwoAnswerQuestion> Gameshow(int category) => _gameshow.GetValueOrDefault(category) ?? [];

    public static string GameshowFile(int category) => $"gameshow-{category}.tsv";

    /// <summary>The folder the server reads by default: Content/Questions beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Questions");

    /// <summary>
    /// Reads every file of <paramref name="folder"/>. A file missing there is taken from its "sample" subfolder,
    /// so a server without the full content still has something to ask.
    /// </summary>
    public static QuestionBank Load(string folder, ILogger logger)
    {
        var topics = new Dictionary<int, IReadOnlyList<TopicQuestion>>();
        for (var topic = FirstTopic; topic <= LastTopic; topic++)
        {
            var lines = ReadLines(folder, TopicFile(topic), logger);
            topics[topic] = lines.Select(l => ParseTopicLine(l, logger)).OfType<TopicQuestion>().DistinctBy(q => q.Question).ToArray();
            logger.LogInformation("Topic {Topic} has {Count} questions", topic, topics[topic].Count);
        }
        var roadblocks = ReadLines(folder, RoadblockFile, logger)
            .Select(l => ParseRoadblockLine(l, logger)).OfType<RoadblockQuestion>().DistinctBy(q => q.Question).ToArray();
        logger.LogInformation("{Count} roadblock questions", roadblocks.Length);
        var gameshow = new Dictionary<int, IReadOnlyList<TwoAnswerQuestion>>();
        foreach (var category in GameshowCategories)
        {
            gameshow[category] = ReadLines(folder, GameshowFile(category), logger)
                .Select(l => ParseTwoAnswerLine(category, l, logger)).OfType<TwoAnswerQuestion>().DistinctBy(q => q.Question).ToArray();
            logger.LogInformation("Gameshow category {Category} has {Count} questions", category, gameshow[category].Count);
        }
        return new QuestionBank(topics, roadblocks, gameshow);
    }

    private sealed record Line(string File, int Number, string Text);

    private static IReadOnlyList<Line> ReadLines(string folder, string name, ILogger logger)
    {
        var path = Path.Combine(folder, name);
        if (!File.Exists(path))
        {
            var sample = Path.Combine(folder, SampleFolder, name);
            if (!File.Exists(sample))
            {
                logger.LogError("Question file {File} is missing, and so is its sample", path);
                return [];
            }
            logger.LogWarning("Question file {File} is missing; using the sample {Sample}", path, sample);
            path = sample;
        }
        try
        {
            var text = File.ReadAllLines(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true));
            return text.Select((t, i) => new Line(path, i + 1, t.TrimEnd('\r')))
                .Where(l => l.Text.Trim().Length > 0 && !l.Text.StartsWith('#'))
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            logger.LogError(e, "Question file {File} cannot be read as UTF-8; its questions are left out", path);
            return [];
        }
    }

    private static TopicQuestion? ParseTopicLine(Line line, ILogger logger)
    {
        var fields = line.Text.Split('\t').Select(f => f.Trim()).ToArray();
        var problem = fields.Length != 5 ? $"has {fields.Length} columns, not 5"
            : fields.Any(f => f.Length == 0) ? "has an empty field"
            : fields[0].Length > MaxQuestionLength ? $"has a question longer than {MaxQuestionLength} characters"
            : fields.Skip(1).Any(f => f.Length > MaxAnswerLength) ? $"has an answer longer than {MaxAnswerLength} characters"
            : fields.Skip(1).Distinct(StringComparer.Ordinal).Count() != 4 ? "repeats an answer"
            : null;
        if (problem is not null)
        {
            Skip(line, problem, logger);
            return null;
        }
        return new TopicQuestion(fields[0], fields[1], fields[2..]);
    }

    private static TwoAnswerQuestion? ParseTwoAnswerLine(int category, Line line, ILogger logger)
    {
        var fields = line.Text.Split('\t').Select(f => f.Trim()).ToArray();
        var problem = fields.Length != 3 ? $"has {fields.Length} columns, not 3"
            : fields.Any(f => f.Length == 0) ? "has an empty field"
            : fields[0].Length > MaxQuestionLength ? $"has a question longer than {MaxQuestionLength} characters"
            : fields.Skip(1).Any(f => f.Length > MaxTwoAnswerLength) ? $"has an answer longer than {MaxTwoAnswerLength} characters"
            : fields[1] == fields[2] ? "repeats an answer"
            : null;
        if (problem is not null)
        {
            Skip(line, problem, logger);
            return null;
        }
        return new TwoAnswerQuestion(category, fields[0], fields[1], fields[2]);
    }

    private static RoadblockQuestion? ParseRoadblockLine(Line line, ILogger logger)
    {
        var fields = line.Text.Split('\t').Select(f => f.Trim()).ToArray();
        var answer = fields.Length == 2 ? string.Join(' ', fields[1].Split(' ', StringSplitOptions.RemoveEmptyEntries)) : "";
        var words = answer.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var problem = fields.Length != 2 ? $"has {fields.Length} columns, not 2"
            : fields.Any(f => f.Length == 0) ? "has an empty field"
            : fields[0].Length > MaxQuestionLength ? $"has a question longer than {MaxQuestionLength} characters"
            : answer.Length > MaxRoadblockAnswerLength ? $"has an answer longer than {MaxRoadblockAnswerLength} characters"
            : words.Length > MaxRoadblockWords || !words.All(w => w.All(IsHebrewLetter)) ? $"has an answer that is not 1 to {MaxRoadblockWords} words of Hebrew letters"
            : null;
        if (problem is not null)
        {
            Skip(line, problem, logger);
            return null;
        }
        return new RoadblockQuestion(fields[0], answer);
    }

    private static void Skip(Line line, string problem, ILogger logger) =>
        logger.LogWarning("{File}:{Line} {Problem}; the line is skipped", line.File, line.Number, problem);

    /// <summary>Alef to tav, the final forms included.</summary>
    public static bool IsHebrewLetter(char c) => c is >= '\u05D0' and <= '\u05EA';
}
