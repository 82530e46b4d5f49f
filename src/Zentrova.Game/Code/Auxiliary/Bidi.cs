using System.Text;

namespace Zentrova.Game;

/// <summary>
/// Logical-to-visual reordering of one line, on ICU's implementation of the Unicode bidi algorithm.
/// When ICU cannot be loaded the game still has to show its texts, so a plain reversal of the
/// right-to-left runs takes over.
/// </summary>
internal static class Bidi
{
    private static readonly Lock Gate = new();
    private static bool? _icuAvailable;

    /// <summary>False once ICU failed to load; tests may force the fallback.</summary>
    internal static bool UseIcu
    {
        get
        {
            lock (Gate)
            {
                _icuAvailable ??= TryInitIcu();
                return _icuAvailable.Value;
            }
        }
        set
        {
            lock (Gate) _icuAvailable = value && TryInitIcu();
        }
    }

    /// <summary>The paragraph direction comes from the first strong letter; right to left when there is none.</summary>
    public static string ToVisual(string logical) => ToVisual(logical, null);

    /// <summary>
    /// One line of a paragraph whose direction is given (null: from the line's own first strong letter).
    /// Every line of a text broken into lines takes the direction of the whole text.
    /// </summary>
    public static string ToVisual(string logical, bool? rightToLeft)
    {
        if (logical.Length == 0) return logical;
        if (UseIcu)
        {
            try
            {
                using var bidi = new Icu.BiDi();
                bidi.SetPara(logical, rightToLeft switch { true => (byte)1, false => (byte)0, null => Icu.BiDi.DEFAULT_RTL }, null);
                return bidi.GetReordered(Icu.BiDi.CallReorderingOptions.DO_MIRRORING);
            }
            catch (Exception e)
            {
                lock (Gate) _icuAvailable = false;
                Utilities.Text.DebugMessage("error", "ICU bidi reordering failed, reversing runs instead: " + e.Message);
            }
        }
        return ReverseRuns(logical, rightToLeft);
    }

    /// <summary>
    /// Where, in the visual form of <paramref name="logical"/> (<see cref="ToVisual(string)"/>), the caret goes that
    /// stands after its last character: beside that character, on its left when it is drawn right to left.
    /// </summary>
    public static int CaretAfterEnd(string logical)
    {
        if (logical.Length == 0) return 0;
        if (UseIcu)
        {
            try
            {
                using var bidi = new Icu.BiDi();
                bidi.SetPara(logical, Icu.BiDi.DEFAULT_RTL, null);
                int last = logical.Length - 1;
                int visual = bidi.GetVisualIndex(last);
                return bidi.GetLevelAt(last) % 2 == 1 ? visual : visual + 1;
            }
            catch (Exception e)
            {
                Utilities.Text.DebugMessage("error", "ICU bidi caret failed: " + e.Message);
            }
        }
        // The fallback's runs: a right-to-left line ends on the left unless it ends in a Latin or digit run, which
        // is drawn first; a left-to-right line ends on the right unless it ends in a Hebrew run.
        int run = 0;
        if (IsRightToLeft(logical))
        {
            for (int i = logical.Length - 1; i >= 0 && !IsHebrew(logical[i]); i--) if (IsLeftToRight(logical[i])) run = logical.Length - i;
            return run;
        }
        for (int i = logical.Length - 1; i >= 0 && !IsLeftToRight(logical[i]); i--) if (IsHebrew(logical[i])) run = logical.Length - i;
        return logical.Length - run;
    }

    /// <summary>
    /// Right to left as soon as the text holds a Hebrew letter, otherwise by its first strong letter: a chat line
    /// that begins with a Latin name still reads from the right.
    /// </summary>
    public static bool ReadsRightToLeft(string text)
    {
        foreach (var c in text)
        {
            if (c is >= '\u0590' and <= '\u05FF' or >= '\uFB1D' and <= '\uFB4F') return true;
        }
        return IsRightToLeft(text);
    }

    /// <summary>Whether a text reads right to left: its first strong letter is Hebrew, or it has no strong letter.</summary>
    public static bool IsRightToLeft(string text)
    {
        foreach (var c in text)
        {
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF') return true;
            if (char.IsLetter(c)) return false;
        }
        return true;
    }

    private static bool TryInitIcu()
    {
        try
        {
            Icu.Wrapper.Init();
            using var probe = new Icu.BiDi();
            probe.SetPara("\u05D0", Icu.BiDi.DEFAULT_RTL, null);
            return probe.GetReordered(Icu.BiDi.CallReorderingOptions.DEFAULT) == "\u05D0";
        }
        catch (Exception e)
        {
            Utilities.Text.DebugMessage("error", "ICU could not be loaded (is libicu installed?); Hebrew is shown by a simple run reversal: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The fallback: in a line whose first strong letter is Latin only the Hebrew runs are reversed; otherwise the line is reversed
    /// while every run of Latin letters and digits (with what lies between them) keeps its order, and mirrored
    /// characters such as brackets are swapped.
    /// </summary>
    internal static string ReverseRuns(string logical, bool? rightToLeft = null)
    {
        if (!(rightToLeft ?? IsRightToLeft(logical))) return ReverseHebrewRuns(logical);
        var tokens = new List<string>();
        int i = 0;
        while (i < logical.Length)
        {
            if (IsLeftToRight(logical[i]))
            {
                int end = i, j = i;
                while (j < logical.Length && !IsHebrew(logical[j]))
                {
                    if (IsLeftToRight(logical[j])) end = j;
                    j++;
                }
                tokens.Add(logical[i..(end + 1)]);
                i = end + 1;
            }
            else
            {
                tokens.Add(Mirror(logical[i]).ToString());
                i++;
            }
        }
        var sb = new StringBuilder(logical.Length);
        for (int t = tokens.Count - 1; t >= 0; t--) sb.Append(tokens[t]);
        return sb.ToString();
    }

    // A left-to-right line: each stretch from a Hebrew letter to the last Hebrew letter before the next Latin letter or digit turns around.
    private static string ReverseHebrewRuns(string logical)
    {
        var sb = new StringBuilder(logical.Length);
        int i = 0;
        while (i < logical.Length)
        {
            if (!IsHebrew(logical[i]))
            {
                sb.Append(logical[i++]);
                continue;
            }
            int end = i, j = i;
            while (j < logical.Length && !IsLeftToRight(logical[j]))
            {
                if (IsHebrew(logical[j])) end = j;
                j++;
            }
            for (int k = end; k >= i; k--) sb.Append(Mirror(logical[k]));
            i = end + 1;
        }
        return sb.ToString();
    }

    internal static bool IsHebrew(char c) => c >= '\u05D0' && c <= '\u05EA';
    internal static bool IsLatin(char c) => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z';
    private static bool IsLeftToRight(char c) => IsLatin(c) || char.IsAsciiDigit(c);

    internal static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(',
        '[' => ']', ']' => '[',
        '{' => '}', '}' => '{',
        '<' => '>', '>' => '<',
        _ => c,
    };
}
