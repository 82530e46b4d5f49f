using System.Collections;
using System.Diagnostics;
using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>How a screenshot's pixels are obtained, and whether the work waits for the end of the frame.</summary>
public enum CaptureMethod
{
    AppCapture_Asynch = 0,
    AppCapture_Synch = 1,
    ReadPixels_Asynch = 2,
    ReadPixels_Synch = 3,
    RenderToTex_Asynch = 4,
    RenderToTex_Synch = 5,
}

/// <summary>A captured screen, as PNG data of the window's size; filled once the frame it shows has been drawn.</summary>
public sealed class Screen_Picture
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Png { get; private set; } = [];
    public bool IsReady { get; private set; }
    /// <summary>Set when the frame could not be captured.</summary>
    public bool Failed { get; private set; }

    internal void Fill(byte[] png)
    {
        var header = PictureHeader.Read(png);
        if (header.Kind != PictureKind.Png || !header.IsValid) { Failed = true; return; }
        (Width, Height, Png, IsReady) = (header.Width, header.Height, png, true);
    }

    internal void Fail() => Failed = true;
}

/// <summary>
/// Takes pictures of the screen. The engine draws a frame and then can write it out, so every method here
/// rests on that one capture: the "synchronous" ones hand back a picture that fills when the frame is drawn.
/// Sharing saves the picture under the player's Pictures folder and opens that folder.
/// </summary>
public sealed class ScreenCapture : Component
{
    public const string SCREENSHOT_FILE = "screenshot.png";
    public const string TEMP_FILE = "/screenshotBuffer";
    public const string SHARE_FOLDER = "Zentrova";
    /// <summary>Frames to wait for a capture's file before giving up on it.</summary>
    public const int CAPTURE_FRAMES = 10;

    public static int tempFileCount;

    /// <summary>The user's Pictures folder, or null where there is none.</summary>
    public static Func<string?> PicturesFolder { get; set; } = DefaultPicturesFolder;

    /// <summary>Opens a file:// address of a folder in the desktop's file manager.</summary>
    public static Func<string, bool> FolderOpener { get; set; } = OpenWithDesktop;

    /// <summary>The temporary file of the last synchronous capture.</summary>
    public string? LastTemporaryPath { get; private set; }
    /// <summary>The picture the last share saved, once written.</summary>
    public string? LastSharedPath { get; private set; }

    // ----- the share buttons -----

    /// <summary>Captures the screen into the data folder.</summary>
    public void TakeScreenShotNow() =>
        Zentrova.Engine.ScreenCapture.CaptureScreenshot(Path.Combine(Application.PersistentDataPath, SCREENSHOT_FILE));

    /// <summary>Saves this frame as a PNG under the player's Pictures folder and opens the folder.</summary>
    public void ShareScreenshot()
    {
        var folder = ShareFolder();
        var name = $"zentrova-{DateTime.Now:yyyyMMdd-HHmmss-fff}";
        var path = Path.Combine(folder, name + ".png");
        // Two shares in one moment must not write over each other.
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{name}-{i}.png");
        Zentrova.Engine.ScreenCapture.CaptureScreenshot(path);
        StartCoroutine(OpenWhenWritten(path, folder));
    }

