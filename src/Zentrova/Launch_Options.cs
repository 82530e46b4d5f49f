namespace Zentrova.App;

/// <summary>The command line of the game.</summary>
public sealed record LaunchOptions
{
    /// <summary>Another server to join, instead of the one started in this process.</summary>
    public Uri? Server { get; init; }
    /// <summary>Shows the debug overlay and logs.</summary>
    public bool Debug { get; init; }
    /// <summary>Writes a screenshot after <see cref="ExitAfterSeconds"/> and quits (used by the window test).</summary>
    public string? ScreenshotPath { get; init; }
    public double ExitAfterSeconds { get; init; }
    /// <summary>Measures the idle lobby's CPU share and frames drawn over this many seconds, prints them and quits.</summary>
    public double MeasureIdleSeconds { get; init; }
    /// <summary>A data folder of its own (remembered account, settings) under the game's folder.</summary>
    public string? Profile { get; init; }
    /// <summary>Buttons to press by name at given seconds, as a player would (used by the window test).</summary>
    public IReadOnlyList<(string Button, double Seconds)> Presses { get; init; } = [];

    public const string Usage = "usage: zentrova [--server URL] [--debug] [--screenshot FILE.png] [--exit-after SECONDS] [--profile NAME] [--measure-idle SECONDS] [--press BUTTON@SECONDS]...";

    public static LaunchOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var options = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (args[i])
            {
                case "--server":
                    if (!Uri.TryCreate(Next(), UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                    { error = "--server needs an http:// or https:// address"; return options; }
                    options = options with { Server = uri };
                    break;
                case "--debug":
                    options = options with { Debug = true };
                    break;
                case "--screenshot":
                    var path = Next();
                    if (string.IsNullOrWhiteSpace(path)) { error = "--screenshot needs a file name"; return options; }
                    options = options with { ScreenshotPath = path };
                    break;
                case "--exit-after":
                    if (!double.TryParse(Next(), System.Globalization.CultureInfo.InvariantCulture, out var seconds) || seconds <= 0)
                    { error = "--exit-after needs a number of seconds"; return options; }
                    options = options with { ExitAfterSeconds = seconds };
                    break;
                case "--measure-idle":
                    if (!double.TryParse(Next(), System.Globalization.CultureInfo.InvariantCulture, out var idle) || idle <= 0)
                    { error = "--measure-idle needs a number of seconds"; return options; }
                    options = options with { MeasureIdleSeconds = idle };
                    break;
                case "--profile":
                    var name = Next();
                    if (name == null || !Zentrova.Engine.DataFolder.IsValidProfileName(name))
                    { error = "--profile needs a name of letters, digits, '-' and '_' (at most 32)"; return options; }
                    options = options with { Profile = name };
                    break;
                case "--press":
                    var press = Next()?.Split('@');
                    if (press is not [{ Length: > 0 } button, var at]
                        || !double.TryParse(at, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var when) || when < 0)
                    { error = "--press needs BUTTON@SECONDS"; return options; }
                    options = options with { Presses = [.. options.Presses, (button, when)] };
                    break;
                default:
                    error = $"unknown option '{args[i]}'";
                    return options;
            }
        }
        return options;
    }
}
