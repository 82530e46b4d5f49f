using System.Text.Json;
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;
using Zentrova.Game.GameShow;
using Zentrova.Game.Tests.Network;
using Zentrova.Game.Tests.Shell;
using Zentrova.Rooms.Client;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Game.Tests.GameShow;

// Inside the namespace, so it wins over the ride's answer of the enclosing Zentrova.Game.
using Answer = Zentrova.Game.GameShow.Answer;

/// <summary>
/// The gameshow stage as its builder makes it, on a headless host, in a gameshow room the recorder has
/// put the player into, with some players seated. The player is "dana" in seat 0 unless told otherwise.
/// </summary>
internal sealed class GameshowStage : IDisposable
{
    public static readonly string[] Names = ["dana", "omer", "noa", "eli", "yael", "tom", "gal", "roni"];
    public const int FIRST_USER_ID = 21;

    private readonly Me _player = Globals.Player.Myself;
    private readonly bool _mute = Globals.General.MUTE;

    /// <param name="players">how many seats are taken, from seat 0</param>
    /// <param name="roomUsers">users in the room; the seated players unless told</param>
    /// <param name="phrases">the quick chat's phrases, in place before its lists are built</param>
    public GameshowStage(int players = 3, int mySeat = 0, int? roomUsers = null, IReadOnlyDictionary<string, string>? phrases = null)
    {
        Globals.General.MUTE = false;
        Game = new HeadlessGame();
        Recorder = new RecordingServerClient { IsConnected = true };
        Comm.Reset(Recorder);
        var users = Enumerable.Range(0, Math.Max(players, roomUsers ?? players))
            .Select(i => new User(UserId(i), i < Names.Length ? Names[i] : "user" + i, i == mySeat, new Dictionary<string, JsonElement>()))
            .ToList();
        Globals.Player.Myself = new Me { User = users[mySeat], UserName = Names[mySeat] };
        Room = new Room(new RoomInfo { Id = 9, Name = "apptg_1", UserCount = users.Count, Capacity = 8, IsGame = true });
        Room.Join(users.Take(roomUsers ?? players));
        Recorder.RaiseRoomJoined(Room);

        var canvas = UiKit.Canvas("Gameshow", 0);
        Board = Gameshow_Board.Build(canvas.Transform);
        Board.Chance = new Random(7);
        if (phrases != null) Board.ChatManager!.Phrases = phrases;
        for (int i = 0; i < players; i++)
        {
            var player = new Player(Names[i], i, users[i], UserId(i)) { Owner = i == 0 };
            Board.PlayersList[Names[i]] = player;
            Board.AddNewPlayer(player);
        }
        Host.Step();
    }

    public HeadlessGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public RecordingServerClient Recorder { get; }
    public Room Room { get; }
    public Gameshow_Board Board { get; }
    public Scene_Transitions_Manager Stage => Board.Stage!;
    public Gameshow_Chat_Manager Chat => Board.ChatManager!;

    public static int UserId(int seat) => FIRST_USER_ID + seat;

    public Player_Behaviour Seat(int position) => Board._players[position]!;

    public IReadOnlyList<string> Spotlight(int index) => Stage._spotlights[index]!.History;

    public GameObject Find(string name) => Find(Board.Transform, name) ?? throw new InvalidOperationException($"no '{name}' on the stage");

    private static GameObject? Find(RectTransform at, string name)
    {
        if (at.GameObject.Name == name) return at.GameObject;
        foreach (var child in at.Children)
            if (Find(child, name) is { } found) return found;
        return null;
    }

    public void Click(GameObject target) => Host.Click(target);

    /// <summary>Steps frames until the executor's queues are empty.</summary>
    public void Drain() => Host.StepUntil(() => Executor.ExecutionQueueParam.Count == 0 && Executor.ExecutionQueueEmpty.Count == 0);

    /// <summary>A round as the match logic plays it: the question, then the results and the round message.</summary>
    public void PlayRound(int active, params (int Seat, int Status)[] results)
    {
        Board.ResetAnswers();
        Board.UpdateBoard("שאלה?", 1, ["כן", "לא"]);
        Stage.BeginRound();
        Host.Advance(1);
        Stage.EndRound(active);
        Board.UpdatePlayersBehaviours(results.Select(r => new Answer(r.Status, UserId(r.Seat))).ToList());
        Board.UpdatePlayersCount(active);
        Board.StopTimer();
        Drain();
        Host.Advance(0.5);
    }

    public bool Playing(AudioClip? clip) =>
        Sound_Manager.Instance.efxSourceBackups.Prepend(Sound_Manager.Instance.efxSource!).Any(s => s.Clip == clip && s.IsPlaying);

    /// <summary>How a logical-order text looks once laid out in a widget like <paramref name="like"/>.</summary>
    public static string AsShown(Label like, string logical) => Ride.RideBoard.AsShown(like, logical);

    public List<(string Extension, string Command, JsonObject Data)> Sent(string command) =>
        Recorder.Extensions.Where(e => e.Command == command).ToList();

    public void Dispose()
    {
        Game.Dispose();
        Globals.Player.Myself = _player;
        Globals.General.MUTE = _mute;
    }
}
