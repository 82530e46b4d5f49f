using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Server.Chat;

/// <summary>What the moderator decided about one chat line: the reply's "_cmd", or null when it may be relayed.</summary>
public static class ChatVerdicts
{
    public const string Censor = "chat_censor";
    public const string Flood = "chat_floating";
    public const string MinimumCharacters = "chat_min_chars";
    public const string Blocked = "chat_blocked";
}

/// <summary>
/// Decides whether a typed line or a phrase may go out. Flooding is counted per player over a sliding window;
/// a player who floods stays silenced for a while, so a burst cannot be spread just under the limit.
/// </summary>
public sealed class ChatModerator
{
    private const string HebrewPrefixes = "הובכלמש";

    private readonly ChatOptions _options;
    private readonly TimeProvider _clock;
    private readonly TimeZoneInfo _timeZone;
    private readonly HashSet<string> _censored;
    private readonly ConcurrentDictionary<int, FloodState> _flood = new();

    public ChatModerator(ServerOptions options)
    {
        _options = options.Chat;
        _clock = options.Clock;
        _timeZone = FindTimeZone(_options.TimeZone);
        _censored = LoadWords(_options.CensoredWordsPath);
    }

    public IReadOnlyCollection<string> CensoredWords => _censored;

    /// <summary>
    /// Checks a typed line of <paramref name="userId"/> as it would be relayed (<see cref="UserText.CleanChat"/>),
    /// so what is removed from it counts for nothing; null when it may be relayed.
    /// </summary>
    public string? CheckLine(int userId, string text)
    {
        if (CheckTimeAndPace(userId) is { } refusal)
        {
            return refusal;
        }
        var line = UserText.CleanChat(text);
        if (line.Length < _options.MinimumCharacters)
        {
            return ChatVerdicts.MinimumCharacters;
        }
        if (line.Length > _options.MaximumCharacters || IsCensored(line))
        {
            return ChatVerdicts.Censor;
        }
        return null;
    }

    /// <summary>Built-in phrases are the server's own words, so only the night block and flooding apply.</summary>
    public string? CheckPhrase(int userId) => CheckTimeAndPace(userId);

    /// <summary>The player left; a new session starts with a clean record.</summary>
    public void Forget(int userId) => _flood.TryRemove(userId, out _);

    /// <summary>Whether a listed word is in the text, compared in the folded form (<see cref="UserText.FoldForMatching"/>).</summary>
    public bool IsCensored(string text)
    {
        foreach (var word in Words(text))
        {
            if (_censored.Contains(word))
            {
                return true;
            }
            // Hebrew glues "the", "and", "in"... to the word, so "והחרא" hides "חרא".
            var rest = word.AsSpan();
            while (rest.Length > 1 && HebrewPrefixes.Contains(rest[0]))
            {
                rest = rest[1..];
                if (_censored.Contains(rest.ToString()))
                {
                    return true;
                }
            }
        }
        return false;
    }

    public bool IsNight(DateTimeOffset now)
    {
        if (!_options.NightBlock)
        {
            return false;
        }
        var local = TimeZoneInfo.ConvertTime(now, _timeZone).TimeOfDay;
        var start = _options.NightStart;
        var end = _options.NightEnd;
        return start <= end ? local >= start && local < end : local >= start || local < end;
    }

    private string? CheckTimeAndPace(int userId)
    {
        var now = _clock.GetUtcNow();
        if (IsNight(now))
        {
            return ChatVerdicts.Blocked;
        }
        var state = _flood.GetOrAdd(userId, _ => new FloodState());
        lock (state)
        {
            if (now < state.SilencedUntil)
            {
                return ChatVerdicts.Flood;
            }
            while (state.Recent.Count > 0 && now - state.Recent.Peek() >= _options.FloodWindow)
            {
                state.Recent.Dequeue();
            }
            if (state.Recent.Count >= _options.FloodLines)
            {
                state.SilencedUntil = now + _options.FloodSilence;
                state.Recent.Clear();
                return ChatVerdicts.Flood;
            }
            state.Recent.Enqueue(now);
            return null;
        }
    }

    // Folding first takes out what would hide a word or split it in two: zero-width characters, soft hyphens,
    // Hebrew points, a final letter in the middle or an ordinary one at the end.
    private static IEnumerable<string> Words(string text)
    {
        var word = new StringBuilder();
        foreach (var c in UserText.FoldForMatching(text))
        {
            if (char.IsLetterOrDigit(c))
            {
                word.Append(c);
            }
            else if (word.Length > 0)
            {
                yield return word.ToString();
                word.Clear();
            }
        }
        if (word.Length > 0)
        {
            yield return word.ToString();
        }
    }

    private static HashSet<string> LoadWords(string? path)
    {
        string text;
        if (path is null)
        {
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Zentrova.Server.Content.censored-words.txt")
                ?? throw new InvalidOperationException("The built-in censored word list is missing from the server assembly.");
            using var reader = new StreamReader(stream, Encoding.UTF8);
            text = reader.ReadToEnd();
        }
        else
        {
            try
            {
                text = File.ReadAllText(path, Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidOperationException($"The censored word list \"{path}\" cannot be read: {e.Message}", e);
            }
        }
        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            var entry = line.Trim();
            if (entry.Length > 0 && !entry.StartsWith('#'))
            {
                words.UnionWith(Words(entry));
            }
        }
        return words;
    }

    private static TimeZoneInfo FindTimeZone(string id)
    {
        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById(id);
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            return TimeZoneInfo.Utc;
        }
    }

    private sealed class FloodState
    {
        public Queue<DateTimeOffset> Recent { get; } = new();

        public DateTimeOffset SilencedUntil { get; set; } = DateTimeOffset.MinValue;
    }
}
