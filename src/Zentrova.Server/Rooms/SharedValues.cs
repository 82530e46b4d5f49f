using System.Collections.Concurrent;
using System.Text.Json;

namespace Zentrova.Server.Rooms;

/// <summary>
/// One copy of each short variable value that many users hold ("1|r", "on", "2|owner"): every JsonElement made
/// apart owns a document of its own, a few hundred bytes each, kept for as long as its user is signed in.
/// Values are immutable, so sharing them changes nothing else. The table is bounded, so values that are all
/// different (names, ids) fill it at most once and are then kept as they came.
/// </summary>
internal static class SharedValues
{
    private const int MaxLength = 32;
    private const int MaxEntries = 4096;
    private static readonly ConcurrentDictionary<string, JsonElement> s_values = new(StringComparer.Ordinal);

    public static JsonElement Share(JsonElement value)
    {
        if (value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
        {
            return value;
        }
        var raw = value.GetRawText();
        if (raw.Length > MaxLength)
        {
            return value;
        }
        if (s_values.TryGetValue(raw, out var shared))
        {
            return shared;
        }
        return s_values.Count < MaxEntries ? s_values.GetOrAdd(raw, value.Clone()) : value;
    }
}
