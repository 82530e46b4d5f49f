/*
 * Shows the debug overlay in a bare scene and checks its status text and its connection screen.
 * The constructor switches live mode off, builds the game, puts a recording client into Comm and
 * opens the overlay; tests then raise client events and step a frame before they read the text.
 * Live mode and the server address are static, so Dispose puts them back.
 */
using Zentrova.Engine;
using Zentrova.Game.Tests.Network;

namespace Zentrova.Game.Tests.Shell;

/// <summary>The overlay of the debug build, in a scene as the game builds it.</summary>
public sealed class DebugOverlayTests : IDisposable
{
    /// <summary>
    /// The field is set when the test object is created, before any test can type another server,
    /// so Dispose can restore the values.
    /// </summary>
    private readonly (string Host, int Port) _server = (Comm.InitialHost, Comm.InitialPort);
    private readonly HeadlessGame _game;
    private readonly RecordingServerClient _client = new() { IsConnected = true, Version = "Zentrova.Rooms.Client 1.0.0 (protocol 1)" };

    public DebugOverlayTests()
    {
        // Live mode has to be off before the game is built, because the overlay is made along with
        // the scene.
        Globals.General.IS_LIVE_MODE = false;
        _game = new HeadlessGame();
        // The client is replaced before the overlay is shown, so the status describes this client
        // and its fixed version text.
        Comm.Reset(_client);
        Overlay.ToggleDisplay();
        _game.Host.Step();
    }

    public void Dispose()
    {
        _game.Dispose();
        Globals.General.IS_LIVE_MODE = true;
        (Comm.InitialHost, Comm.InitialPort) = _server;
    }

    /// <summary>
    /// Looked up anew on each use, so it follows the scene that is active at that moment.
    /// </summary>
    private static Debug_UI Overlay => Object_Mapper.FindObjectOfType<Debug_UI>()!;
    private static string Status => Overlay._status!.Text;

    [Theory]
    [InlineData("apptc_3", 3, true, false, "Game? True  Limbo? False")]
    [InlineData("lobby", 1, false, true, "Game? False  Limbo? True")]
    public void The_status_shows_the_room_its_flags_and_the_library_and_follows_their_changes(string room, int id, bool game, bool limbo, string flags)
    {
        Assert.Contains("Version: " + _client.Version, Status);
        // The first join has both flags reversed. The second one then has to change the text, so a
        // status that was written once and never refreshed would fail.
        _client.RaiseRoomJoined(room, id, !game, !limbo);
        _game.Host.Step();

        _client.RaiseRoomJoined(room, id, game, limbo);
        _game.Host.Step();

        Assert.Contains($"{room} ({id})", Status);
        Assert.Contains(flags, Status);
        // No event is raised for this change, so the overlay has to notice it by itself within a
        // frame.
        _client.IsConnected = false;
        _game.Host.Step();
        Assert.Contains("Connected: False", Status);
    }

    [Fact]
    public void Every_status_line_fits_inside_its_box()
    {
        _client.RaiseRoomJoined("apptc_3", 3, true, false);
        _game.Host.Step(2);

        var box = Overlay._statusPanel!.Transform.Rect;
        var text = Overlay._status!;
        Assert.True(text.PreferredWidth <= text.Transform.Rect.Width, $"a line is {text.PreferredWidth} wide in a box of {text.Transform.Rect.Width}");
        // The 20 added to the height keeps some space free between the lines and the edge of the
        // box.
        Assert.True(text.PreferredHeight + 20 <= box.Height, $"the lines are {text.PreferredHeight} high in a box of {box.Height}");
    }

    [Fact]
    public void The_connection_screen_sets_the_typed_host_and_port()
    {
        var server = Overlay.Transform.GetChildWithName("Server")!.GameObject;
        _game.Host.Click(server);
        var details = Overlay._connectionDetails!;
        Assert.True(details.GameObject.ActiveInHierarchy);

        Type(details.ipInputField!, "10.0.0.7");
        Type(details.portInputField!, "9443");
        _game.Host.Click(details.Transform.GetChildWithName("Set")!.GameObject);

        // The values must arrive in Comm's static settings, with the port turned from text into
        // the number 9443.
        Assert.Equal(("10.0.0.7", 9443), (Comm.InitialHost, Comm.InitialPort));
    }

    /// <summary>
    /// The click gives the field the focus, since typed text goes to the input device and not to a
    /// particular field. The two steps let it be taken in before the next field is clicked.
    /// </summary>
    private void Type(Zentrova.Engine.UI.InputField field, string text)
    {
        _game.Host.Click(field.GameObject);
        _game.Host.Backend.HeadlessInput.Type(text);
        _game.Host.Step(2);
    }
}
