/*
 * Splits a string into one Run per code point, each carrying the size and colour in force there.
 * Runs asks TryTag at each '<' whether a tag starts; recognised tags change two stacks and yield
 * nothing, so closing a nested tag restores the outer value. Strip reuses the same walk to get the
 * visible text alone.
 */
using System.Globalization;
using System.Text;

namespace Zentrova.Engine.UI;

/// <summary>Reads the &lt;color=...&gt; and &lt;size=...&gt; tags; anything else stays as text.</summary>
internal static class RichTextParser
{
    internal readonly record struct Run(int Codepoint, float Size, Color? Color);

    internal static IEnumerable<Run> Runs(string text, float baseSize, bool rich)
    {
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        int i = 0;
        while (i < text.Length)
        {
            if (rich && text[i] == '<' && TryTag(text, i, out int end, out var tag, out var value, out bool closing))
            {
                bool known = true;
                if (tag == "color")
                {
                    // A closing tag with nothing open still counts as known, so it vanishes
                    // instead of showing as text.
                    if (closing) { if (colors.Count > 0) colors.Pop(); }
                    else if (Color.TryParse(value, out var c)) colors.Push(c);
                    else known = false;
                }
                else if (tag == "size")
                {
                    if (closing) { if (sizes.Count > 0) sizes.Pop(); }
                    else if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) sizes.Push(s);
                    else known = false;
                }
                else known = false;
                // Unknown tags and bad values such as size=0 fall through, and their '<' is
                // emitted as an ordinary character.
                if (known) { i = end; continue; }
            }
            // Text from the network may hold half a character: show a stand-in instead of failing.
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int length);
            i += Math.Max(1, length);
            if (rune.Value == '\r') continue;
            yield return new Run(rune.Value, sizes.Count > 0 ? sizes.Peek() : baseSize, colors.Count > 0 ? colors.Peek() : null);
        }
    }

    private static bool TryTag(string text, int start, out int end, out string tag, out string value, out bool closing)
    {
        end = 0; tag = ""; value = ""; closing = false;
        int close = text.IndexOf('>', start);
        // At most 39 characters fit between the brackets, so a lone '<' far from any '>' stays
        // text.
        if (close < 0 || close - start > 40) return false;
        var inner = text.AsSpan(start + 1, close - start - 1);
        if (inner.Length > 0 && inner[0] == '/') { closing = true; inner = inner[1..]; }
        int eq = inner.IndexOf('=');
        tag = (eq < 0 ? inner : inner[..eq]).ToString().Trim().ToLowerInvariant();
        value = eq < 0 ? "" : inner[(eq + 1)..].ToString().Trim().Trim('"');
        if (!closing && eq < 0) return false;
        end = close + 1;
        return true;
    }

    internal static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        // Runs has already replaced broken surrogates with U+FFFD, so ConvertFromUtf32 can't throw
        // on them.
        foreach (var run in Runs(text, 1, true)) sb.Append(char.ConvertFromUtf32(run.Codepoint));
        return sb.ToString();
    }
}
