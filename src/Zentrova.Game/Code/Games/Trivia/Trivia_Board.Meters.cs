using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

public sealed partial class Trivia_Board
{
    // ----- km -----
    public Image? _KmImage;
    public Label? _nextStopText;
    public Map_Manager? _mapManager;
    public SortedDictionary<int, bool> _roadblocksKm = new();
    public SortedDictionary<int, bool> _checkpointsKm = new();
    public bool _roadblock, _checkpoint;
    public Image? _checkpointMapCoins;

    // ----- fuel -----
    public Label? _fuelText;
    public GameObject?[] _fuelLines = new GameObject?[4];
    public RectTransform? _fuel_moving_mask;
    public Image? _fuelTankIcon;
    public Animator? _tankAnimator;
    public int maxFuel, currentFuel;
    public bool _maxedFuel = true;
    public float _gap;
    public bool _firstFuelTime = true;
    public bool fuelDown;
    public Vector2 startFuelMaskPosition, endFuelMaskPosition;
    public float speed = 50f;
    public float startTime, journeyLength;

    public bool MaxedFuel => _maxedFuel;

    public void UpdateBoardKmMeter(object? o) { }
    public void UpdateBoardFuelMeter(object? o) { }
}
