/*
 * Checks that the lobby draws its content while another player is present and chatting. A
 * RoomClient signs in as a guest and joins the lobby before the window is started, so that it is
 * there to see the window's player arrive. Its callbacks complete task sources, which the test
 * awaits in order: signed in, in the lobby, someone came. The last one releases the chat lines
 * while the game is still running.
 */
using System.Text.Json.Nodes;
using Xunit.Abstractions;
using Zentrova.Rooms.Client;
using Zentrova.Server;

namespace Zentrova.Window.Tests;

/// <summary>The window in the lobby, with a second player on the same server who chats.</summary>
public class LobbyWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Applies to each wait separately, not to the test as a whole.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    public static readonly string[] ChatLines = ["שלום לכולם!", "מי בא לנסוע?", "אני מחכה במונית"];

    [SkippableFact]
    public async Task The_lobby_shows_a_second_player_and_their_chat()
    {
        var window = new WindowTests(output);
        window.SkipWithoutXServer();
        // A second start of the game: the welcome teaser of the first start would cover the lobby.
        window.DataFiles["preferences.json"] = "{\"teaser\":1}";

        await using var server = await ZentrovaServerHost.StartAsync(new ServerOptions
        {
            DataDirectory = Directory.CreateTempSubdirectory("zentrova-window-server-").FullName,
        });
        await using var bot = new RoomClient();
        // Continuations run asynchronously so that the test's next steps do not run inside the
        // client's event callback, where they could hold up its further messages.
        var signedIn = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var inLobby = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var someoneCame = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The handlers are attached before Connect, so no early event is lost. A refused
        // connection is passed on as an exception, which ends the wait for the sign-in at once
        // instead of after a minute.
        bot.ConnectionResult += (ok, error) => { if (ok) bot.Login("AppZentrova", "TEMP_USER", "GUEST_PW"); else signedIn.TrySetException(new Exception(error)); };
        bot.ExtensionResponse += (data, _) =>
        {
            if (data is JsonObject json && (string?)json["_cmd"] == "logOK") signedIn.TrySetResult((string?)json["name"] ?? "");
        };
        bot.RoomJoined += room => { if (room.Name == "lobby") inLobby.TrySetResult(); };
        // Only the first arrival counts; TrySetResult ignores later ones, where SetResult would
        // throw.
        bot.UserEnteredRoom += (_, user) => someoneCame.TrySetResult(user.Name);
        bot.Connect(server.Host, server.Port);
        var botName = await signedIn.Task.WaitAsync(Patience);
        bot.SendExtensionMessage("ExtManager", "multi_joinLobby", new Dictionary<string, object?> { ["name"] = "lobby" });
        await inLobby.Task.WaitAsync(Patience);
        output.WriteLine($"second player: {botName}");

        // Started before the game and not awaited yet, because RunGameAsync returns only once the
        // window has closed, too late for any chat to show.
        var chatter = Task.Run(async () =>
        {
            var player = await someoneCame.Task.WaitAsync(Patience);
            output.WriteLine($"the window's player arrived: {player}");
            foreach (var line in ChatLines) bot.SendPublicMessage(line);
        });

        var image = await window.RunGameAsync("window-lobby.png", 14, "--server", server.BaseUrl.ToString());
        // Brings out a failure of the chat task: if no player ever came, the test ends here with a
        // timeout and not with a misleading pixel check.
        await chatter.WaitAsync(Patience);

        Assert.True(image.DistinctColours() > 50, "the window is blank");
        int ink = image.CountPixels((r, g, b) => r < 90 && g < 100 && b < 130);
        Assert.True(ink > image.Width * image.Height / 500, $"the lobby shows little text ({ink} ink pixels)");
    }
}
