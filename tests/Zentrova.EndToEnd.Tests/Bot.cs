/*
 * Plays a second participant through RoomClient, so a test can act on the server beside the game.
 * Client events go through Record, which changes the bot's state under a lock and then wakes the
 * waiters. Until rechecks its condition after each wake, and Reply and SignInAsync are built on
 * it.
 */
using System.Text.Json.Nodes;
using Zentrova.Rooms.Client;
using Zentrova.Rooms.Protocol;
using Zentrova.Server;

namespace Zentrova.EndToEnd.Tests;

/// <summary>A second player on the same server, driven through the client library alone.</summary>
internal sealed class Bot : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly object _gate = new();
    private readonly List<JsonObject> _replies = new();
    /// <summary>
    /// Each signal completes once; Record swaps in a fresh one under the lock for the next event.
    /// </summary>
    private TaskCompletionSource _changed = NewSignal();

    public Bot()
    {
        Client.ExtensionResponse += (data, _) => { if (data is JsonObject json) Record(() => _replies.Add(json)); };
        // The change is empty, but the wake matters: conditions may read the client's own state,
        // such as ActiveRoom.
        Client.RoomJoined += _ => Record(() => { });
        Client.UserEnteredRoom += (_, _) => Record(() => { });
        Client.UserLeftRoom += (_, _, _) => Record(() => { });
        Client.RoomLeft += _ => Record(() => { });
        Client.RoomVariablesUpdated += (_, _) => Record(() => { });
        Client.RandomKeyReceived += key => Record(() => Key = key);
        Client.ConnectionResult += (ok, _) => Record(() => Connected = ok);
    }

    public RoomClient Client { get; } = new();
    private string? Key { get; set; }
    private bool Connected { get; set; }

    /// <summary>
    /// Asynchronous continuations keep a waiter's code from running inside SetResult, on the thread
    /// that raised the event.
    /// </summary>
    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private void Record(Action change)
    {
        TaskCompletionSource changed;
        lock (_gate)
        {
            change();
            changed = _changed;
            _changed = NewSignal();
        }
        changed.SetResult();
    }

    /// <summary>Waits, without sleeping, until the condition holds after one of the library's events.</summary>
    public async Task Until(Func<bool> condition, string what)
    {
        // One 20-second limit covers the whole wait; further events do not extend it.
        using var timeout = new CancellationTokenSource(Patience);
        while (true)
        {
            Task changed;
            lock (_gate)
            {
                // The condition is checked and the signal taken under one lock, so an event
                // arriving just afterwards completes the very task awaited below and no wake is
                // lost.
                if (condition()) return;
                changed = _changed.Task;
            }
            try { await changed.WaitAsync(timeout.Token); }
            catch (OperationCanceledException) { throw new TimeoutException($"the bot never saw {what}; it heard {string.Join(", ", _replies.Select(r => r.ToJsonString()))}; in {Client.ActiveRoom?.Name}"); }
        }
    }

    public async Task<JsonObject> Reply(string command)
    {
        JsonObject? found = null;
        await Until(() => (found = _replies.FirstOrDefault(r => (string?)r["_cmd"] == command)) != null, command);
        // Taking the reply out makes a later call for the same command wait for another one.
        lock (_gate) _replies.Remove(found!);
        return found!;
    }

    public async Task SignInAsync(EmbeddedServer server, string name, string password)
    {
        Client.Connect(server.Host, server.Port);
        await Until(() => Connected, "the connection");
        Client.RequestRandomKey();
        await Until(() => Key != null, "a key");
        // The digest is computed over the received key, so the key has to arrive before the login.
        Client.Login("AppZentrova", name.ToLowerInvariant(), SignInDigest.Compute(Key!, SignInDigest.PreparePassword(password)));
        await Reply("login_res");
        Send("multi_joinLobby", ("name", "lobby"));
        await Until(() => Client.ActiveRoom?.Name == "lobby", "the lobby");
    }

    public void Send(string command, params (string Key, string Value)[] parameters) =>
        Client.SendExtensionMessage("ExtManager", command, parameters.ToDictionary(p => p.Key, p => (object?)p.Value));

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}
