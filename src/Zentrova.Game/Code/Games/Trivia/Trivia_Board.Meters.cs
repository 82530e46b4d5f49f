/*
 * Keeps the board's distance and fuel displays in step with values that arrive as loosely typed
 * objects. FillStations loads two sorted sets of stations, and UpdateBoardKmMeter takes a station
 * out once it is reached, so the sets must be filled before the first km update and again before a
 * new run. _roadblock and _checkpoint are raised there, and while either is set the distance
 * messages are held back. The first fuel reading fixes the tank size and the gauge scale, and
 * later readings are compared with the one before. A fuel change just records a mask movement,
 * which repeated calls to StepFuelLevel then carry out.
 */
using System.Collections;
using System.Globalization;
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

public sealed partial class Trivia_Board
{
    public const int MILLION_KM = 1000;
    public const float MILLION_TEXT_DELAY = 2f;
    public static readonly int[] CHECKPOINTS_KM = [90, 190, 310, 430, 700];
    /// <summary>
    /// The last roadblock is the finish itself: UpdateBoardKmMeter passes true to StartRoadblock
    /// when the one reached is at MILLION_KM.
    /// </summary>
    public static readonly int[] ROADBLOCKS_KM = [550, 850, MILLION_KM];

    /// <summary>
    /// The keys must match CHECKPOINTS_KM. A station without an entry is still announced, but the
    /// coin image keeps its earlier picture.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, string> CheckpointMapCoins = new Dictionary<int, string>
    {
        [90] = "games/trivia/map/+500",
        [190] = "games/trivia/map/+1000",
        [310] = "games/trivia/map/+5000",
        [430] = "games/trivia/map/+10000",
        [700] = "games/trivia/map/+100000",
    };

    /// <summary>
    /// Mask travel for one unit of fuel. The gap shrinks as the tank grows, so a full tank spans
    /// about the same width: 4 × 82, 8 × 41 and 16 × 20.5 all give 328, and 12 × 27.16 gives
    /// 325.92.
    /// </summary>
    public const float _onePlayerGap = 82.0f, _twoPlayerGap = 41.0f, _threePlayerGap = 27.16f, _fourPlayerGap = 20.5f;

    public const string REACHED_SINGLE = "יפה מאוד, הגעת לתחנה";
    public const string REACHED_PLURAL = "יפה מאוד, הגעתם לתחנה";
    /// <summary>
    /// The X here and in KM_TO_MILLION is a placeholder that Replace swaps for the number, so a
    /// translation must keep exactly one.
    /// </summary>
    public const string KM_TO_NEXT = "X ק\"מ לתחנה הבאה";
    public const string KM_TO_MILLION = "X ק\"מ למיליון";

    /// <summary>Gauge colour and tank icon by the share of fuel left, from the emptiest up.</summary>
    public static readonly (float Ratio, int Icon, Color Color)[] FuelSteps =
    [
        (0.125f, 8, new Color(0.93f, 0, 0)),
        (0.25f, 7, new Color(1, 0.6f, 0)),
        (0.375f, 6, new Color(1, 0.8f, 0)),
        (0.5f, 5, new Color(1, 1, 0)),
        (0.625f, 4, new Color(0.255f, 1, 0)),
        (0.75f, 3, new Color(0, 0.792f, 0)),
        (0.875f, 2, new Color(0, 0.615f, 0)),
        (1.0f, 1, new Color(0, 0.441f, 0)),
    ];

    // ----- km -----
    public Image? _KmImage;
    public Label? _nextStopText;
    public Map_Manager? _mapManager;
    /// <summary>
    /// Both sets are used through their keys alone. The ascending order matters, because
    /// FirstReached and NextStation take the first match as the lowest station.
    /// </summary>
    public SortedDictionary<int, bool> _roadblocksKm = new();
    public SortedDictionary<int, bool> _checkpointsKm = new();
    public bool _roadblock, _checkpoint;
    public Image? _checkpointMapCoins;
    /// <summary>The taxi on the road map; moves with the km.</summary>
    public RectTransform? _mapTaxi;
    public float _mapLength;

