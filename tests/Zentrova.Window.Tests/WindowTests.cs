using System.Diagnostics;
using Xunit.Abstractions;

namespace Zentrova.Window.Tests;

/// <summary>Starts the real executable in a real window under Xvfb and looks at what it shows.</summary>
public class WindowTests(ITestOutputHelper output)
{
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zentrova.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    private static string? OnPath(string program) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(p => Path.Combine(p, program)).FirstOrDefault(File.Exists);

    internal void SkipWithoutXServer() => SkipWithoutX();

    internal Task<PngImage> RunGameAsync(string keepAs, double seconds, params string[] extraArguments) => RunGame(keepAs, seconds, extraArguments);

    /// <summary>Files to place in the game's data folder before it starts, by path inside that folder.</summary>
    internal Dictionary<string, string> DataFiles { get; } = new();

    /// <summary>Environment variables of the game's process beyond those every run sets.</summary>
    internal Dictionary<string, string> Environment { get; } = new();

    private static void SkipWithoutX()
    {
        bool display = !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"));
        Skip.If(OnPath("xvfb-run") == null && !display, "No X server: install xvfb (apt-get install xvfb xauth) to run the window test.");
    }

    [SkippableFact]
    public async Task The_window_shows_the_splash_with_hebrew_text()
    {
        SkipWithoutX();
        var image = await RunGame("window-splash.png", 6);
        Assert.True(image.DistinctColours() > 50, "the window is blank");
        // Text is drawn in the dark ink colour; a frame without text has almost none of it.
        int ink = image.CountPixels((r, g, b) => r < 90 && g < 100 && b < 130);
        Assert.True(ink > image.Width * image.Height / 1000, $"the window shows no text ({ink} ink pixels)");
    }

    [SkippableFact]
    public async Task Without_a_server_the_window_shows_the_sad_no_connection_prompt()
    {
        SkipWithoutX();
        // Nothing listens on port 1: the reachability probe fails and the first scene says so.
        var image = await RunGame("window-no-server.png", 5, "--server", "http://127.0.0.1:1");
        // The prompt's white frame covers the middle of the window, and its text is dark ink.
        int white = image.CountPixels((r, g, b) => r > 245 && g > 245 && b > 245);
        Assert.True(white > image.Width * image.Height / 5, $"no prompt frame on screen ({white} white pixels)");
        int ink = image.CountPixels((r, g, b) => r < 90 && g < 100 && b < 130);
        Assert.True(ink > image.Width * image.Height / 1000, $"the prompt shows no text ({ink} ink pixels)");
    }

    /// <summary>Runs the real executable in a window, lets it take a screenshot and quit, and reads the picture.</summary>
    private async Task<PngImage> RunGame(string keepAs, double seconds, params string[] extraArguments)
    {
        var xvfb = OnPath("xvfb-run");
        bool display = !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"));
        var root = RepositoryRoot();
        var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var game = Path.Combine(root, "src", "Zentrova", "bin", configuration, "net10.0", "Zentrova.dll");
        Assert.True(File.Exists(game), $"the game is not built at {game}");

        var work = Directory.CreateTempSubdirectory("zentrova-window-");
        var shot = Path.Combine(work.FullName, "window.png");
        foreach (var (relative, content) in DataFiles)
        {
            var path = Path.Combine(work.FullName, "zentrova", relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, content);
        }
        var dotnet = System.Environment.ProcessPath?.EndsWith("dotnet", StringComparison.Ordinal) == true ? System.Environment.ProcessPath : "dotnet";
        var info = new ProcessStartInfo(xvfb != null && !display ? xvfb : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(game)!,
        };
        if (xvfb != null && !display)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet }) info.ArgumentList.Add(a);
        }
        foreach (var a in new[] { game, "--screenshot", shot, "--exit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Concat(extraArguments))
            info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = work.FullName;
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        foreach (var (name, value) in Environment) info.Environment[name] = value;

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try { await process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { process.Kill(entireProcessTree: true); }
        output.WriteLine(await stdout);
        output.WriteLine(await stderr);

        Assert.True(File.Exists(shot), "the game wrote no screenshot");
        var kept = Path.Combine(AppContext.BaseDirectory, keepAs);
        File.Copy(shot, kept, overwrite: true);
        output.WriteLine($"screenshot: {kept}");

        var image = PngImage.Read(shot);
        Assert.True(image.Width >= 640 && image.Height >= 360);
        work.Delete(recursive: true);
        return image;
    }
}
