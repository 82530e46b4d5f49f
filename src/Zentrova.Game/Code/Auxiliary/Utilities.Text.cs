using System.Text;
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

public static partial class Utilities
{
    /// <summary>
    /// Hebrew for a left-to-right renderer: texts stay in logical order everywhere in the game and only
    /// the string handed to a widget is turned into visual order, broken into lines by the game itself.
    /// </summary>
    public static class Text
    {
        private const string NewLineWord = "newline";
        private const string NewLineWord2 = "newline2";

        // Set while DebugMessage itself writes to the engine's log, so the route back into LOG skips it.
        [ThreadStatic] private static bool _writingToEngineLog;
        private static bool _engineLogRouted;
        private static readonly Lock RouteGate = new();

        /// <summary>One line in visual order.</summary>
        public static string FixBiDiText(string rawInput) => Bidi.ToVisual(rawInput ?? "");

        /// <summary>
        /// Lays <paramref name="source"/> out in <paramref name="myText"/>, in visual order, breaking lines
        /// at "newline" and "newline2" and wherever the next word would not fit.
        /// </summary>
        /// <param name="bestFit">accepted for the callers; the text keeps its size</param>
        public static void FixMultiline(Label myText, string source, bool bestFit = false) => FixMultiline(myText, source, bestFit, null);

        /// <summary>As above, with the lines' direction given; null takes it from the text itself.</summary>
        public static void FixMultiline(Label myText, string source, bool bestFit, bool? direction)
        {
            _ = bestFit;
            if (myText == null)
            {
                DebugMessage("error", "FixMultiline: no text widget for \"" + source + "\"");
                return;
            }
            source ??= "";
            myText.Text = "";
            var words = source.Split(' ');
            var font = FontOf(myText);
            int size = myText.FontSize;
            font?.RequestCharactersInTexture(source, size);

            int limit = (int)LineWidthLimit(myText);
            // The catalogue's placeholders ("X" before a name or a number) are not the text's own letters.
            bool rightToLeft = direction ?? Bidi.IsRightToLeft(string.Join(' ', words.Where(w => !IsPlaceholder(w))));
            float blank = Advance(font, " ", size);

            var line = new StringBuilder();
            float width = 0;
            bool firstWord = true;
            foreach (var word in words)
            {
                if (word == NewLineWord || word == NewLineWord2)
                {
                    AppendLine(WithoutLeadingBlank(line), true, myText, rightToLeft);
                    if (word == NewLineWord2) AppendLine("", true, myText, rightToLeft);
                    line.Clear();
                    width = 0;
                    continue;
                }

                float wordWidth = Advance(font, word, size);
                if (!(wordWidth + blank + width < limit))
                {
                    AppendLine(WithoutLeadingBlank(line), true, myText, rightToLeft);
                    line.Clear();
                    width = 0;
                }
                if (!firstWord) line.Append(' ');
                line.Append(word);
                firstWord = false;
                width += wordWidth + blank;
            }
            AppendLine(WithoutLeadingBlank(line), false, myText, rightToLeft);
        }

        private static bool IsPlaceholder(string word) =>
            word is NewLineWord or NewLineWord2 or "X" or "Y" or "link";

        /// <summary>Appends one line, in visual order, to the widget's text.</summary>
        public static void CreateNewLine(string line, bool dropline, Label myText) => AppendLine(line, dropline, myText, null);

        // Every line of a broken text keeps the direction of the whole text: a Hebrew message whose second line
        // begins with a Latin word still reads right to left.
        private static void AppendLine(string line, bool dropline, Label myText, bool? rightToLeft)
        {
            if (myText == null)
            {
                DebugMessage("error", "CreateNewLine: no text widget for \"" + line + "\"");
                return;
            }
            myText.Text += LineToVisual(line ?? "", rightToLeft) + (dropline ? "\n" : "");
        }

        /// <summary>
        /// One line to visual order by the bidi algorithm, as a whole: Latin and digit runs keep their order
        /// inside a Hebrew line and a Latin line is left as it reads.
        /// </summary>
        internal static string LineToVisual(string line, bool? rightToLeft = null) => Bidi.ToVisual(line, rightToLeft);

        private static bool IsDigitOrLatin(char c) => char.IsAsciiDigit(c) || Bidi.IsLatin(c);

        private static string WithoutLeadingBlank(StringBuilder line) =>
            line.Length > 0 && line[0] == ' ' ? line.ToString(1, line.Length - 1) : line.ToString();

        private static float LineWidthLimit(Label myText)
        {
            // A parent layout element without a preferred width has none to give: the widget's own width holds then.
            var element = myText.Transform.Parent?.GameObject.GetComponent<LayoutElement>();
            if (element is { PreferredWidth: >= 0 }) return element.PreferredWidth;
            return myText.Transform.Rect.Width;
        }

        private static Font? FontOf(Label label)
        {
            try
            {
                return label.Font;
            }
            catch (InvalidOperationException)
            {
                DebugMessage("error", $"FixMultiline: '{label.Name}' has no font; lines break only at newline");
                return null;
            }
        }

        private static float Advance(Font? font, string text, int size)
        {
            if (font == null) return 0;
            float w = 0;
            foreach (var r in text.EnumerateRunes()) w += font.GetCharacterAdvance(r.Value, size);
            return w;
        }

        /// <summary>Every Hebrew letter to its Latin letter of the sign-in scheme, which the server shares.</summary>
        public static string FixHebrewCharacters(string input) => Build_Settings.HebrewLatin.Apply(input ?? "");

        /// <summary>Whether <paramref name="username"/> names the signed-in player, in any letter case.</summary>
        public static bool IsThisMe(string username)
        {
            var user = Globals.Player.Myself.User;
            return user != null && AreUsersTheSame(username, user.Name);
        }

        /// <summary>Names on the server are compared without regard to letter case.</summary>
        public static bool AreUsersTheSame(string username, string otherUser) =>
            string.Equals(username, otherUser, StringComparison.InvariantCultureIgnoreCase);

        /// <summary>A colour channel of 0..255 as a fraction.</summary>
        public static float NormalizeColor(int color) => color / 255f;

        /// <summary>
        /// Keeps <paramref name="message"/> for the debug overlay (while logging is on) and writes it to the
        /// engine's log at the level "regular", "warning" or "error". Safe from any thread.
        /// </summary>
        public static void DebugMessage(string logType, string message)
        {
            if (Globals.General.ENABLE_LOG)
            {
                lock (Globals.General.LOG) Globals.General.LOG.Add(message ?? "");
            }
            LogLevel? level = logType switch
            {
                "warning" => LogLevel.Warning,
                "regular" => LogLevel.Information,
                "error" => LogLevel.Error,
                _ => null,
            };
            if (level is not { } l) return;
            _writingToEngineLog = true;
            try { Log.Write(l, message ?? ""); }
            finally { _writingToEngineLog = false; }
        }

        /// <summary>
        /// Copies the engine's own warnings and errors (a missing picture, a failing screen) into the debug
        /// overlay's log. Calling it again changes nothing.
        /// </summary>
        public static void RouteEngineLog()
        {
            lock (RouteGate)
            {
                if (_engineLogRouted) return;
                _engineLogRouted = true;
            }
            Log.Written += OnEngineLog;
        }

        private static void OnEngineLog(LogLevel level, string message)
        {
            if (_writingToEngineLog || level == LogLevel.Information || !Globals.General.ENABLE_LOG) return;
            var entry = (level == LogLevel.Warning ? "engine warning: " : "engine error: ") + message;
            lock (Globals.General.LOG) Globals.General.LOG.Add(entry);
        }
    }
}