    // ----- fuel -----
    public Label? _fuelText;
    public GameObject?[] _fuelLines = new GameObject?[4];
    public RectTransform? _fuel_moving_mask;
    public Image? _fuelLevel;
    public Image? _fuelTankIcon;
    public Animator? _tankAnimator;
    public int maxFuel, currentFuel;
    /// <summary>
    /// Starts true and drops to false at the first reading that differs from maxFuel. Refilling to
    /// the maximum does not raise it again in UpdateBoardFuelMeter.
    /// </summary>
    public bool _maxedFuel = true;
    public float _gap;
    public bool _firstFuelTime = true;
    /// <summary>
    /// True while a mask movement is under way, in either direction: a gain in fuel raises it as
    /// well as a loss.
    /// </summary>
    public bool fuelDown;
    public Vector2 startFuelMaskPosition, endFuelMaskPosition;
    public float speed = 50f;
    public float startTime, journeyLength;

    private Coroutine? _millionText;

    public bool MaxedFuel => _maxedFuel;

    /// <summary>
    /// Clears before filling, so a set that has lost its reached stations comes back complete.
    /// </summary>
    private void FillStations()
    {
        _checkpointsKm.Clear();
        _roadblocksKm.Clear();
        foreach (var km in CHECKPOINTS_KM) _checkpointsKm[km] = true;
        foreach (var km in ROADBLOCKS_KM) _roadblocksKm[km] = true;
    }

    // ----- km meter -----

