using System.Reflection;
using System.Text.Json;
using Zentrova.Engine;
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;
using Zentrova.Game.Tests.Chat;
using Zentrova.Game.Tests.Network;
using Zentrova.Game.Tests.Shell;
using Zentrova.Rooms.Client;

namespace Zentrova.Game.Tests.Ride;

/// <summary>The ride screen as its builder makes it, on a headless host, with some players seated and a recorder for the connection.</summary>
internal sealed class RideBoard : IDisposable
{
    public static readonly string[] Names = ["dana", "omer", "noa", "eli"];
    public const int FIRST_USER_ID = 11;

    private readonly Me _player = Globals.Player.Myself;
    private readonly bool _mute = Globals.General.MUTE;

    /// <param name="players">how many seats are taken, from the driver's</param>
    /// <param name="mySeat">this player's seat: 0 is the driver's board</param>
    public RideBoard(int players = 2, int mySeat = 0, Action<Trivia_Board>? beforeStart = null)
    {
        Globals.General.MUTE = false;
        Game = new HeadlessGame();
        Recorder = new RecordingServerClient { IsConnected = true };
        Comm.Reset(Recorder);
        Globals.Player.Myself = new Me { User = MakeUser(FIRST_USER_ID + mySeat, Names[mySeat]), UserName = Names[mySeat] };
        Chat = ChatFixture.BuildPanel("Ride_Chat", lobby: false);
        var canvas = UiKit.Canvas("Ride", 0);
        Board = Trivia_Board.Build(canvas.Transform, Chat);
        var list = new Dictionary<string, Player>(StringComparer.Ordinal);
        for (int i = 0; i < players; i++)
            list[Names[i]] = new Player(Names[i], i, MakeUser(FIRST_USER_ID + i, Names[i]), FIRST_USER_ID + i) { Owner = i == 0 };
        Board.PlayersList = list;
        beforeStart?.Invoke(Board);
        Host.Step();
    }

    public HeadlessGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public RecordingServerClient Recorder { get; }
    public Trivia_Board Board { get; }
    public Chats_List_Panel Chat { get; }

    public static int UserId(int seat) => FIRST_USER_ID + seat;

    // The library makes its users itself; a test borrows its constructor to stand in for a joined room.
    public static User MakeUser(int id, string name) =>
        (User)typeof(User).GetConstructors(BindingFlags.NonPublic | BindingFlags.Instance).Single()
            .Invoke([id, name, true, new Dictionary<string, JsonElement>()]);

    public GameObject Find(string name) => Find(Board.Transform, name) ?? throw new InvalidOperationException($"no '{name}' on the board");

    private static GameObject? Find(RectTransform at, string name)
    {
        if (at.GameObject.Name == name) return at.GameObject;
        foreach (var child in at.Children)
            if (Find(child, name) is { } found) return found;
        return null;
    }

    public void Click(string name) => Host.Click(Find(name));

    /// <summary>How a logical-order text looks once the game lays it out in a widget like <paramref name="like"/>.</summary>
    public static string AsShown(Label like, string logical)
    {
        var probe = new GameObject("Probe", like.Transform.Parent);
        var shape = like.Transform;
        probe.Transform.AnchorMin = shape.AnchorMin;
        probe.Transform.AnchorMax = shape.AnchorMax;
        probe.Transform.Pivot = shape.Pivot;
        probe.Transform.SizeDelta = shape.SizeDelta;
        probe.Transform.AnchoredPosition = shape.AnchoredPosition;
        var label = probe.AddComponent<Label>();
        label.FontSize = like.FontSize;
        Utilities.Text.FixMultiline(label, logical);
        var shown = label.Text;
        GameObject.Destroy(probe);
        return shown;
    }

    /// <summary>Steps frames until the executor's queues are empty.</summary>
    public void Drain() => Host.StepUntil(() => Executor.ExecutionQueueParam.Count == 0 && Executor.ExecutionQueueEmpty.Count == 0);

    public void Dispose()
    {
        Game.Dispose();
        Globals.Player.Myself = _player;
        Globals.General.MUTE = _mute;
    }
}
