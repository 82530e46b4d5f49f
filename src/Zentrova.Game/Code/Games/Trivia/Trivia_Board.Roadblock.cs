/*
 * Runs the roadblock question, in which the driver types an answer letter by letter and the other
 * players see it mirrored. UpdateRoadblockQuestion parses the blank positions, builds one cell per
 * letter and switches the board to the roadblock view. KeyboardKeyPressed then edits the cells and
 * _roadblockAnswer together and sends the driver's answer as a room variable, while
 * ChangeRoadblockAnswer writes a received answer into the cells of everyone else.
 * RoadblockAnswered stops the clock and locks sending, and ShowNormalTrivia clears the cells and
 * lowers the _roadblock flag that holds back the km messages.
 */
using System.Globalization;
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

public sealed partial class Trivia_Board
{
    /// <summary>
    /// Canvas distances used by LayOutCells. CELLS_WIDTH is the width in which the first row is
    /// centred, and ONE_ROW_OFFSET applies when there are fewer than two blanks.
    /// </summary>
    public const float CELL_STEP = 35f, BLANK_STEP = 30f, ROW_STEP = 35f, ONE_ROW_OFFSET = -16f, CELLS_WIDTH = 500f;
    public const int MAX_CELLS = 48;
    public const string BACKSPACE = "backspace";
    public const string RB = "RB";

    public const string ROADBLOCK_AHEAD_SINGLE = "מחסום לפניך! newline כדי להמשיך במשחק ענה על השאלה הבאה";
    public const string ROADBLOCK_AHEAD_PLURAL = "מחסום לפניכם! newline כדי להמשיך במשחק ענה על השאלה הבאה";
    public const string ROADBLOCK_DRIVER_ONLY = "רק הנהג יכול לענות על השאלה הבאה newline תתכוננו לעזור, כבר מתחילים...";
    public const string ROADBLOCK_PASSED_SINGLE = "כל הכבוד, עברת את שאלת המחסום! newline המשך להתקדם אל היעד!";
    public const string ROADBLOCK_PASSED_PLURAL = "כל הכבוד, עברתם את שאלת המחסום! newline המשיכו להתקדם אל היעד!";
    public static readonly Vector2 PassedDescriptionSize = new(815, 106);

    /// <summary>The keyboard's letters: the 22 letters, then the five final forms.</summary>
    public const string HEBREW_LETTERS = "אבגדהוזחטיכלמנסעפצקרשתךםןףץ";

    public GameObject? _roadBlockRoot;
    public Label? _roadblockText;
    public Label? _roadBlockDescription;
    public Button? _startRoadblockButton, _sendButton;
    public GameObject? _keyboard;
    public RectTransform? _keys;
    public Prefab? _keyPrefab;
    public string _roadblockAnswer = "";
    /// <summary>
    /// Zero-based positions of the blanks in the full answer, which LayOutCells needs in ascending
    /// order.
    /// </summary>
    public List<int> spaces = new();
    /// <summary>
    /// A separate copy of spaces, so clearing it in ShowNormalTrivia leaves the layout's list
    /// untouched.
    /// </summary>
    public List<int> spacesForAnswer = new();
    /// <summary>The answer cells in order, each a text in a frame.</summary>
    public readonly List<Label> _cells = new();

    /// <summary>
    /// Null is stored as an empty string because the key handling reads the length without a check.
    /// </summary>
    public string RoadblockAnswer { get => _roadblockAnswer; set => _roadblockAnswer = value ?? ""; }
    public List<int> SpacesForAnswer => spacesForAnswer;

    public void RoadblockAppear()
    {
        // The driver gets the start button and the call to answer; the others are told that only
        // the driver can reply.
        if (IsDriver)
        {
            if (_startRoadblockButton != null) _startRoadblockButton.Interactable = true;
            if (_roadBlockDescription != null) Utilities.Text.FixMultiline(_roadBlockDescription, Plural ? ROADBLOCK_AHEAD_PLURAL : ROADBLOCK_AHEAD_SINGLE);
        }
        else if (_roadBlockDescription != null)
        {
            _roadBlockDescription.GameObject.SetActive(true);
            Utilities.Text.FixMultiline(_roadBlockDescription, ROADBLOCK_DRIVER_ONLY);
        }
        Sound.PlaySound(_roadblockAppearSound);
        Sound.PauseTheme();
    }

