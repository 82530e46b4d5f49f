using System.Diagnostics;
using System.Text.Json;

namespace Zentrova.Engine;

/// <summary>What the platform offers the game: data folder, frame rate, the browser, quitting.</summary>
public static class Application
{
    private static string? _dataPath;

    /// <summary>The game's folder in the user's data home (XDG data home); profiles and other windows live under it.</summary>
    public static string DefaultDataPath
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var home = string.IsNullOrEmpty(xdg)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
            return Path.Combine(home, "zentrova");
        }
    }

    /// <summary>The data folder of this run (<see cref="DefaultDataPath"/> unless set), created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            _dataPath ??= DefaultDataPath;
            Directory.CreateDirectory(_dataPath);
            return _dataPath;
        }
        set
        {
            _dataPath = value;
            // The preferences live in this folder: read them again from the new one.
            Preferences.Reload();
        }
    }

    public static int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            if (EngineHost.Current != null) EngineHost.Current.Backend.Window.TargetFrameRate = value;
        }
    }
    private static int _targetFrameRate = 60;

    public static bool IsMobilePlatform => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();
    public static bool IsQuitting { get; private set; }
    public static event Action? Quitting;

    /// <summary>Raised with true when the game comes back to the front (focus regained, pause left), false when it leaves.</summary>
    public static event Action<bool>? FocusChanged;
    public static void NotifyFocus(bool hasFocus) => FocusChanged?.Invoke(hasFocus);

    /// <summary>Texture quality: 0 full size, 1 half, 2 quarter. Kept for the platform; desktop draws at full size.</summary>
    public static int TextureQuality { get; set; }

    /// <summary>Addresses the player may be sent to: the web only.</summary>
    public static Func<string, bool> UrlOpener { get; set; } = OpenInSystemBrowser;

    /// <summary>Opens an http or https address in the browser. Anything else is refused and logged.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        try { return UrlOpener(uri.AbsoluteUri); }
        catch (Exception e)
        {
            Log.Warning($"Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    private static bool OpenInSystemBrowser(string url)
    {
        try
        {
            // One argument, no shell: the address can never become a command.
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var info = new ProcessStartInfo(opener) { UseShellExecute = false };
            info.ArgumentList.Add(url);
            using var _ = Process.Start(info);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open the browser: {e.Message}");
            return false;
        }
    }

    private static volatile bool _quitRequested;

    /// <summary>Whether <see cref="RequestQuit"/> was called and the frame loop has not yet quit.</summary>
    public static bool QuitRequested => _quitRequested;

    /// <summary>
    /// Asks the game to quit from any thread (a signal handler, the window system): the frame loop quits
    /// after the frame it is in, on the main thread.
    /// </summary>
    public static void RequestQuit() => _quitRequested = true;

    public static void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Quitting?.Invoke();
    }

    internal static void Reset()
    {
        IsQuitting = false;
        _quitRequested = false;
        Quitting = null;
        FocusChanged = null;
    }
}

/// <summary>Small integer settings kept in a file in the data folder.</summary>
public static class Preferences
{
    private static Dictionary<string, int>? _values;
    private static string FilePath => Path.Combine(Application.PersistentDataPath, "preferences.json");

    private static Dictionary<string, int> Values
    {
        get
        {
            if (_values != null) return _values;
            _values = new Dictionary<string, int>(StringComparer.Ordinal);
            try
            {
                if (File.Exists(FilePath))
                    _values = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(FilePath)) ?? _values;
            }
            catch (Exception e)
            {
                Log.Warning($"Preferences file unreadable, starting empty: {e.Message}");
            }
            return _values;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;
    public static bool HasKey(string key) => Values.ContainsKey(key);
    public static void SetInt(string key, int value) { Values[key] = value; Save(); }
    public static void DeleteKey(string key) { if (Values.Remove(key)) Save(); }

    public static void Save()
    {
        try
        {
            var tmp = FilePath + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(Values));
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Warning($"Preferences not saved: {e.Message}");
        }
    }

    /// <summary>Forgets the loaded values so the next read comes from the file again.</summary>
    public static void Reload() => _values = null;
}

public static class ScreenCapture
{
    /// <summary>Writes the next drawn frame to a PNG file.</summary>
    public static void CaptureScreenshot(string path) => EngineHost.Current?.RequestScreenshot(path);
}

public static class Clipboard
{
    public static string Text
    {
        get => EngineHost.Current?.Backend.Clipboard.Text ?? "";
        set { if (EngineHost.Current != null) EngineHost.Current.Backend.Clipboard.Text = value; }
    }
}
