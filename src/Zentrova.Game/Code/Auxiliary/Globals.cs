namespace Zentrova.Game;

/// <summary>
/// The one home of the names the client shares with the game server and of the texts it shows,
/// so that each is written once.
/// </summary>
public static partial class Globals
{
    // Gameplay tips for the loading screen and the instructions.
    public static readonly string[] TIPS =
    [
        "מונית עם כמה שיותר שחקנים מתקדמת מהר יותר!",
        "הכי כיף לחלוק מונית עם עוד נוסעים",
        "שתפו פעולה ותהיו צוות מנצח!",
        "גם אם אתם לא יודעים את התשובה.. כדאי לנחש!",
        "עזרו לנהג בשאלות המחסום",
        "מונית עם כמה שיותר שחקנים היא מונית מנצחת ",
        "התקדמו בדרגות ותרוויחו מוניות נדירות לאורוונטה שלכם!",
    ];

    public static class Player
    {
        /// <summary>The signed-in player. Sign-out replaces it with a fresh, empty one.</summary>
        public static Me Myself { get; set; } = new();
    }

    /// <summary>Process-wide switches, read and written on the main thread only (except <see cref="LOG"/>).</summary>
    public static class General
    {
        // First, so that anything logged while the settings below load finds the log in place.
        /// <summary>The debug overlay's log. Network threads append to it too: lock on the list itself.</summary>
        public static readonly List<string> LOG = new();
        public static bool ENABLE_LOG = true;

        public static bool SHOW_COUNTDOWN = true;
        public static bool startAppInterstitialShown = false;

        // The addresses come from the build's settings file, so the executable can point them at its own server.
        public static string WEBSITE = Build_Settings.Current.Website;
        public static string GOOGLE_PLAY_URL = Build_Settings.Current.StorePage;
        public static string SERVERS_URL = Build_Settings.Current.ConfigurationFileUrl("servers_login.xml");

        public static bool IS_LIVE_MODE = true;
        public static bool IS_DENY_JOIN = false;
        public static bool MUTE = false;
        public static bool SHOW_INPUTFIELD_PLACEHOLDER = true;
        public static int SHOW_TEASER = 0;
        public static bool SHOW_TEASER_SESSION = true;

        public const string TEASER = "teaser";
        public const string NEW_VERSION = "גרסה חדשה של זנטרובה זמינה להורדה, לחצו כדי להוריד"; // a new version is available for download, tap to download
        public const string NEW_VERSION_FORCED = "בכדי להתחיל לשחק עליך להוריד את הגרסה העדכנית של זנטרובה"; // to start playing you must download the current version
        public const string XML_NOT_FOUND = "not_found";
        public const string FORCE_NEW_VERSION = "force";
    }

    public static class File_Names
    {
        // Below the persistent data folder.
        public const string AVATAR = "/avatar.gd";
    }

    public static class Game_Variables
    {
        public const int NumberOfQuestions = 4;
        public const int NumberOfQuestionsGameShow = 2;
    }

    public static class Encoding
    {
        public const string UTF8 = "utf-8";
    }

    public static class Platforms
    {
        public const short APP_ZENTROVA = 769;
        public const string WEB = "Web";
        public const string STANDALONE = "Standalone";
        public const string IPHONE = "iPhone";
        public const string ANDROID = "Android";

        public static bool IsMobile => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();
    }

    public static class Delimiters
    {
        public const char CSV = ',';
        public const char UNDERSCORE = '_';
    }

    public static class Trivia_Variables
    {
        // Room variable names of the ride's upgrades, also used as chat markers.
        public const string FUEL_UPGRADE = "up_fuel";
        public const string HALVE_UPGRADE = "up_5050";
        public const string NEXT_QUESTION_UPGRADE = "up_nextQ";
    }
}
