using System.Text.Json;
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Game;

/// <summary>
/// The settings of this build: addresses, the guest password, test servers, the Hebrew-to-Latin table
/// and the advertisement unit ids. They live in settings.json beside the game (a copy is embedded, so
/// a missing or broken file falls back to the shipped values); the executable may override them at
/// start with <see cref="Apply"/>, for example to point everything at its embedded server.
/// </summary>
public sealed record Build_Settings
{
    public const string FileName = "settings.json";
    private const string EmbeddedName = "Zentrova.Game.settings.json";

    private static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web)
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static Build_Settings? _current;
    private static HebrewLatinTable? _hebrewLatin;

    /// <summary>The host that serves the remote configuration files, e.g. "http://127.0.0.1:5080/".</summary>
    public string ConfigurationHost { get; init; } = "";
    /// <summary>
    /// The page whose answer tells that the network works; the configuration host when empty. Kept apart from
    /// the game server, so a dead game server on a working network is told as the server being down.
    /// </summary>
    public string ReachabilityProbe { get; init; } = "";
    /// <summary>The address the reachability probe asks.</summary>
    public string ReachabilityProbeUrl => ReachabilityProbe.Length > 0 ? ReachabilityProbe : ConfigurationHost;
    /// <summary>The maker's web site, opened by the create-an-account messages.</summary>
    public string Website { get; init; } = "";
    /// <summary>The app's store page, opened to download a new version and put into shared texts.</summary>
    public string StorePage { get; init; } = "";
    /// <summary>The password of a guest sign-in; the server expects the same.</summary>
    public string GuestPassword { get; init; } = "";
    /// <summary>The game server used before the server list has been read.</summary>
    public Server_Address DefaultServer { get; init; } = new();
    /// <summary>The fixed game-server hosts of the debug mode.</summary>
    public Test_Servers TestServers { get; init; } = new();
    /// <summary>In debug mode, a device whose own address is this one connects to it.</summary>
    public string DeveloperMachineAddress { get; init; } = "";
    /// <summary>File beside the game with the Hebrew-to-Latin letter table; the table built into the protocol when absent.</summary>
    public string HebrewLatinTableFile { get; init; } = "";
    public Ad_Units AdUnits { get; init; } = new();

    public sealed record Server_Address
    {
        public string Host { get; init; } = "";
        public int Port { get; init; }
    }

    public sealed record Test_Servers
    {
        /// <summary>For the desktop and the editor.</summary>
        public string Desktop { get; init; } = "";
        /// <summary>For phones.</summary>
        public string Mobile { get; init; } = "";
        /// <summary>Where the test servers (and a developer's machine) listen.</summary>
        public int Port { get; init; } = 443;
    }

    public sealed record Ad_Units
    {
        /// <summary>A device that is only ever served test advertisements; empty for none.</summary>
        public string TestDeviceId { get; init; } = "";
        /// <summary>The players are young: every request is tagged as for users under the age of consent.</summary>
        public bool TagForUnderAgeOfConsent { get; init; } = true;
        /// <summary>The highest content rating served; "G" is the general-audience rating.</summary>
        public string MaxAdContentRating { get; init; } = "G";
        public IReadOnlyList<Ad_Slot> Slots { get; init; } = [];
        public House_Ads House { get; init; } = new();

        /// <summary>The unit ids of the slot with this name; empty ids when the settings do not name it.</summary>
        public Ad_Slot Slot(string name) =>
            Slots.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) ?? new Ad_Slot { Name = name };
    }

    /// <summary>The house advertisements shown in place of an outside network.</summary>
    public sealed record House_Ads
    {
        /// <summary>How long an interstitial runs before it may be closed.</summary>
        public float InterstitialSeconds { get; init; } = 5;
        /// <summary>How long a rewarded advertisement must be watched to earn its reward.</summary>
        public float RewardedSeconds { get; init; } = 15;
        /// <summary>The longest a load waits for its promotion's picture before it goes on with the drawn one.</summary>
        public float LoadSeconds { get; init; } = 3;
        /// <summary>Every load fails, as when no advertisement is available.</summary>
        public bool FailLoading { get; init; }
        /// <summary>The largest promotion picture that is downloaded.</summary>
        public int PictureMaxBytes { get; init; } = 2 * 1024 * 1024;
    }

    public sealed record Ad_Slot
    {
        public string Name { get; init; } = "";
        public string Android { get; init; } = "";
        public string Ios { get; init; } = "";
    }

    /// <summary>The settings in force; read from the files the first time it is asked for.</summary>
    public static Build_Settings Current
    {
        get
        {
            var current = Volatile.Read(ref _current);
            if (current != null) return current;
            Interlocked.CompareExchange(ref _current, Load(AppContext.BaseDirectory), null);
            return _current!;
        }
    }

    /// <summary>Makes <paramref name="settings"/> the settings in force and moves the addresses of <see cref="Globals.General"/> with them.</summary>
    public static void Apply(Build_Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Volatile.Write(ref _current, settings);
        Volatile.Write(ref _hebrewLatin, null);
        Globals.General.WEBSITE = settings.Website;
        Globals.General.GOOGLE_PLAY_URL = settings.StorePage;
        Globals.General.SERVERS_URL = settings.ConfigurationFileUrl("servers_login.xml");
    }

    /// <summary>The address of one remote configuration file, e.g. "servers_login.xml", on the configuration host.</summary>
    public string ConfigurationFileUrl(string fileName) =>
        ConfigurationHost.TrimEnd('/') + "/apps/zentrova/" + fileName;

    /// <summary>The letter table of the sign-in scheme, shared with the server.</summary>
    public static HebrewLatinTable HebrewLatin
    {
        get
        {
            var table = Volatile.Read(ref _hebrewLatin);
            if (table != null) return table;
            table = LoadHebrewLatin(Current.HebrewLatinTableFile, AppContext.BaseDirectory);
            Volatile.Write(ref _hebrewLatin, table);
            return table;
        }
    }

    /// <summary>
    /// Reads the shipped settings and lays settings.json of <paramref name="directory"/> over them, member by
    /// member. A broken file is reported and the shipped values are used.
    /// </summary>
    public static Build_Settings Load(string directory)
    {
        var merged = ReadEmbedded();
        var path = Path.Combine(directory, FileName);
        if (File.Exists(path))
        {
            try
            {
                if (JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions
                    {
                        CommentHandling = JsonCommentHandling.Skip,
                        AllowTrailingCommas = true,
                    }) is JsonObject file)
                {
                    merged = Merge(merged, file);
                }
                else
                {
                    Log.Error($"{path} does not hold a JSON object; using the built-in settings");
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"{path} could not be read ({e.Message}); using the built-in settings");
            }
        }

        try
        {
            return merged.Deserialize<Build_Settings>(JsonOptions) ?? new Build_Settings();
        }
        catch (JsonException e)
        {
            Log.Error($"Settings have a value of the wrong kind ({e.Message}); using the built-in settings");
            return ReadEmbedded().Deserialize<Build_Settings>(JsonOptions) ?? new Build_Settings();
        }
    }

    private static JsonObject ReadEmbedded()
    {
        using var stream = typeof(Build_Settings).Assembly.GetManifestResourceStream(EmbeddedName)
            ?? throw new InvalidOperationException($"Embedded resource {EmbeddedName} is missing from the build");
        return JsonNode.Parse(stream)?.AsObject() ?? new JsonObject();
    }

    private static JsonObject Merge(JsonObject baseline, JsonObject overlay)
    {
        foreach (var (name, value) in overlay)
        {
            var key = baseline.Select(p => p.Key).FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) ?? name;
            if (value is JsonObject inner && baseline[key] is JsonObject existing)
            {
                Merge(existing, inner);
            }
            else
            {
                baseline[key] = value?.DeepClone();
            }
        }
        return baseline;
    }

    internal static HebrewLatinTable LoadHebrewLatin(string fileName, string directory)
    {
        if (string.IsNullOrWhiteSpace(fileName)) return HebrewLatinTable.Default;
        var path = Path.Combine(directory, fileName);
        if (!File.Exists(path)) return HebrewLatinTable.Default;
        try
        {
            using var stream = File.OpenRead(path);
            return HebrewLatinTable.Load(stream);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // A password digested with another table than the server's would never match: say so loudly.
            Log.Error($"Hebrew-Latin table {path} is unusable ({e.Message}); using the built-in table");
            return HebrewLatinTable.Default;
        }
    }
}
