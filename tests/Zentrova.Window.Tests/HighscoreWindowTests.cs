using Xunit.Abstractions;

namespace Zentrova.Window.Tests;

/// <summary>The window's highscore panel and its share button, which saves the window's picture under the player's Pictures folder.</summary>
public class HighscoreWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public async Task The_share_button_saves_a_picture_of_the_whole_window_and_opens_its_folder()
    {
        var window = new WindowTests(output);
        window.SkipWithoutXServer();
        Skip.IfNot(OperatingSystem.IsLinux(), "The Pictures folder is looked up as the Linux desktop keeps it.");
        // Without this the game counts as started for the first time, and its welcome teaser would
        // cover the buttons.
        window.DataFiles["preferences.json"] = "{\"teaser\":1}";

        var home = Directory.CreateTempSubdirectory("zentrova-window-home-");
        try
        {
            var pictures = Directory.CreateDirectory(Path.Combine(home.FullName, "Bilder"));
            var config = Directory.CreateDirectory(Path.Combine(home.FullName, "config"));
            // The folder is called Bilder, so a game that assumed the name Pictures instead of
            // reading this entry would save elsewhere, and the search for the shared picture would
            // fail.
            File.WriteAllText(Path.Combine(config.FullName, "user-dirs.dirs"), $"XDG_PICTURES_DIR=\"{pictures.FullName}\"\n");
            // The desktop's opener is replaced by one that only writes down what it was asked to open.
            var bin = Directory.CreateDirectory(Path.Combine(home.FullName, "bin"));
            var opened = Path.Combine(home.FullName, "opened.txt");
            var opener = Path.Combine(bin.FullName, "xdg-open");
            // Appends one line for each call, so the file also shows a folder opened twice.
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
            // Without the execute bit a search of PATH passes the script over and goes on to the
            // desktop's own xdg-open.
            if (OperatingSystem.IsLinux()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            window.Environment["XDG_CONFIG_HOME"] = config.FullName;
            // The first match in PATH wins, so the script's folder goes in front; the old value
            // stays behind it so that other programs are still found.
            window.Environment["PATH"] = bin.FullName + ":" + Environment.GetEnvironmentVariable("PATH");

            // The panel has to be open before its share button can be pressed, hence 10 before 16,
            // and the game runs on to 24 seconds, which leaves time to save the picture and call
            // the opener.
            var image = await window.RunGameAsync("window-highscores.png", 24,
                "--press", "Highscores_Button@10", "--press", "Share_Button@16");

            var shared = Directory.GetFiles(Path.Combine(pictures.FullName, "Zentrova"), "*.png");
            var file = Assert.Single(shared);
            // The home folder is deleted at the end, so a copy is kept beside the test's binaries
            // for a person to look at.
            File.Copy(file, Path.Combine(AppContext.BaseDirectory, "window-highscores-shared.png"), overwrite: true);
            var picture = PngImage.Read(file);
            // The screenshot has the size of the window, so equal sizes show that the shared
            // picture was not cropped to the panel.
            Assert.Equal((image.Width, image.Height), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours() > 50, "the shared picture is blank");
            // The panel's white card covers the middle of the picture.
            int white = picture.CountPixels((r, g, b) => r > 245 && g > 245 && b > 245);
            // A fifth of the picture: at 1280 by 720 more than 184,320 of the 921,600 pixels must
            // be nearly white.
            Assert.True(white > picture.Width * picture.Height / 5, $"no highscore panel in the picture ({white} white pixels)");
            // The opener must have been called exactly once, with the folder as a file URI and not
            // with the picture itself. Had it never run, the file would be missing and the read
            // would throw.
            Assert.Equal([new Uri(Path.Combine(pictures.FullName, "Zentrova")).AbsoluteUri], File.ReadAllLines(opened));
        }
        finally { home.Delete(recursive: true); }
    }

    [SkippableFact]
    public async Task A_guest_without_a_taxi_who_starts_a_ride_sees_the_store()
    {
        var window = new WindowTests(output);
        window.SkipWithoutXServer();
        window.DataFiles["preferences.json"] = "{\"teaser\":1}";

        var options = new Zentrova.Server.ServerOptions { DataDirectory = Directory.CreateTempSubdirectory("zentrova-window-server-").FullName };
        // Guests here get no taxi of their own, so the ride's button leads to the store.
        options.Ride.GuestsRentTaxi = false;
        // Started before the window, whose --server argument needs the address; await using stops
        // it when the test ends, also after a failed assertion.
        await using var server = await Zentrova.Server.ZentrovaServerHost.StartAsync(options);

        var image = await window.RunGameAsync("window-store.png", 16, "--server", server.BaseUrl.ToString(), "--press", "Begin_Button@10");

        // The store's white card fills the middle of the window, with dark text on it.
        int white = image.CountPixels((r, g, b) => r > 245 && g > 245 && b > 245);
        // At 1280 by 720 this asks for more than 92,160 nearly white pixels; the dark text is
        // checked apart, so an empty white card does not pass.
        Assert.True(white > image.Width * image.Height / 10, $"no store panel on screen ({white} white pixels)");
        int ink = image.CountPixels((r, g, b) => r < 90 && g < 100 && b < 130);
        Assert.True(ink > image.Width * image.Height / 500, $"the store shows little text ({ink} ink pixels)");
    }

    [SkippableFact]
    public async Task The_all_time_table_shows_a_row_for_each_leading_driver()
    {
        var window = new WindowTests(output);
        window.SkipWithoutXServer();
        window.DataFiles["preferences.json"] = "{\"teaser\":1}";
        var options = new Zentrova.Server.ServerOptions { DataDirectory = Directory.CreateTempSubdirectory("zentrova-window-server-").FullName };
        await using var server = await Zentrova.Server.ZentrovaServerHost.StartAsync(options);
        string[] drivers = ["נהגמצטיין", "rider01", "rider02", "rider03", "rider04", "rider05"];
        for (int i = 0; i < drivers.Length; i++)
        {
            await server.Accounts.CreateAsync(drivers[i], "pass4321");
            // The distances fall from 125000 by 9000 a driver, 116000 for the second and 80000 for
            // the sixth, so no two drivers tie.
            await server.Accounts.AdjustAsync(drivers[i], Zentrova.Server.Accounts.AccountValue.Km, add: false, 125000 - i * 9000);
        }

        var image = await window.RunGameAsync("window-highscores-all-time.png", 16, "--server", server.BaseUrl.ToString(),
            "--press", "Highscores_Button@10", "--press", "All_Time_Competition@12.5");

        // Six rows on the panel's white card: each row's pale background and its dark text.
        int rows = image.CountPixels((r, g, b) => r is > 236 and < 248 && g is > 243 && b > 248);
        // Red must lie between 237 and 247, so the card's pure white, with red 255, is not counted
        // as a row. At 1280 by 720 more than 46,080 such pixels are needed.
        Assert.True(rows > image.Width * image.Height / 20, $"no rows in the table ({rows} row pixels)");
        int ink = image.CountPixels((r, g, b) => r < 90 && g < 100 && b < 130);
        Assert.True(ink > image.Width * image.Height / 500, $"the table shows little text ({ink} ink pixels)");
    }
}
