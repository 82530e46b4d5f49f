/*
 * Builds a headless game with one chat panel for the chat and keyboard tests, and sends outgoing
 * server calls to a recorder. The constructor copies the two static phrase tables and empties
 * them, then creates the game, points Comm at the recorder and builds the panel. Tests act through
 * Click and Reply, then read Panel, Keyboard or Recorder. Dispose has to run, because the phrase
 * tables outlive the fixture and their earlier contents exist only in its private copies.
 */
using Zentrova.Game.Tests.Network;
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Game.Tests.Shell;

namespace Zentrova.Game.Tests.Chat;

/// <summary>A headless lobby with the chat column in its place and the connection recorded.</summary>
internal sealed class ChatFixture : IDisposable
{
    private readonly Dictionary<string, string> _lobbyPhrases;
    private readonly Dictionary<string, string> _gamePhrases;

    public ChatFixture(bool lobby = true)
    {
        // These are copies, not references: the live tables are cleared just below, so a stored
        // reference would be emptied along with them.
        _lobbyPhrases = new(XML.TrivaChatLobby);
        _gamePhrases = new(XML.TrivaChatGame);
        XML.TrivaChatLobby.Clear();
        XML.TrivaChatGame.Clear();
        Game = new HeadlessGame();
        Recorder = new RecordingServerClient();
        Comm.Reset(Recorder);
        Panel = BuildPanel("Chat", lobby);
        Host.Step();
    }

    public HeadlessGame Game { get; }
    public Engine.Headless.HeadlessHost Host => Game.Host;
    public RecordingServerClient Recorder { get; }
    public Chats_List_Panel Panel { get; }
    public Keyboard_Manager Keyboard => Panel.GameObject.GetComponentInChildren<Keyboard_Manager>(true)!;

    /// <summary>A chat column in the lobby's chat region, (330,106)-(870,710).</summary>
    public static Chats_List_Panel BuildPanel(string name, bool lobby = true)
    {
        var canvas = UiKit.Canvas(name + " canvas", 0);
        var region = new GameObject(name + " region", canvas.Transform);
        region.Transform.Place(Vector2.Zero, new Vector2(540, 604), new Vector2(330, 106), Vector2.Zero);
        return Chats_List_Panel.Build(region.Transform, lobby);
    }

    public GameObject Find(string name) => Find(Panel.Transform, name) ?? throw new InvalidOperationException($"no '{name}' in the chat");

    /// <summary>
    /// Depth-first search that tests a parent before its children, so the first match in tree order
    /// wins when a name repeats. A null here becomes the exception in the public overload.
    /// </summary>
    private static GameObject? Find(RectTransform at, string name)
    {
        if (at.GameObject.Name == name) return at.GameObject;
        foreach (var child in at.Children)
            if (Find(child, name) is { } found) return found;
        return null;
    }

    public void Click(string name) => Host.Click(Find(name));

    /// <summary>A reply as the server sends it, through the dispatcher, then frames until it is shown.</summary>
    public void Reply(JsonObject reply)
    {
        Extension_Responder.Instance.OnExtensionResponse(reply);
        Host.Advance(0.5);
    }

    public void Dispose()
    {
        Game.Dispose();
        Restore(XML.TrivaChatLobby, _lobbyPhrases);
        Restore(XML.TrivaChatGame, _gamePhrases);
    }

    private static void Restore(Dictionary<string, string> table, Dictionary<string, string> saved)
    {
        // Clearing first drops phrases a test added; writing the saved ones over the top would
        // leave them behind.
        table.Clear();
        foreach (var (k, v) in saved) table[k] = v;
    }
}
