/*
 * Drives one client connection for a test by turning the client's callbacks into a log of records
 * that the test reads by awaiting. Callbacks reach Record, which appends to the log and wakes
 * waiters; NextAsync scans the log, claims the oldest match and otherwise waits for the next
 * append. The sign-in, join and reply helpers send a request and then wait through NextAsync, so
 * they claim the events they consume. The log, the claimed indexes and the wake-up signal share
 * one lock. A player must connect before signing in, and sign in before using rooms.
 */
using System.Text.Json.Nodes;
using Zentrova.Rooms.Client;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Server.Tests.Support;

/// <summary>
/// One player: a real client library connection whose events are recorded, so a test can await the next
/// event it expects (each recorded event is handed out once). Waits end with a timeout, never a sleep.
/// </summary>
public sealed class Player : IAsyncDisposable
{
    /// <summary>
    /// Real time allowed for one NextAsync call, independent of any clock the server under test
    /// runs on.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);
    private readonly object _lock = new();
    /// <summary>
    /// Only ever appended to, so an index stays valid for good; _claimed and PositionOf depend on
    /// that.
    /// </summary>
    private readonly List<object> _events = [];
    private readonly HashSet<int> _claimed = [];
    /// <summary>
    /// One-shot signal for the next append: Record completes it and puts a new one in its place.
    /// Asynchronous continuations keep a waiting test from running inside the client's callback.
    /// </summary>
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Subscribes before any caller can connect, so even the first event is recorded.
    /// </summary>
    public Player()
    {
        Client.ConnectionResult += (ok, error) => Record(new Connected(ok, error));
        Client.RandomKeyReceived += key => Record(new KeyArrived(key));
        Client.LoggedOut += () => Record(new SignedOut());
        Client.ExtensionResponse += (data, _) => Record(new Reply((JsonObject)data));
        Client.RoomJoined += room => Record(new Joined(room));
        Client.RoomLeft += id => Record(new Left(id));
        Client.UserVariablesUpdated += (user, names) => Record(new UserVariables(user, names));
        Client.UserEnteredRoom += (id, user) => Record(new Entered(id, user));
        Client.UserLeftRoom += (room, id, name) => Record(new UserLeft(room, name));
        // Reads the values while the update is being handled, because the room's variables may
        // have changed again by the time a test looks at the record.
        Client.RoomVariablesUpdated += (room, names) => Record(new RoomVariables(room.Id, names.ToDictionary(n => n, room.GetVariableText)));
        Client.DebugMessage += text => Record(new Notice(text));
    }

    public RoomClient Client { get; } = new();

    public string Name { get; private set; } = "";

    public sealed record Connected(bool Success, string Error);
    public sealed record KeyArrived(string Key);
    public sealed record SignedOut;
    public sealed record Reply(JsonObject Data)
    {
        public string? Command => (string?)Data["_cmd"];

        /// <summary>
        /// Gives a scalar as text, so a number 5 comes back as "5"; a missing member, an object or
        /// an array gives null.
        /// </summary>
        public string? Text(string member) => Data[member] is JsonValue value ? value.ToString() : null;
    }
    public sealed record Joined(Room Room);
    public sealed record Left(int RoomId);
    public sealed record UserVariables(User User, IReadOnlyList<string> Names);
    public sealed record Entered(int RoomId, User User);
    public sealed record UserLeft(int RoomId, string UserName);
    public sealed record Notice(string Text);
    /// <summary>One update of a room's variables: the names it changed and their values then (null when removed).</summary>
    public sealed record RoomVariables(int RoomId, IReadOnlyDictionary<string, string?> Values);

    /// <summary>
    /// The name is taken from the server's logOK reply, since the login itself sends only the
    /// shared guest name.
    /// </summary>
    public static async Task<Player> GuestAsync(EmbeddedServer server)
    {
        var player = new Player();
        await player.ConnectAsync(server);
        player.Client.Login("AppZentrova", "TEMP_USER", "GUEST_PW");
        player.Name = (await player.ReplyAsync("logOK")).Text("name")!;
        return player;
    }

    /// <summary>
    /// Hands back the sign-in reply without checking it, so a test can examine whichever answer
    /// came.
    /// </summary>
    public static async Task<(Player Player, Reply SignIn)> AccountAsync(EmbeddedServer server, string name, string password)
    {
        var player = new Player();
        await player.ConnectAsync(server);
        var reply = await player.SignInAsync(name, password);
        player.Name = name.ToLowerInvariant();
        return (player, reply);
    }

    public async Task ConnectAsync(EmbeddedServer server)
    {
        Client.Connect(server.Host, server.Port);
        var result = await NextAsync<Connected>();
        Assert.True(result.Success, result.Error);
    }

