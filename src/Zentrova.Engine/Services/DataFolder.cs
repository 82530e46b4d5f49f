using System.Text.RegularExpressions;

namespace Zentrova.Engine;

/// <summary>
/// A data folder held by this running game. Two games on one folder would share the remembered account and
/// overwrite each other's files, so each running game holds a lock file in its folder; a second game started
/// without a profile takes a folder of its own.
/// </summary>
public sealed partial class DataFolder : IDisposable
{
    public const string PROFILES = "profiles";
    public const string LOCK_FILE = ".in-use";
    private const int MAX_WINDOWS = 16;

    private readonly FileStream _lock;

    private DataFolder(string path, FileStream held, bool isDefault)
    {
        Path = path;
        _lock = held;
        IsDefault = isDefault;
    }

    public string Path { get; }

    /// <summary>False when the default folder was in use and this game took another.</summary>
    public bool IsDefault { get; }

    /// <summary>Profile names are plain words, so a name can never reach outside the profiles folder.</summary>
    public static bool IsValidProfileName(string name) => ProfileName().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,32}$")]
    private static partial Regex ProfileName();

    /// <summary>
    /// Holds <paramref name="baseFolder"/>, or its profile <paramref name="profile"/>. Without a profile, a base folder
    /// in use gives way to "profiles/window-2", "window-3" and on. Null, with the reason, when nothing can be held.
    /// </summary>
    public static DataFolder? Claim(string baseFolder, string? profile, out string? problem)
    {
        problem = null;
        if (profile != null)
        {
            if (!IsValidProfileName(profile))
            {
                problem = $"profile names are letters, digits, '-' and '_' (at most 32): '{profile}'";
                return null;
            }
            var folder = System.IO.Path.Combine(baseFolder, PROFILES, profile);
            if (TryHold(folder) is { } held) return new DataFolder(folder, held, true);
            problem = $"the profile '{profile}' is in use by another running game";
            return null;
        }
        if (TryHold(baseFolder) is { } first) return new DataFolder(baseFolder, first, true);
        for (int n = 2; n <= MAX_WINDOWS; n++)
        {
            var folder = System.IO.Path.Combine(baseFolder, PROFILES, $"window-{n}");
            if (TryHold(folder) is { } held) return new DataFolder(folder, held, false);
        }
        problem = $"{MAX_WINDOWS} games already run on {baseFolder}";
        return null;
    }

    private static FileStream? TryHold(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return new FileStream(System.IO.Path.Combine(folder, LOCK_FILE), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public void Dispose() => _lock.Dispose();
}
