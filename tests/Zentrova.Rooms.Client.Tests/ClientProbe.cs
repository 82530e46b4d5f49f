/*
 * Records what a RoomClient reports and runs a real server beside it, so tests can await protocol
 * steps instead of sleeping. ClientProbe turns the client callbacks it subscribes to into
 * ClientEvent records, appended to one list under a lock. NextAsync scans that list, claims the
 * first unclaimed match, and otherwise waits until Record signals a new entry. The connect,
 * sign-in and lobby helpers send something and then wait this way, and tests call them in that
 * order. TestServer pairs an embedded server with a fake clock and a temporary folder, which it
 * deletes after the server has stopped.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Zentrova.Rooms.Protocol;
using Zentrova.Server;

namespace Zentrova.Rooms.Client.Tests;

public abstract record ClientEvent;
public sealed record Connected(bool Success, string Error) : ClientEvent;
public sealed record Lost : ClientEvent;
public sealed record KeyArrived(string Key) : ClientEvent;
public sealed record LoggedOutEvent : ClientEvent;
public sealed record Reply(JsonObject Data, string Type) : ClientEvent
{
    /// <summary>
    /// Read from the JSON on each access. A reply without "_cmd" gives null, so it matches no
    /// command that ReplyAsync is asked for.
    /// </summary>
    public string? Command => (string?)Data["_cmd"];
}
public sealed record Joined(Room Room) : ClientEvent;
public sealed record Left(int RoomId) : ClientEvent;
public sealed record RoomVariables(Room Room, IReadOnlyList<string> Names) : ClientEvent;
public sealed record UserVariables(User User, IReadOnlyList<string> Names) : ClientEvent;
public sealed record Entered(int RoomId, User User) : ClientEvent;
public sealed record UserLeft(int RoomId, int UserId, string UserName) : ClientEvent;
public sealed record RoomList(IReadOnlyDictionary<int, Room> Rooms) : ClientEvent;
public sealed record DebugLine(string Text) : ClientEvent;

/// <summary>
/// A real client whose events are recorded, so a test can wait for the next event it expects
/// (each recorded event is handed out once).
/// </summary>
public sealed class ClientProbe : IAsyncDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);
    private readonly object _lock = new();
    private readonly List<ClientEvent> _events = [];
    /// <summary>
    /// Positions in _events that NextAsync has already handed out. They stay valid because the list
    /// is only appended to; both are guarded by _lock.
    /// </summary>
    private readonly HashSet<int> _claimed = [];
    /// <summary>
    /// Signals the next recorded event and is replaced each time. Continuations run asynchronously
    /// so that a waiting test does not resume inside the client's own callback.
    /// </summary>
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// The subscriptions are in place before a caller can reach Client and connect, so the first
    /// connection result is recorded too.
    /// </summary>
    public ClientProbe(TimeProvider? clock = null)
    {
        Client = new RoomClient(clock);
        Client.Debug = true;
        Client.ConnectionResult += (ok, error) => Record(new Connected(ok, error));
        Client.ConnectionLost += () => Record(new Lost());
        Client.RandomKeyReceived += key => Record(new KeyArrived(key));
        Client.LoggedOut += () => Record(new LoggedOutEvent());
        Client.ExtensionResponse += (data, type) => Record(new Reply((JsonObject)data, type));
        Client.RoomJoined += room => Record(new Joined(room));
        Client.RoomLeft += id => Record(new Left(id));
        Client.RoomVariablesUpdated += (room, names) => Record(new RoomVariables(room, names));
        Client.UserVariablesUpdated += (user, names) => Record(new UserVariables(user, names));
        Client.UserEnteredRoom += (id, user) => Record(new Entered(id, user));
        Client.UserLeftRoom += (room, id, name) => Record(new UserLeft(room, id, name));
        Client.RoomListUpdated += rooms => Record(new RoomList(rooms));
        Client.DebugMessage += text => Record(new DebugLine(text));
    }

    public RoomClient Client { get; }

    public IReadOnlyList<ClientEvent> Events
    {
        // A copy taken under the lock, so a test can enumerate it while the client goes on
        // recording.
        get { lock (_lock) { return _events.ToArray(); } }
    }

    /// <summary>
    /// Adds the event and swaps the signal under one lock, so a waiter that scanned the list before
    /// this event holds the very source completed below.
    /// </summary>
    private void Record(ClientEvent e)
    {
        TaskCompletionSource changed;
        lock (_lock)
        {
            _events.Add(e);
            changed = _changed;
            _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        // Each source is completed once, because the swap has already taken it out of the field; a
        // second SetResult would throw.
        changed.SetResult();
    }

    /// <summary>
    /// Looks through events already recorded before waiting, so a test may ask after the fact.
    /// Events that do not match stay available: with Connected, Joined and Reply recorded,
    /// NextAsync&lt;Reply&gt; claims index 2 and leaves 0 and 1 for later calls. The match callback
    /// runs while the lock is held.
    /// </summary>
    public async Task<T> NextAsync<T>(Func<T, bool>? match = null) where T : ClientEvent
    {
        // One limit covers the whole wait; unrelated events that wake the loop do not restart it.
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
                // Taken under the same lock as the scan. An event recorded right after the lock is
                // released completes this task, so the wake-up cannot be missed.
                changed = _changed.Task;
            }
            try
            {
                await changed.WaitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // Replaces the bare cancellation with a message that lists what did arrive.
                throw new TimeoutException($"no {typeof(T).Name} arrived; events: {string.Join(", ", Events)}");
            }
        }
    }

    /// <summary>
    /// Two calls for the same command give two successive replies, since the first is claimed.
    /// </summary>
    public Task<Reply> ReplyAsync(string command) => NextAsync<Reply>(r => r.Command == command);

    public Task ConnectAsync(EmbeddedServer server) => ConnectAsync(server.Host, server.Port);

    public async Task ConnectAsync(string host, int port)
    {
        Client.Connect(host, port);
        // Connected is recorded for failures as well, so the outcome is asserted here with the
        // client's error as the message.
        var result = await NextAsync<Connected>();
        Assert.True(result.Success, result.Error);
    }

    /// <summary>
    /// Returns the name from the reply, because the server chooses the guest's name.
    /// </summary>
    public async Task<string> SignInAsGuestAsync()
    {
        Client.Login("AppZentrova", "TEMP_USER", "GUEST_PW");
        return (string)(await ReplyAsync("logOK")).Data["name"]!;
    }

    /// <summary>
    /// Takes two round trips, since the digest is computed over a key the server must send first. A
    /// refusal is returned to the caller like a success. The name goes out in lower case:
    /// "Dani2000" is sent as "dani2000".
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
        Client.SendExtensionMessage("ExtManager", "multi_joinLobby", new Dictionary<string, object?> { ["name"] = "lobby" });
        // Filters by room name, so a game room joined in between is not mistaken for the lobby.
        return (await NextAsync<Joined>(j => j.Room.Name == "lobby")).Room;
    }

    public async ValueTask DisposeAsync() => await Client.DisposeAsync();
}

/// <summary>A real server on a free loopback port with a fake clock and its own data folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly string _directory;

    private TestServer(EmbeddedServer server, FakeTimeProvider clock, string directory)
    {
        Server = server;
        Clock = clock;
        _directory = directory;
    }

    public EmbeddedServer Server { get; }

    public FakeTimeProvider Clock { get; }

    /// <summary>Moves the clock past one lobby batch, so the joins and leaves collected so far go out.</summary>
    public void FlushLobby() => Clock.Advance(new LobbyOptions().FlushInterval);

    /// <summary>
    /// The callback runs after the defaults are set, so it can override them. The returned object
    /// keeps the clock and folder made here, so a callback should leave those two alone.
    /// </summary>
    public static async Task<TestServer> StartAsync(Action<ServerOptions>? configure = null)
    {
        // A new folder name per server keeps tests from sharing stored data.
        var directory = Path.Combine(Path.GetTempPath(), "zentrova-tests", Guid.NewGuid().ToString("N"));
        // A fixed start makes each run see the same time, which then moves when a test advances
        // it.
        var clock = new FakeTimeProvider(DateTimeOffset.Parse("2025-01-05T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
        var options = new ServerOptions
        {
            DataDirectory = directory,
            Clock = clock,
            ConfigureLogging = logging => logging.ClearProviders(),
        };
        configure?.Invoke(options);
        return new TestServer(await ZentrovaServerHost.StartAsync(options), clock, directory);
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops first, so it no longer uses the folder when that is deleted. An
        // IOException, which includes a missing folder, does not fail the test.
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