    /// <summary>
    /// The key must arrive before the login goes out, because the password digest is computed from
    /// it. Either reply command ends the wait, and the caller tells them apart by Command.
    /// </summary>
    public async Task<Reply> SignInAsync(string name, string password)
    {
        Client.RequestRandomKey();
        var key = (await NextAsync<KeyArrived>()).Key;
        Client.Login("AppZentrova", name.ToLowerInvariant(), SignInDigest.Compute(key, SignInDigest.PreparePassword(password)));
        return await NextAsync<Reply>(r => r.Command is "login_res" or "temp_res");
    }

    public async Task<Room> JoinLobbyAsync()
    {
        Send("multi_joinLobby", new() { ["name"] = "lobby" });
        return (await NextAsync<Joined>(j => j.Room.Name == "lobby")).Room;
    }

    /// <summary>The room list sent with the lobby: the records inside the "list" text.</summary>
    public async Task<JsonArray> RoomListAsync()
    {
        var reply = await ReplyAsync("roomList");
        // The list is JSON held as text inside the reply, hence the second parse.
        return JsonNode.Parse(reply.Text("list")!)!.AsArray();
    }

    public void Send(string command, Dictionary<string, object?>? parameters = null) =>
        Client.SendExtensionMessage("ExtManager", command, parameters ?? []);

    /// <summary>A command to the ride's extension.</summary>
    public void SendRide(string command, Dictionary<string, object?>? parameters = null) =>
        Client.SendExtensionMessage("extZentrova", command, parameters ?? []);

    /// <summary>A command to the gameshow's extension.</summary>
    public void SendGameshow(string command, Dictionary<string, object?>? parameters = null) =>
        Client.SendExtensionMessage("extTriviaGameShow", command, parameters ?? []);

    public void OpenGameshow(string? nameExtended = null) =>
        Send("multi_join", new() { ["name"] = "apptrivia", ["type"] = "gameshow", ["nameExtended"] = nameExtended ?? OwnId });

    public void OpenRide(bool isPrivate = false, string? nameExtended = null)
    {
        var parameters = new Dictionary<string, object?> { ["name"] = "apptrivia", ["type"] = "cab", ["nameExtended"] = nameExtended ?? OwnId };
        if (isPrivate)
        {
            // Sent as text, and left out altogether for a ride that isn't private.
            parameters["private"] = "true";
        }
        Send("multi_join", parameters);
    }

    public void Join(string type, string roomId) =>
        Send("multi_join", new() { ["name"] = "apptrivia", ["type"] = type, ["nameExtended"] = roomId });

    /// <summary>The id this player's rooms go by: its account id, or a guest's name.</summary>
    public string OwnId => Client.GetRoomByName("lobby")?.GetUser(Name)?.GetVariableText("i")?.Split('|')[0] ?? Name;

    public Task<Reply> ReplyAsync(string command) => NextAsync<Reply>(r => r.Command == command);

    public Task<Joined> JoinedGameAsync() => NextAsync<Joined>(j => j.Room.Name != "lobby");

    /// <summary>Where an event returned earlier stands in the order of arrival.</summary>
    public int PositionOf(object recorded)
    {
        // Records compare by value, so of two equal events the first one's position is returned;
        // an object never recorded gives -1.
        lock (_lock)
        {
            return _events.IndexOf(recorded);
        }
    }

    /// <summary>
    /// Returns the oldest unclaimed match and leaves the events it passes over for later calls.
    /// With Connected, KeyArrived and Reply logged, asking for a Reply claims index 2, and
    /// Unclaimed still lists the other two. The match runs under the lock, so it should be quick
    /// and must not wait on another event.
    /// </summary>
    public async Task<T> NextAsync<T>(Func<T, bool>? match = null)
    {
        // Covers the whole wait: events that don't match wake the loop but don't extend the time.
        using var timeout = new CancellationTokenSource(Timeout);
        while (true)
        {
            Task changed;
            lock (_lock)
            {
                for (var i = 0; i < _events.Count; i++)
                {
                    if (!_claimed.Contains(i) && _events[i] is T e && (match is null || match(e)))
                    {
                        _claimed.Add(i);
                        return e;
                    }
                }
                // Taken under the same lock as the scan, so an event recorded just after it
                // completes this very task and can't be missed.
                changed = _changed.Task;
            }
            try
            {
                await changed.WaitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"{Name}: no {typeof(T).Name} arrived; events: {string.Join(", ", Unclaimed())}");
            }
        }
    }

    /// <summary>Events not handed out yet, for checking that something did not arrive after a later event did.</summary>
    public IReadOnlyList<object> Unclaimed()
    {
        lock (_lock)
        {
            return _events.Where((_, i) => !_claimed.Contains(i)).ToArray();
        }
    }

    private void Record(object e)
    {
        TaskCompletionSource changed;
        lock (_lock)
        {
            _events.Add(e);
            changed = _changed;
            _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        // Completed after the lock is released, once the event is in the log, so a woken waiter
        // finds it on its next scan.
        changed.SetResult();
    }

    public async ValueTask DisposeAsync() => await Client.DisposeAsync();
}
