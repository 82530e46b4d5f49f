using System.Buffers;
using System.Globalization;
using System.Text;

namespace Zentrova.Rooms.Protocol;

/// <summary>
/// The one rule for text that players write: what a chat line may carry when it is shown to others, the form
/// the censored-word filter matches on, and which account names are allowed and when two of them are the same.
/// The server applies it before relaying and the client again before showing, so a line from any server
/// is laid out the same way.
/// </summary>
public static class UserText
{
    /// <summary>
    /// A chat line as it may be shown: controls (NUL, line breaks, C1), bidi embeddings, overrides, isolates and
    /// marks, line and paragraph separators, unassigned code points and lone surrogates removed, a tab made a
    /// blank, the ends trimmed. Letters, Hebrew points and emoji stay as they are.
    /// </summary>
    public static string CleanChat(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var clean = new StringBuilder(text.Length);
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            var status = Rune.DecodeFromUtf16(rest, out var rune, out var used);
            if (status == OperationStatus.Done)
            {
                if (rune.Value == '\t')
                {
                    clean.Append(' ');
                }
                else if (IsShown(rune))
                {
                    clean.Append(rest[..used]);
                }
            }
            rest = rest[used..];
        }
        return clean.ToString().Trim();
    }

    /// <summary>
    /// The form a filter compares: compatibility forms unfolded, invisible characters (zero-width ones, soft
    /// hyphens, bidi controls) and combining marks (Hebrew points and cantillation among them) removed, Hebrew
    /// final letters and ligatures written as their ordinary letters, lower case.
    /// </summary>
    public static string FoldForMatching(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        // Normalising refuses lone surrogates; they carry nothing a reader could see.
        var decomposed = WithoutLoneSurrogates(text).Normalize(NormalizationForm.FormKD);
        var folded = new StringBuilder(decomposed.Length);
        foreach (var rune in decomposed.EnumerateRunes())
        {
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format
                    or UnicodeCategory.Control or UnicodeCategory.OtherNotAssigned:
                    continue;
            }
            switch (rune.Value)
            {
                case 'ך': folded.Append('כ'); break;
                case 'ם': folded.Append('מ'); break;
                case 'ן': folded.Append('נ'); break;
                case 'ף': folded.Append('פ'); break;
                case 'ץ': folded.Append('צ'); break;
                case '\u05F0': folded.Append("וו"); break;
                case '\u05F1': folded.Append("וי"); break;
                case '\u05F2': folded.Append("יי"); break;
                default: folded.Append(Rune.ToLowerInvariant(rune).ToString()); break;
            }
        }
        return folded.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>
    /// Whether every character of a name is a digit, a Latin letter or a Hebrew letter: the sign-in screen's
    /// pattern (the Hebrew block) without its points, punctuation and unassigned code points, so that no name
    /// is invisible or hides a mark.
    /// </summary>
    public static bool IsNameText(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && !IsHebrewLetter(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The form two names are compared in: names with the same key look the same and count as one name.</summary>
    public static string NameKey(string name) => FoldForMatching(name);

    private static bool IsHebrewLetter(char c) =>
        c is >= '\u0590' and <= '\u05FF' && CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.OtherLetter;

    private static bool IsShown(Rune rune)
    {
        switch (rune.Value)
        {
            case >= 0x202A and <= 0x202E: // embeddings and overrides
            case >= 0x2066 and <= 0x2069: // isolates
            case 0x200E or 0x200F or 0x061C: // direction marks
                return false;
        }
        return Rune.GetUnicodeCategory(rune) is not (UnicodeCategory.Control or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned);
    }

    private static string WithoutLoneSurrogates(string text)
    {
        var rest = text.AsSpan();
        StringBuilder? kept = null;
        while (!rest.IsEmpty)
        {
            var status = Rune.DecodeFromUtf16(rest, out _, out var used);
            if (status == OperationStatus.Done)
            {
                kept?.Append(rest[..used]);
            }
            else
            {
                kept ??= new StringBuilder(text, 0, text.Length - rest.Length, text.Length);
            }
            rest = rest[used..];
        }
        return kept?.ToString() ?? text;
    }
}