    /// <summary>Pictures/Zentrova where the player has a Pictures folder, else the game's data folder.</summary>
    public static string ShareFolder()
    {
        string? pictures = null;
        try { pictures = PicturesFolder(); }
        catch (Exception e) { Log.Warning($"No Pictures folder: {e.Message}"); }
        if (!string.IsNullOrEmpty(pictures) && Directory.Exists(pictures))
        {
            try { return Directory.CreateDirectory(Path.Combine(pictures, SHARE_FOLDER)).FullName; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Pictures folder not writable: {e.Message}"); }
        }
        return Application.PersistentDataPath;
    }

    private IEnumerator OpenWhenWritten(string path, string folder)
    {
        for (int i = 0; i < CAPTURE_FRAMES && !File.Exists(path); i++) yield return null;
        if (!File.Exists(path))
        {
            Utilities.Text.DebugMessage("warning", "ScreenCapture > no picture was written to " + path);
            yield break;
        }
        LastSharedPath = path;
        OpenFolder(folder);
    }

    /// <summary>Opens one of the folders this game saves pictures in, and nothing else.</summary>
    public static bool OpenFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        string? pictures = null;
        try { pictures = PicturesFolder(); }
        catch (Exception e) { Log.Warning($"No Pictures folder: {e.Message}"); }
        var allowed = new[] { Path.GetFullPath(Application.PersistentDataPath) }
            .Concat(pictures is { Length: > 0 } ? [Path.GetFullPath(Path.Combine(pictures, SHARE_FOLDER))] : []);
        if (!allowed.Any(a => string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(full), StringComparison.Ordinal))
            || !Directory.Exists(full))
        {
            Log.Warning($"Refused to open '{folder}': not a folder of the game's pictures");
            return false;
        }
        var address = new Uri(full).AbsoluteUri;
        try { return FolderOpener(address); }
        catch (Exception e)
        {
            Log.Warning($"Could not open '{address}': {e.Message}");
            return false;
        }
    }

    private static string? DefaultPicturesFolder()
    {
        // On Linux this reads the desktop's user-dirs (XDG_PICTURES_DIR), falling back to ~/Pictures.
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(pictures) ? null : pictures;
    }

    private static bool OpenWithDesktop(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsFile) return false;
        // One argument, no shell: the address can never become a command.
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(OperatingSystem.IsWindows() ? uri.LocalPath : uri.AbsoluteUri);
        using var _ = Process.Start(info);
        return true;
    }

    // ----- the general capture service -----

    /// <summary>Captures with <paramref name="method"/> and writes the PNG to <paramref name="filePath"/>.</summary>
    public void SaveScreenshot(CaptureMethod method, string filePath)
    {
        switch (method)
        {
            case CaptureMethod.AppCapture_Asynch:
            case CaptureMethod.ReadPixels_Asynch:
            case CaptureMethod.RenderToTex_Asynch:
                // The engine writes the frame at the end of its drawing, which is when these wait for.
                Zentrova.Engine.ScreenCapture.CaptureScreenshot(filePath);
                break;
            default:
                var picture = GetScreenshot(method);
                if (picture != null) StartCoroutine(WriteWhenReady(picture, filePath));
                break;
        }
    }

    /// <summary>A picture for the synchronous methods (1, 3, 5), none for the others.</summary>
    public Screen_Picture? GetScreenshot(CaptureMethod method)
    {
        if (method is not (CaptureMethod.AppCapture_Synch or CaptureMethod.ReadPixels_Synch or CaptureMethod.RenderToTex_Synch)) return null;
        var temp = Environment.GetEnvironmentVariable("TEMP");
        if (string.IsNullOrEmpty(temp)) temp = Path.GetTempPath();
        var path = Path.TrimEndingDirectorySeparator(temp) + TEMP_FILE + tempFileCount++ + ".png";
        LastTemporaryPath = path;
        var picture = new Screen_Picture();
        Zentrova.Engine.ScreenCapture.CaptureScreenshot(path);
        StartCoroutine(LoadBack(path, picture));
        return picture;
    }

    private static IEnumerator LoadBack(string path, Screen_Picture picture)
    {
        for (int i = 0; i < CAPTURE_FRAMES && !File.Exists(path); i++) yield return null;
        try
        {
            if (File.Exists(path)) picture.Fill(File.ReadAllBytes(path));
            else picture.Fail();
        }
        catch (IOException e)
        {
            Utilities.Text.DebugMessage("warning", "ScreenCapture > " + e.Message);
            picture.Fail();
        }
        finally
        {
            try { File.Delete(path); } catch (IOException) { }
        }
    }

    private static IEnumerator WriteWhenReady(Screen_Picture picture, string filePath)
    {
        while (!picture.IsReady && !picture.Failed) yield return null;
        if (picture.Failed) yield break;
        try { File.WriteAllBytes(filePath, picture.Png); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Utilities.Text.DebugMessage("warning", "ScreenCapture > " + e.Message); }
    }
}
