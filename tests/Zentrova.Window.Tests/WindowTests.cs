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

    /// <summary>Shell commands (xdotool, kill) run on the game's display, each that many seconds after the start.</summary>
    internal List<(double AfterSeconds, string Xdotool)> DisplayActions { get; } = new();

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

    private static string Quote(string argument) => "'" + argument.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    [SkippableFact]
    public async Task A_click_pressed_and_released_within_one_frame_reaches_the_button()
    {
        SkipWithoutX();
        // The first start shows the welcome teaser, and above it the start's advertisement: quick clicks close the
        // advertisement, then the teaser. Each is clicked twice, so the test does not hang on when the lobby comes;
        // a second click lands on the lobby where it changes nothing at the place looked at.
        foreach (var at in new[] { 14, 17 }) DisplayActions.Add((at, "xdotool mousemove 775 665 click 1"));
        foreach (var at in new[] { 19, 21 }) DisplayActions.Add((at, "xdotool mousemove 640 511 click 1"));
        var image = await RunGame("window-quick-click.png", 23);
        // The teaser's white frame covers the chat's dark panel at this place; closed, the panel shows.
        var (r, g, b) = image.Pixel(420, 200);
        Assert.True(r < 90 && g < 100 && b > 80, $"the teaser is still open (colour {r},{g},{b} where the chat panel is)");
    }

    [SkippableTheory]
    [InlineData(400, 300)]
    [InlineData(1200, 1000)]
    public async Task A_window_keeps_its_minimum_size_and_shows_the_screen_centred(int width, int height)
    {
        SkipWithoutX();
        DisplayActions.Add((6, $"xdotool search --name . windowsize {width} {height}"));
        var image = await RunGame($"window-{width}x{height}.png", 9);

        Assert.Equal((Math.Max(width, 960), Math.Max(height, 540)), (image.Width, image.Height));
        // The 16:9 screen is centred: the bands above and below it are as high as each other.
        int band = (image.Height - image.Width * 9 / 16) / 2;
        int top = Band(image, 0, 1), bottom = Band(image, image.Height - 1, -1);
        Assert.True(Math.Abs(top - band) <= 2 && Math.Abs(bottom - band) <= 2, $"bands of {top} and {bottom} rows, not {band}");
    }

    // Rows from an edge whose middle pixel has the colour of that edge's first row; none when there is no band.
    private static int Band(PngImage image, int from, int step)
    {
        var edge = image.Pixel(image.Width / 2, from);
        if (image.Width * 9 / 16 >= image.Height) return 0;
        int rows = 0;
        for (int y = from; y >= 0 && y < image.Height && image.Pixel(image.Width / 2, y) == edge; y += step) rows++;
        return rows;
    }

    [SkippableTheory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task A_signal_quits_the_game_which_signs_out_before_its_server_stops(string signal)
    {
        SkipWithoutX();
        DisplayActions.Add((10, $"kill -{signal} $game"));
        var run = await RunProcess(null, null, TimeSpan.FromSeconds(45));

        Assert.False(run.TimedOut, "the game did not quit on SIG" + signal);
        Assert.Equal(0, run.ExitCode);
        // The server was still there to see the player leave, and nobody came back as a new guest.
        Assert.Contains("left the zone", run.Output);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(run.Output, "signed in as"));
    }

    [Fact]
    public async Task Without_a_display_the_game_says_so_in_one_line_and_exits_with_an_error()
    {
        var run = await RunProcess(null, null, TimeSpan.FromSeconds(60), withDisplay: false);

        Assert.False(run.TimedOut);
        Assert.NotEqual(0, run.ExitCode);
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        Assert.Contains("No display", line);
        Assert.Contains("xvfb-run", line);
    }

    /// <summary>Runs the real executable in a window, lets it take a screenshot and quit, and reads the picture.</summary>
    private async Task<PngImage> RunGame(string keepAs, double seconds, params string[] extraArguments)
    {
        var work = Directory.CreateTempSubdirectory("zentrova-window-");
        var shot = Path.Combine(work.FullName, "window.png");
        await RunProcess(work, ["--screenshot", shot, "--exit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), .. extraArguments], TimeSpan.FromSeconds(120));

        Assert.True(File.Exists(shot), "the game wrote no screenshot");
        var kept = Path.Combine(AppContext.BaseDirectory, keepAs);
        File.Copy(shot, kept, overwrite: true);
        output.WriteLine($"screenshot: {kept}");

        var image = PngImage.Read(shot);
        Assert.True(image.Width >= 640 && image.Height >= 360);
        work.Delete(recursive: true);
        return image;
    }

    internal sealed record Run(int ExitCode, bool TimedOut, string Output);

    /// <summary>
    /// Runs the real executable on the display with its own data folder; <see cref="DisplayActions"/> run meanwhile,
    /// in a shell where <c>$game</c> is the game's process.
    /// </summary>
    private async Task<Run> RunProcess(DirectoryInfo? work, string[]? arguments, TimeSpan patience, bool withDisplay = true)
    {
        var xvfb = withDisplay ? OnPath("xvfb-run") : null;
        bool display = !withDisplay || !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"));
        var root = RepositoryRoot();
        var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var game = Path.Combine(root, "src", "Zentrova", "bin", configuration, "net10.0", "Zentrova.dll");
        Assert.True(File.Exists(game), $"the game is not built at {game}");

        bool ownFolder = work == null;
        work ??= Directory.CreateTempSubdirectory("zentrova-window-");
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
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24" }) info.ArgumentList.Add(a);
        }
        string[] gameCommand = [dotnet, game, .. arguments ?? []];
        if (DisplayActions.Count > 0)
        {
            // The actions need the game's display: one shell on it runs the game and, meanwhile, the actions.
            // Job control keeps Ctrl+C (SIGINT) reaching the game as it does from a terminal.
            Skip.If(OnPath("xdotool") == null, "xdotool is not installed: apt-get install xdotool.");
            var script = "set -m; " + string.Join(" ", gameCommand.Select(Quote)) + " & game=$!; ";
            double done = 0;
            foreach (var (after, action) in DisplayActions.OrderBy(a => a.AfterSeconds))
            {
                script += $"sleep {(after - done).ToString(System.Globalization.CultureInfo.InvariantCulture)}; {action}; ";
                done = after;
            }
            script += "wait $game";
            if (xvfb == null || display) info.FileName = "bash";
            else info.ArgumentList.Add("bash");
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(script);
        }
        else
        {
            if (xvfb == null || display) gameCommand = gameCommand[1..];
            foreach (var a in gameCommand) info.ArgumentList.Add(a);
        }
        info.Environment["XDG_DATA_HOME"] = work.FullName;
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (!withDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var (name, value) in Environment) info.Environment[name] = value;

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        bool timedOut = false;
        using var timeout = new CancellationTokenSource(patience);
        try { await process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { timedOut = true; process.Kill(entireProcessTree: true); }
        var text = await stdout + await stderr;
        output.WriteLine(text);
        if (ownFolder) work.Delete(recursive: true);
        return new Run(timedOut ? -1 : process.ExitCode, timedOut, text);
    }
}