    public void UpdateBoardKmMeter(object? o)
    {
        if (!TryKm(o, out var km))
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} >> Trivia Board >> Update Km Meter >> Wrong parameter type!");
            return;
        }
        MoveMapTaxi(km);
        // A station reached must not be overwritten by the km to the million of the question before.
        if (FirstReached(_roadblocksKm, km) != null || FirstReached(_checkpointsKm, km) != null) StopMillionText();
        if (_kmText != null) _kmText.Text = Utilities.Text.FixBiDiText(km.ToString(CultureInfo.InvariantCulture) + KM_SUFFIX);
        if (FirstReached(_roadblocksKm, km) is { } roadblock)
        {
            // Must run while the station is still known, then the key is removed so that the next
            // update with the same km does not announce it again.
            _mapManager?.StartRoadblock(roadblock >= MILLION_KM);
            _roadblocksKm.Remove(roadblock);
            _roadblock = true;
            ShowNextStop(Plural ? REACHED_PLURAL : REACHED_SINGLE);
        }
        if (FirstReached(_checkpointsKm, km) is { } station)
        {
            if (_checkpointMapCoins != null && CheckpointMapCoins.TryGetValue(station, out var picture))
            {
                _checkpointMapCoins.Sprite = Resources.LoadSprite(picture);
                _checkpointMapCoins.SetNativeSize();
            }
            _mapManager?.StartCheckpoint();
            _checkpointsKm.Remove(station);
            _checkpoint = true;
            ShowNextStop(Plural ? REACHED_PLURAL : REACHED_SINGLE);
        }
        // With a station pending, its message stays on the label and the map is not told to move
        // to the next question. ShowNormalTrivia lowers _roadblock; this method lowers neither
        // flag.
        if (_roadblock || _checkpoint) return;

        // Reached stations are already removed, so the distance left is positive. At km 0 with
        // full sets the next stop is 90 and the label shows 90.
        int? next = NextStation();
        if (next is { } stop) ShowNextStop(KM_TO_NEXT.Replace("X", (stop - km).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        // At the start no question has been passed, so the label keeps the distance to the first
        // stop and the switch to the million text is not scheduled.
        if (km == 0) return;
        _mapManager?.NextQuestion();
        // Drops the countdown of the question before, which would otherwise write its older
        // distance over the new text.
        StopMillionText();
        if (IsActiveAndEnabled) _millionText = StartCoroutine(MillionTextLater(km));
    }

    /// <summary>
    /// Replaces the next-stop text after the delay. The km is the value at scheduling time: 250
    /// gives 750 to the million.
    /// </summary>
    private IEnumerator MillionTextLater(int km)
    {
        yield return new WaitForSeconds(MILLION_TEXT_DELAY);
        ShowNextStop(KM_TO_MILLION.Replace("X", (MILLION_KM - km).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        _millionText = null;
    }

    private void StopMillionText()
    {
        StopCoroutine(_millionText);
        _millionText = null;
    }

    /// <summary>
    /// Gives the lowest station at or below km, or null. A jump from 0 to 200 passes both 90 and
    /// 190, but one update announces and removes 90 alone; 190 waits for a later update.
    /// </summary>
    private static int? FirstReached(SortedDictionary<int, bool> stations, int km)
    {
        foreach (var station in stations.Keys)
            if (km >= station) return station;
        return null;
    }

    /// <summary>
    /// Picks the nearer of the two sets' lowest keys. With 430 behind, the roadblock at 550 wins
    /// over the checkpoint at 700. An empty set leaves the choice to the other, and two empty sets
    /// give null, which leaves the label as it is.
    /// </summary>
    private int? NextStation()
    {
        int? roadblock = _roadblocksKm.Count > 0 ? _roadblocksKm.Keys.First() : null;
        int? station = _checkpointsKm.Count > 0 ? _checkpointsKm.Keys.First() : null;
        if (roadblock is { } r && (station is not { } s || r < s)) return r;
        return station;
    }

    private void ShowNextStop(string text)
    {
        if (_nextStopText != null) _nextStopText.Text = Utilities.Text.FixBiDiText(text);
    }

    private void MoveMapTaxi(int km)
    {
        if (_mapTaxi == null || _mapLength <= 0) return;
        // The float cast keeps the division from rounding to whole numbers. With a map length of
        // 800, km 250 gives a share of 0.25 and X = -200; the clamp keeps the taxi on the road
        // below 0 and beyond the finish.
        float share = Math.Clamp(km / (float)MILLION_KM, 0, 1);
        // The road runs right to left, the way the player reads.
        _mapTaxi.AnchoredPosition = _mapTaxi.AnchoredPosition with { X = -share * _mapLength };
    }

    /// <summary>
    /// Accepts whole numbers, fractions and their text forms in the invariant culture. Fractions
    /// are cut towards zero, so "90.7" becomes 90; NaN, infinity, null and other types are refused.
    /// </summary>
    private static bool TryKm(object? o, out int km)
    {
        switch (o)
        {
            case int i: km = i; return true;
            case string s when int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out km): return true;
            case string s when double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d):
                km = (int)Math.Clamp(d, int.MinValue, int.MaxValue); return true;
            case double d when double.IsFinite(d): km = (int)Math.Clamp(d, int.MinValue, int.MaxValue); return true;
            case float f when float.IsFinite(f): km = (int)Math.Clamp(f, int.MinValue, int.MaxValue); return true;
            default: km = 0; return false;
        }
    }

    // ----- fuel gauge -----

    public void UpdateBoardFuelMeter(object? o)
    {
        if (!TryFuel(o, out var fuel))
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} >> Trivia Board >> Update Fuel Meter >> Wrong parameter type!");
            return;
        }
        // The first reading is taken as a full tank. It also picks the divider lines: 8 / 4 = 2
        // switches on the second entry of _fuelLines and switches off the others.
        if (_firstFuelTime)
        {
            maxFuel = fuel;
            currentFuel = fuel;
            int set = fuel / 4;
            for (int i = 0; i < _fuelLines.Length; i++) _fuelLines[i]?.SetActive(i + 1 == set);
            // Sizes other than these four leave _gap unchanged.
            switch (fuel)
            {
                case 4: _gap = _onePlayerGap; break;
                case 8: _gap = _twoPlayerGap; break;
                case 12: _gap = _threePlayerGap; break;
                case 16: _gap = _fourPlayerGap; break;
            }
            _firstFuelTime = false;
        }
        if (_fuelText != null) _fuelText.Text = fuel.ToString(CultureInfo.InvariantCulture) + "/" + maxFuel.ToString(CultureInfo.InvariantCulture);
        if (fuel > currentFuel)
        {
            currentFuel = fuel;
            if (_tankAnimator != null)
            {
                if (_tankAnimator.GetComponent<Image>() is { } image) image.Sprite = Resources.LoadSprite(Ride_Pictures.PlusOne);
                _tankAnimator.SetTrigger("fade");
            }
            // A gain moves the mask one gap to the right, to go with the plus-one picture; a loss
            // below moves it left by one gap for each unit lost.
            MoveFuelLevel(_gap);
        }
        else if (fuel < currentFuel)
        {
            int drop = currentFuel - fuel;
            currentFuel = fuel;
            MoveFuelLevel(-drop * _gap);
        }
        if (currentFuel != maxFuel) _maxedFuel = false;
        ColourGauge();
    }

    /// <summary>
    /// Records start, end and time for StepFuelLevel without moving anything itself. The length is
    /// absolute because the sign of the amount is already in the end position.
    /// </summary>
    private void MoveFuelLevel(float amount)
    {
        if (_fuel_moving_mask == null) return;
        startFuelMaskPosition = _fuel_moving_mask.AnchoredPosition;
        endFuelMaskPosition = new Vector2(startFuelMaskPosition.X + amount, startFuelMaskPosition.Y);
        startTime = (float)Time.TimeSinceStart;
        journeyLength = MathF.Abs(amount);
        fuelDown = true;
    }

    private void StepFuelLevel()
    {
        if (_fuel_moving_mask == null) { fuelDown = false; return; }
        // Share of the way covered at speed units a second: a gap of 82 at 50 takes 1.64 seconds.
        // A zero length counts as finished, which also avoids dividing by zero.
        float share = journeyLength > 0 ? Math.Clamp(((float)Time.TimeSinceStart - startTime) * speed / journeyLength, 0, 1) : 1;
        _fuel_moving_mask.AnchoredPosition = Vector2.Lerp(startFuelMaskPosition, endFuelMaskPosition, share);
        if (share >= 1) fuelDown = false;
    }

    private void ColourGauge()
    {
        // Without a positive tank size there is no ratio to work out, so the gauge keeps its look.
        if (maxFuel <= 0) return;
        float ratio = currentFuel / (float)maxFuel;
        foreach (var (limit, icon, color) in FuelSteps)
        {
            // The steps ascend and each limit is inclusive, so the first one not below the ratio
            // wins: 3 of 8 is 0.375 and gives icon 6. Reordering FuelSteps would break this.
            if (ratio > limit) continue;
            if (_fuelLevel != null) _fuelLevel.Color = color;
            if (_fuelTankIcon != null)
            {
                _fuelTankIcon.Sprite = Resources.LoadSprite(Ride_Pictures.FuelIcon + icon.ToString(CultureInfo.InvariantCulture));
                _fuelTankIcon.SetNativeSize();
            }
            return;
        }
    }

    private static bool TryFuel(object? o, out int fuel)
    {
        double value;
        switch (o)
        {
            case int i: fuel = i; return true;
            case float f: value = f; break;
            case double d: value = d; break;
            case decimal m: value = (double)m; break;
            case string s when double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed): value = parsed; break;
            default: fuel = 0; return false;
        }
        // Parsing and casting can both yield NaN or infinity, which have no whole-number form and
        // are refused. Other values are truncated, so 7.9 counts as 7.
        if (!double.IsFinite(value)) { fuel = 0; return false; }
        fuel = (int)Math.Clamp(Math.Truncate(value), int.MinValue, int.MaxValue);
        return true;
    }
}