    public void RoadblockStart()
    {
        Sound.PlayTheme(_roadblockQuestionAppearSound, 1);
        Sound.ResumeTheme();
        Sound.PlaySound(_roadblockStartSound);
    }

    public void UpdateRoadblockQuestion(string quiz, string spaceArray, int answerLength)
    {
        if (_roadblockText != null) Utilities.Text.FixMultiline(_roadblockText, quiz ?? "");
        // The blanks must be parsed before LayOutCells, which reads them to count letters and
        // place gaps.
        spaces = ParseSpaces(spaceArray);
        spacesForAnswer = new List<int>(spaces);
        _roadblockAnswer = "";
        LayOutCells(answerLength);
        ShowRoadblock();
    }

    /// <summary>
    /// Keeps the order given and skips entries that are not numbers, with a warning: "4, x, 8"
    /// gives 4 and 8. Empty or null input means an answer without blanks.
    /// </summary>
    private static List<int> ParseSpaces(string? spaceArray)
    {
        var list = new List<int>();
        if (string.IsNullOrWhiteSpace(spaceArray)) return list;
        foreach (var part in spaceArray.Split(','))
            if (int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var position)) list.Add(position);
            else Utilities.Text.DebugMessage("warning", $"{DateTime.UtcNow} >> Trivia Board >> roadblock blank '{part}' is not a number");
        return list;
    }

    /// <summary>
    /// One cell per letter, right to left, 35 units apart; a blank leaves 30 units, and every second
    /// blank starts a new row 35 units lower.
    /// </summary>
    private void LayOutCells(int answerLength)
    {
        ClearCells();
        if (_keys == null || _keyPrefab == null) return;
        int blanks = spaces.Count;
        // The length received includes the blanks, so 10 characters with 2 blanks need 8 cells.
        // The lower bound of 0 covers a length smaller than the number of blanks.
        int letters = Math.Max(0, answerLength - blanks);
        if (letters > MAX_CELLS)
        {
            // No answer is this long: a length like this is a broken reply, not a reason to build thousands of cells.
            Utilities.Text.DebugMessage("warning", $"{DateTime.UtcNow} >> Trivia Board >> roadblock answer length {answerLength} cut to {MAX_CELLS} letters");
            letters = MAX_CELLS;
        }
        // Letters in the first row, which ends at the second blank. With blanks at 3 and 6, the 6
        // characters before the second blank include one blank, leaving 5 letters.
        float firstRow = blanks < 2 ? letters : spaces[1] - 1;
        // Half the width left over, which centres the first row. For 5 letters and 2 blanks it is
        // (500 - 175 - 60) / 2 = 132.5; later rows start from the same edge.
        float x0 = (firstRow * -CELL_STEP + CELLS_WIDTH + Math.Min(blanks, 2) * -BLANK_STEP) * 0.5f;
        float y = blanks < 2 ? ONE_ROW_OFFSET : 0;
        int a = 0;
        float g = 0;
        int remaining = blanks;
        for (int i = 1; i <= letters; i++)
        {
            // Tests whether letter i is the first after the next blank, by taking the blanks
            // already passed off its position. Blanks at 3 and 6 match letters 4 and 6. Out of
            // order, a blank whose letter has gone by would never match and would hold up those
            // after it.
            if (remaining > 0 && i == spaces[blanks - remaining] + (remaining - blanks) + 1)
            {
                remaining--;
                // A gap already open means this is the second blank of the row, so the column and
                // gap start afresh one row down.
                if (g == -BLANK_STEP) { a = 0; g = 0; y = -ROW_STEP; }
                else g -= BLANK_STEP;
            }
            var cell = _keyPrefab.Instantiate(_keys);
            var template = cell.Transform.AnchoredPosition;
            // Laid out with y up; the canvas counts y downwards.
            cell.Transform.AnchoredPosition = new Vector2(a * -CELL_STEP + g - x0, template.Y - y);
            if (cell.GetComponentInChildren<Label>(true) is { } text)
            {
                text.Text = "";
                _cells.Add(text);
            }
            a++;
        }
    }

    private void ClearCells()
    {
        // The labels are forgotten first, even when there is no key container, so no later key
        // press writes to a cell of the old question.
        _cells.Clear();
        if (_keys == null) return;
        for (int i = _keys.ChildCount - 1; i >= 0; i--) GameObject.Destroy(_keys.GetChild(i).GameObject);
    }

    private void ShowRoadblock()
    {
        t = 0;
        _roadblockQuestionOn = true;
        if (_bar != null) { _bar.FillAmount = 1; _bar.Color = TimerGreen; }
        _startTimer = true;
        _timeAlmostUp = false;
        _normalRoot?.SetActive(false);
        _roadBlockRoot?.SetActive(true);
        // The keyboard opens for the driver alone; the other players' cells are filled by
        // ChangeRoadblockAnswer.
        if (IsDriver) _keyboard?.SetActive(true);
    }

    /// <summary>
    /// Keeps the filled cells and _roadblockAnswer in step. Each key is expected to be one
    /// character, since the answer's length is compared with the number of cells and Backspace cuts
    /// a single character. Blanks are not part of the answer.
    /// </summary>
    public void KeyboardKeyPressed(string key)
    {
        if (key == null) return;
        bool changed = false, full = false;
        if (key == BACKSPACE)
        {
            // Searches from the end, so the last filled cell is emptied along with the last
            // character of the answer.
            for (int i = _cells.Count - 1; i >= 0; i--)
            {
                if (_cells[i].Text.Length == 0) continue;
                _cells[i].Text = "";
                if (_roadblockAnswer.Length > 0) _roadblockAnswer = _roadblockAnswer[..^1];
                changed = true;
                break;
            }
        }
        else if (key.Length > 0)
        {
            var empty = _roadblockAnswer.Length < _cells.Count ? _cells.FindIndex(c => c.Text.Length == 0) : -1;
            if (empty >= 0)
            {
                _cells[empty].Text = key;
                _roadblockAnswer += key;
                changed = true;
            }
            else full = true;
        }
        // Backspace down to nothing is sent too: the passengers' cells must empty with the driver's.
        if ((changed || full) && IsDriver && (_roadblockAnswer.Length > 0 || changed))
            Comm.Get.SendExtension(Globals.Extension_Commands.SET_ROOM_VARIABLE, new Dictionary<string, object?> { [RB] = _roadblockAnswer }, Comm.DEFAULT_EXTENSION);
    }

    public void ChangeRoadblockAnswer(object? value)
    {
        // The driver's cells are already set by the key presses, and a mirrored value could put an
        // older answer over them.
        if (IsDriver) return;
        if (value is not string text)
        {
            _roadblockAnswer = "";
            return;
        }
        // A mirrored answer longer than the cells shows what fits.
        _roadblockAnswer = text.Length > _cells.Count ? text[.._cells.Count] : text;
        // Rewrites every cell, so a shorter answer also empties the rest: two letters in five
        // cells fill the first two and blank the other three.
        for (int k = 0; k < _cells.Count; k++) _cells[k].Text = k < _roadblockAnswer.Length ? _roadblockAnswer[k].ToString() : "";
    }

    /// <summary>
    /// Freezes the question without clearing it: the cells and the answer stay until
    /// ShowNormalTrivia or the next question.
    /// </summary>
    public void RoadblockAnswered()
    {
        Sound.StopTheme();
        StopTimer();
        if (_sendButton != null) _sendButton.Interactable = false;
    }

    public void ShowNormalTrivia()
    {
        Sound.PlaySound(_roadblockRightSound);
        StopTimer();
        _roadblockQuestionOn = false;
        if (_bar != null) { _bar.FillAmount = 0; _bar.Color = TimerGreen; }
        _roadBlockRoot?.SetActive(false);
        ClearCells();
        spacesForAnswer.Clear();
        if (_roadBlockDescription != null)
        {
            _roadBlockDescription.Transform.SizeDelta = PassedDescriptionSize;
            Utilities.Text.FixMultiline(_roadBlockDescription, Plural ? ROADBLOCK_PASSED_PLURAL : ROADBLOCK_PASSED_SINGLE);
        }
        // RoadblockPassed is called just when the km meter had raised the flag. Lowering it lets
        // UpdateBoardKmMeter show distances again, provided no checkpoint is pending.
        if (_roadblock)
        {
            _mapManager?.RoadblockPassed();
            _roadblock = false;
        }
    }

    public void HideKeyobard() => _keyboard?.SetActive(false);
}
