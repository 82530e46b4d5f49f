using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>
/// The application-wide game state that several screens signal through: one-shot flags, the competition
/// state and the versions. It lives for the whole run.
/// </summary>
public sealed class Game_Manager : Component, IResponse_Handler
{
    private Dictionary<string, Action<object?>> _responseHandlers = new();

    /// <summary>Set when the highscore table must be fetched again before it is next shown.</summary>
    public bool RefreshLeaderboard { get; set; }
    public bool CompetitionStarted { get; set; }
    public bool CompetitionSoon { get; set; }
    public bool CompetitionEnded { get; set; }
    /// <summary>The competition's first and last day as the server sent them at sign-in (yyyyMMdd...).</summary>
    public string CompetitionStartDate { get; set; } = "";
    public string CompetitionEndDate { get; set; } = "";
    private int _secondsRemaining;
    private bool _timerStarted;
    public int SecondsRemaining => _secondsRemaining;

    /// <summary>The competition's countdown from the minutes the server sends; started once a run.</summary>
    public void SetCompetitionTime(int sec)
    {
        if (_timerStarted) return;
        _timerStarted = true;
        _secondsRemaining = Math.Max(0, sec) * 60;
    }
    /// <summary>Set when the player's rank changed, so the lobby can award it on return.</summary>
    public bool RankUp { get; set; }
    public bool ChartUp { get; set; }
    public bool ShownUpdateOption { get; set; }
    public bool IntroStarted { get; set; }
    public object? RoundObject { get; set; }

    // The remote settings reader keeps the versions; the lobby and the profile read them here.
    public float AppVersion => (float)XML.AppVersion;
    public float VersionXml => (float)XML.VersionXml;
    public float ForceVersionXml => (float)XML.ForceVersionXml;

    public Dictionary<string, Action<object?>> ResponseHandlers { get => _responseHandlers; set => _responseHandlers = value; }
    public void InitializeHandlers() => _responseHandlers = new Dictionary<string, Action<object?>>();
    public void SubscribeToResponses() => Extension_Responder.Instance.Subscribe(this);
    public void UnsubscribeFromResponses() => Extension_Responder.Instance.Unsubscribe(this);

    /// <summary>The one game manager of the run, made on first use.</summary>
    public static Game_Manager Ensure()
    {
        var existing = Object_Mapper.FindObjectOfType<Game_Manager>();
        if (existing != null) return existing;
        var host = new GameObject(nameof(Game_Manager));
        GameObject.DontDestroyOnLoad(host);
        return host.AddComponent<Game_Manager>();
    }
}
