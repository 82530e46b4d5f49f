using System.Text.Json;
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.Headless;
using Zentrova.Game.GameShow;
using Zentrova.Game.Tests.Network;
using Zentrova.Rooms.Client;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Game.Tests.GameShow;

/// <summary>
/// The real "Trivia_bus" scene on a headless host, in a gameshow room the recorder has put the player into.
/// The player is "me" (user id 1); the room's variables and users are set before the scene loads.
/// </summary>
internal sealed class GameshowScene : IDisposable
{
    public const int ROOM_ID = 9;
    public const int MY_ID = 1;

    private readonly bool _mute = Globals.General.MUTE;

    public GameshowScene(IReadOnlyDictionary<string, string>? variables = null, (int Id, string Name)[]? others = null,
        Action<GameshowScene>? beforeLoad = null)
    {
        Log.WriteToConsole = false;
        Host = new HeadlessHost();
        Executor.Clear();
        Executor.Resume();
        Utilities.Internet.Probe = static () => true;
        Scene_Traversal.LastScene = "";
        Globals.Player.Myself = new Me { _userName = "me", _databaseId = 42 };
        Client = new RecordingServerClient { IsConnected = true };
        Comm.Reset(Client);

        var users = new List<User> { new(MY_ID, "me", true, new Dictionary<string, JsonElement>()) };
        foreach (var (id, name) in others ?? [(2, "dana"), (3, "noa")]) users.Add(NewUser(id, name));
        Globals.Player.Myself.User = users[0];
        Room = new Room(new RoomInfo
        {
            Id = ROOM_ID, Name = "apptg_42", UserCount = users.Count, Capacity = 8, IsGame = true,
            Variables = (variables ?? Seated()).ToDictionary(v => v.Key, v => JsonSerializer.SerializeToElement(v.Value)),
        });
        Room.Join(users);
        Client.RaiseRoomJoined(Room);

        Game_Scenes.Register();
        Game_Manager.Ensure();
        // The show's music is part of what is checked.
        Globals.General.MUTE = false;
        beforeLoad?.Invoke(this);
        SceneManager.LoadScene(Scene_Names.TRIVIA_BUS);
        Host.Step();
        Logic = Object_Mapper.FindObjectOfType<Game_Logic_Gameshow>()!;
        Drain();
    }

    public static User NewUser(int id, string name) => new(id, name, false, new Dictionary<string, JsonElement>());

    /// <summary>Three players seated, me on the first seat.</summary>
    public static Dictionary<string, string> Seated(string seating = "1,1|2,2|3,3") => new() { ["playersPos"] = seating };

    /// <summary>A show under way: the server keeps a status on the room.</summary>
    public static Dictionary<string, string> Running(string seating = "1,1|2,2|3,3") => new()
    {
        ["playersPos"] = seating,
        ["status"] = "running",
    };

    public static JsonObject Turn(string question = "האם השמש היא כוכב?", int category = 1) => new()
    {
        ["q"] = question, ["ctg"] = category.ToString(), ["a1"] = "נכון", ["a2"] = "לא נכון",
    };

    public HeadlessHost Host { get; }
    public RecordingServerClient Client { get; }
    public Room Room { get; }
    public Game_Logic_Gameshow Logic { get; }
    public Gameshow_Board Board => Logic._board!;
    public Scene_Transitions_Manager Stage => Logic._transitionManager!;
    public Game_Manager GameManager => Object_Mapper.FindObjectOfType<Game_Manager>()!;

    /// <summary>Changes room variables as the server does and tells the game on the library's side.</summary>
    public void SetVariables(params (string Name, string? Value)[] changes)
    {
        var applied = Room.ApplyVariables(changes.ToDictionary(c => c.Name,
            c => c.Value == null ? JsonSerializer.SerializeToElement<object?>(null) : JsonSerializer.SerializeToElement(c.Value)));
        Client.RaiseRoomVariables(Room, applied);
        Drain();
    }

    /// <summary>A reply as the server sends it, handed to the dispatcher; the frames it takes are run.</summary>
    public void Receive(string command, JsonObject? members = null)
    {
        var reply = members ?? new JsonObject();
        reply["_cmd"] = command;
        Extension_Responder.Instance.OnExtensionResponse(reply);
        Drain();
    }

    /// <summary>A question asked and open for answers.</summary>
    public void OpenRound(JsonObject? turn = null)
    {
        Receive("turn", turn ?? Turn());
        Advance(0.6);
    }

    public void Advance(double seconds) => Host.Advance(seconds);

    /// <summary>Steps frames until the executor has nothing left to run.</summary>
    public void Drain()
    {
        Host.StepUntil(() => Executor.ExecutionQueueParam.Count == 0 && Executor.ExecutionQueueEmpty.Count == 0, 200);
        Host.Step();
    }

    public List<(string Extension, string Command, JsonObject Data)> Sent(string command) =>
        Client.Extensions.Where(e => e.Command == command).ToList();

    public List<Prompt_Accept> Prompts() =>
        Object_Mapper.FindObjectOfType<Main_Canvas>()!.GameObject.GetComponentsInChildren<Prompt_Accept>().Where(p => p.IsAlive).ToList();

    public void Dispose()
    {
        Executor.Clear();
        Executor.Resume();
        Globals.Player.Myself = new Me();
        Globals.General.MUTE = _mute;
        Host.Dispose();
    }
}
