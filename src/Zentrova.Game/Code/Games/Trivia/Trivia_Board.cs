using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>
/// Everything the players see and touch during a ride: the question and its answers with the timer, the
/// seats, the upgrades, stations and endings, the km meter, the fuel gauge and the roadblock input. The
/// match logic calls it with what the server decided.
/// </summary>
public sealed partial class Trivia_Board : Component
{
    public const float DEFAULT_TIMER = 24f;

    // ----- question -----
    public Label? _questionText;
    public Label?[] _answerTexts = new Label?[4];
    public Button?[] _answerButtons = new Button?[4];
    public GameObject?[] _answerTextsHighlighted = new GameObject?[4];
    public GameObject? _normalRoot;
    public Image? _bar;
    public float timerTime = DEFAULT_TIMER;
    public bool _startTimer, _timeAlmostUp;
    public float t;

    // ----- seats -----
    public Player_Behaviour?[] _players = new Player_Behaviour?[4];
    public Dictionary<int, Player_Behaviour> _playersHashtable = new();
    public Dictionary<string, Player> playersList = new(StringComparer.Ordinal);
    public Player? _myPlayer;
    /// <summary>The driver's name on the board; the match logic reads whether it is shown.</summary>
    public Label? _driversName;

    // ----- upgrades -----
    public Button? _5050Button, _newQuestionButton, _extraFuelButton;
    public Animator? _5050Animator, _newQuestionAnimator, _extraFuelAnimator;

    // ----- stations and endings -----
    public Image? _checkpointCoins;
    public Label? _checkpointDesc, _endGameDesc, _noFuelDescription, _winDescription;
    public GameObject? _winParty;
    public GameObject? _exitArea;
    /// <summary>The exit control inside the exit area; the match logic binds it.</summary>
    public Button? _exitButton;
    /// <summary>Back to the lobby from any end screen; the match logic binds it.</summary>
    public Button? _backToLobbyButton;

    // ----- rewards -----
    public Label? _lostAdDesc, _wonAdDesc, _millionAdDesc;
    public GameObject? _adWatchedPanel;
    public Label? _adWatchedText;
    public string[] _adsArray = ["250", "500", "1000", "2500", "5000", "10000", "25000", "50000", "100000"];
    public Button? Lost_Ad_Button, Won_Ad_Button, Million_Ad_Button;

    // ----- other -----
    public Roof_Manager? _roofManager;
    public Transition_Manager? _transitionManager;
    public Prize_Manager? _prize, _prizeTopTwenty;
    public Chats_List_Panel? _chat;
    public AudioClip? _answeredQuestionSound, _answeredQuestionRightSound, _answeredQuestionWrongSound, _checkpointPassedSound,
        _outOfFuelSound, _roadblockAppearSound, _roadblockQuestionAppearSound, _roadblockRightSound, _roadblockStartSound,
        _lastSecondsSound, _roadblockWrongSound, _upgradeSound, _calculateDestination, _theme;

    public float TimerTime { get => timerTime; set => timerTime = value; }

    public Dictionary<string, Player> PlayersList
    {
        get => playersList;
        set => playersList = value ?? new(StringComparer.Ordinal);
    }

    public Player? MyPlayer => _myPlayer;

    public void UpdateBoard(string question, string[] answers) { }
    public void ResetAnswers() { }
    public void EnableUpgrades() { }
    public void DisableUpgrades() { }
    public void StopTimer() { }
    public void HighlightAnswer(int answer) { }
    public void Halve(int answerA, int answerB) { }
    public void ReplaceQuestion() { }
    public void ExtraFuel() { }
    public void UpdatePlayersBehaviours(object? answersArrayList) { }
    public void EnablePowerup(object? parameters) { }
    public bool IsUpgradeActive(string powerupCommand, int accumilatedKM) => false;
    public void UpdateCheckPointData(int num, int coins) { }
    public void SetCheckpointDetails(int coins) { }
    public void RemoveUser(object? parameters) { }
    public void RoadBlockFailed(bool isTimeout, int kmAccumilated, int coinsAccumilated) { }
    public void NoFuel(int coinsAccumilated, int kmAccumilated) { }
    public void LostError(int coinsAccumilated, int kmAccumilated) { }
    public void LostIdle(int coinsAccumilated, int kmAccumilated) { }
    public void WinGame() { }
    public void AdWatched(int coins) { }
    public void SetAdsArray(object? adsArray) { }
    public void StopRoofAnimation() { }
    public void RemoveExitButton() { }
    public void PlayIntroSound() { }
}
