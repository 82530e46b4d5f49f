using System.Text.Json;
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.Headless;
using Zentrova.Game.Tests.Network;
using Zentrova.Rooms.Client;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Game.Tests.Ride;

/// <summary>
/// The real "Trivia_Intro" scene on a headless host, in a ride room the recorder has put the player into.
/// The player is "me" (database id 42); the room's variables and users are set before the scene loads.
/// </summary>
internal sealed class RideScene : IDisposable
{
    public const int ROOM_ID = 7;
    public const int MY_ID = 1;

    public RideScene(string roomName = "apptc_42_1", IReadOnlyDictionary<string, string>? variables = null,
        (int Id, string Name)[]? others = null, bool guest = false, bool competition = false, Action<RideScene>? beforeLoad = null)
    {
        Log.WriteToConsole = false;
        Host = new HeadlessHost();
        Executor.Clear();
        Executor.Resume();
        Utilities.Internet.Probe = static () => true;
        Globals.Player.Myself = new Me { _userName = "me", _databaseId = 42, _guest = guest };
        Client = new RecordingServerClient { IsConnected = true };
        Comm.Reset(Client);

        var users = new List<User> { new(MY_ID, "me", true, new Dictionary<string, JsonElement>()) };
        foreach (var (id, name) in others ?? [(2, "dana")]) users.Add(new User(id, name, false, new Dictionary<string, JsonElement>()));
        Globals.Player.Myself.User = users[0];
        Room = new Room(new RoomInfo
        {
            Id = ROOM_ID, Name = roomName, UserCount = users.Count, Capacity = 4, IsGame = true,
            Variables = (variables ?? Waiting()).ToDictionary(v => v.Key, v => JsonSerializer.SerializeToElement(v.Value)),
        });
        Room.Join(users);
        Client.RaiseRoomJoined(Room);

        Game_Scenes.Register();
        Game_Manager.Ensure().CompetitionStarted = competition;
        beforeLoad?.Invoke(this);
        SceneManager.LoadScene(Scene_Names.TRIVIA_INTRO);
        Host.Step();
        Intro = Object_Mapper.FindObjectOfType<Trivia_Intro_Logic>()!;
        Ride = Intro._triviaScene!;
        Drain();
    }

    /// <summary>A ride still waiting: the countdown is on, me in the driver's seat and dana beside me.</summary>
    public static Dictionary<string, string> Waiting(string seating = "1,1|2,2") => new()
    {
        ["CM"] = "30",
        ["playersPos"] = seating,
    };

    /// <summary>A ride under way: no countdown any more, a status, fuel in the tank.</summary>
    public static Dictionary<string, string> Running(string seating = "1,1|2,2") => new()
    {
        ["status"] = "running",
        ["playersPos"] = seating,
        ["fuel"] = "3",
    };

    public HeadlessHost Host { get; }
    public RecordingServerClient Client { get; }
    public Room Room { get; }
    public Trivia_Intro_Logic Intro { get; }
    public Game_Logic_Trivia Ride { get; }
    public Game_Manager GameManager => Object_Mapper.FindObjectOfType<Game_Manager>()!;
    public Trivia_Board Board => Ride._board!;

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

    public void Advance(double seconds) => Host.Advance(seconds);

    /// <summary>Steps frames until the executor has nothing left to run.</summary>
    public void Drain()
    {
        Host.StepUntil(() => Executor.ExecutionQueueParam.Count == 0 && Executor.ExecutionQueueEmpty.Count == 0, 200);
        Host.Step();
    }

    /// <summary>Waits out the start check of a running ride and lands on the ride screen.</summary>
    public void EnterRunningRide()
    {
        Advance(1.6);
        Drain();
    }

    public List<(string Extension, string Command, JsonObject Data)> Sent(string command) =>
        Client.Extensions.Where(e => e.Command == command).ToList();

    public List<Prompt_Accept> Prompts() =>
        Object_Mapper.FindObjectOfType<Main_Canvas>()!.GameObject.GetComponentsInChildren<Prompt_Accept>().Where(p => p.IsAlive).ToList();

    public bool RideActive => Ride.IsActiveAndEnabled;

    public void Dispose()
    {
        Executor.Clear();
        Executor.Resume();
        Globals.Player.Myself = new Me();
        Host.Dispose();
    }
}
