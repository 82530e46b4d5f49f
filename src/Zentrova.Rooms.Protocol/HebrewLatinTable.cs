using System.Collections.Frozen;
using System.Text;
using System.Text.Json;

namespace Zentrova.Rooms.Protocol;

/// <summary>
/// The letter table that turns every Hebrew letter of a password into a lower-case Latin letter
/// before the sign-in digest is taken. The client and the server load the same embedded file,
/// so a password typed in Hebrew digests the same on both sides.
/// </summary>
public sealed class HebrewLatinTable
{
    private const string ResourceName = "Zentrova.Rooms.Protocol.hebrew-latin.json";
    private const int HebrewLetterCount = 27;
    private const int LatinLetterCount = 26;

    private static readonly Lazy<HebrewLatinTable> DefaultTable = new(LoadDefault);

    private readonly FrozenDictionary<char, char> _letters;

    private HebrewLatinTable(FrozenDictionary<char, char> letters) => _letters = letters;

    /// <summary>The table shipped with the protocol assembly.</summary>
    public static HebrewLatinTable Default => DefaultTable.Value;

    public IReadOnlyDictionary<char, char> Letters => _letters;

    /// <summary>Replaces each Hebrew letter by its Latin letter; every other character stays.</summary>
    public string Apply(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var builder = new StringBuilder(input.Length);
        foreach (var c in input)
        {
            builder.Append(_letters.TryGetValue(c, out var latin) ? latin : c);
        }
        return builder.ToString();
    }

    /// <summary>Reads a table file; a table that does not map all 27 letters onto 26 Latin letters is refused.</summary>
    public static HebrewLatinTable Load(Stream json)
    {
        ArgumentNullException.ThrowIfNull(json);
        TableFile? file;
        try
        {
            file = JsonSerializer.Deserialize<TableFile>(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The Hebrew-Latin table is not valid JSON.", e);
        }
        if (file?.Letters is null)
        {
            throw new InvalidDataException("The Hebrew-Latin table has no \"letters\" object.");
        }

        var letters = new Dictionary<char, char>();
        foreach (var (hebrew, latin) in file.Letters)
        {
            if (hebrew.Length != 1 || hebrew[0] < '\u05D0' || hebrew[0] > '\u05EA')
            {
                throw new InvalidDataException($"\"{hebrew}\" is not a single Hebrew letter.");
            }
            if (latin.Length != 1 || latin[0] < 'a' || latin[0] > 'z')
            {
                throw new InvalidDataException($"The letter for \"{hebrew}\" must be one lower-case Latin letter.");
            }
            letters[hebrew[0]] = latin[0];
        }
        if (letters.Count != HebrewLetterCount || letters.Values.Distinct().Count() != LatinLetterCount)
        {
            throw new InvalidDataException(
                $"The Hebrew-Latin table must map {HebrewLetterCount} letters onto {LatinLetterCount} Latin letters.");
        }
        return new HebrewLatinTable(letters.ToFrozenDictionary());
    }

    private static HebrewLatinTable LoadDefault()
    {
        using var stream = typeof(HebrewLatinTable).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"Embedded resource {ResourceName} is missing.");
        return Load(stream);
    }

    private sealed class TableFile
    {
        [System.Text.Json.Serialization.JsonPropertyName("letters")]
        public Dictionary<string, string>? Letters { get; set; }
    }
}
