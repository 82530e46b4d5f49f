/*
 * Measures how long a chat line and its answer take between two guests, and counts what they
 * notice meanwhile. SignInAsync must finish before ChatAsync, because it links the two as
 * partners. For each exchange the speaker notes the answer it expects and sends its question; the
 * partner's Heard replies from its own event handler, and the speaker's Heard then ends the wait.
 * Samples are queued under the phase name and the counters are updated atomically, so another
 * thread can change the phase or read results while the chat runs.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Zentrova.Rooms.Client;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Benchmarks.Fuzz;

/// <summary>
/// Two well-behaved players, the real client library signed in as guests in the lobby, who chat with each other:
/// one says a numbered line, the other answers it, and the first times the round trip until the answer is back.
/// They take turns at saying. Samples go to whichever phase is current.
/// </summary>
public sealed class ChattingPlayers : IAsyncDisposable
{
    /// <summary>
    /// Applies to each of the three waits in a player's sign-in separately: connecting, the guest
    /// name and the lobby.
    /// </summary>
    private static readonly TimeSpan SetUpTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(10);

    private readonly Player[] _players;

    public ChattingPlayers()
    {
        // Built in the constructor because a field initializer cannot pass this. The different
        // letters keep the two players' lines apart.
        _players = [new("א", this), new("ב", this)];
    }
    private readonly ConcurrentDictionary<string, ConcurrentQueue<TimeSpan>> _samples = new(StringComparer.Ordinal);
    /// <summary>
    /// Volatile, so a phase set on another thread is seen by the next exchange.
    /// </summary>
    private volatile string _phase = "before";
    private int _lost;
    private int _unanswered;
    private long _invitations;
    private long _unsafeLines;

    public IReadOnlyList<string> Names => _players.Select(p => p.Name).ToArray();

    public int LobbyRoomId { get; private set; }

    public int ConnectionsLost => Volatile.Read(ref _lost);

    public int Unanswered => Volatile.Read(ref _unanswered);

    /// <summary>Invitations the two players were sent (they invite nobody themselves).</summary>
    public long Invitations => Interlocked.Read(ref _invitations);

    /// <summary>Chat lines the players were shown that hold what the text rule removes.</summary>
    public long UnsafeLines => Interlocked.Read(ref _unsafeLines);

    public string Phase
    {
        get => _phase;
        set => _phase = value;
    }

    public int SampleCount(string phase) => _samples.TryGetValue(phase, out var queue) ? queue.Count : 0;

    public TimeSpan? P99(string phase) => Percentile(phase, 0.99);

    public TimeSpan? P50(string phase) => Percentile(phase, 0.50);

    /// <summary>
    /// Null means no samples, which callers must not read as zero.
    /// </summary>
    private TimeSpan? Percentile(string phase, double at)
    {
        if (!_samples.TryGetValue(phase, out var queue) || queue.IsEmpty)
        {
            return null;
        }
        // Sorts a copy, so samples can still be added meanwhile.
        var sorted = queue.ToArray();
        Array.Sort(sorted);
        // The index is rounded down: with 150 samples P99 takes index 148, the second slowest, and
        // P50 takes index 75. Min keeps the index inside the array.
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * at))];
    }

    /// <summary>
    /// Call once, as each call attaches the handlers again. Partners are linked only after both are
    /// in the lobby; until then Heard answers nobody.
    /// </summary>
    public async Task SignInAsync(string host, int port)
    {
        foreach (var player in _players)
        {
            player.Client.ConnectionLost += () => Interlocked.Increment(ref _lost);
            await player.SignInAsync(host, port);
        }
        // Room 1 is assumed when the client does not know the lobby by name.
        LobbyRoomId = _players[0].Client.GetRoomByName("lobby")?.Id ?? 1;
        _players[0].Partner = _players[1];
        _players[1].Partner = _players[0];
    }

    /// <summary>Chats until <paramref name="count"/> exchanges are done or the token fires; a short pause between lines.</summary>
    public async Task ChatAsync(int count, TimeSpan pause, CancellationToken stop)
    {
        for (var i = 0; i < count && !stop.IsCancellationRequested; i++)
        {
            var speaker = _players[i % 2];
            // Ends quietly when either side is gone, since a lost connection has its own counter
            // and would otherwise also show up as unanswered lines.
            if (!speaker.Client.IsConnected || !speaker.Partner!.Client.IsConnected)
            {
                return;
            }
            // Read before the exchange, so a sample belongs to the phase in which its line was
            // said, even if the phase changes during the wait.
            var phase = _phase;
            // The stop token does not cut this short; a running exchange ends with its answer or
            // after AnswerTimeout.
            var elapsed = await speaker.ExchangeAsync(i, AnswerTimeout);
            if (elapsed is { } sample)
            {
                _samples.GetOrAdd(phase, _ => new ConcurrentQueue<TimeSpan>()).Enqueue(sample);
            }
            else
            {
                Interlocked.Increment(ref _unanswered);
            }
            try
            {
                await Task.Delay(pause, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var player in _players)
        {
            await player.Client.DisposeAsync();
        }
    }

    private sealed class Player(string letter, ChattingPlayers tally)
    {
        /// <summary>
        /// Waits in progress, keyed by the expected sender, a line break and the exact answer text.
        /// </summary>
        private readonly ConcurrentDictionary<string, TaskCompletionSource> _waiting = new(StringComparer.Ordinal);

        public RoomClient Client { get; } = new();

        public string Name { get; private set; } = "";

        public Player? Partner { get; set; }

        public async Task SignInAsync(string host, int port)
        {
            // Continuations run asynchronously so that the code after the await does not run
            // inside the client's callback and hold it up.
            var connected = new TaskCompletionSource<(bool, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
            var signedIn = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // All handlers are attached before Connect, so no early event is lost.
            Client.ConnectionResult += (ok, error) => connected.TrySetResult((ok, error));
            Client.RoomJoined += room =>
            {
                if (room.Name == "lobby")
                {
                    joined.TrySetResult();
                }
            };
            Client.ExtensionResponse += (data, _) =>
            {
                if (data is not JsonObject reply)
                {
                    return;
                }
                switch ((string?)reply["_cmd"])
                {
                    case "logOK":
                        signedIn.TrySetResult((string?)reply["name"] ?? "");
                        break;
                    case "msg":
                        Heard((string?)reply["sender"], (string?)reply["msg"]);
                        break;
                    case "multi_request":
                        Interlocked.Increment(ref tally._invitations);
                        break;
                }
            };
            Client.Connect(host, port);
            var (ok, error) = await connected.Task.WaitAsync(SetUpTimeout);
            if (!ok)
            {
                throw new InvalidOperationException("player could not connect: " + error);
            }
            Client.Login(HostileFrames.Zone, "TEMP_USER", "GUEST_PW");
            // The name comes from the server's reply, not from the login; the partner uses it to
            // recognise this player's lines.
            Name = await signedIn.Task.WaitAsync(SetUpTimeout);
            Client.SendExtensionMessage("ExtManager", "multi_joinLobby", new Dictionary<string, object?> { ["name"] = "lobby" });
            await joined.Task.WaitAsync(SetUpTimeout);
        }

        /// <summary>Says line <paramref name="serial"/> and waits for the partner's answer; null when none came in time.</summary>
        public async Task<TimeSpan?> ExchangeAsync(int serial, TimeSpan timeout)
        {
            var line = Line("שאלה", serial);
            // Built with the partner's letter, exactly as Heard will build it there: "שאלה א 4"
            // expects "תשובה ב 4".
            var answer = Partner!.Line("תשובה", serial);
            var answered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Registered before sending, or a fast answer could arrive with nobody waiting for it.
            _waiting[Partner.Name + "\n" + answer] = answered;
            var start = Stopwatch.GetTimestamp();
            Client.SendPublicMessage(line);
            try
            {
                await answered.Task.WaitAsync(timeout);
                return Stopwatch.GetElapsedTime(start);
            }
            catch (TimeoutException)
            {
                return null;
            }
            finally
            {
                // Needed after a timeout, so that an answer that comes too late finds no entry;
                // after success Heard has already removed it.
                _waiting.TryRemove(Partner.Name + "\n" + answer, out _);
            }
        }

        private void Heard(string? sender, string? text)
        {
            if (sender is null || text is null)
            {
                return;
            }
            // Checked before any matching, so lines from other senders in the room count too.
            if (IsUnsafe(text))
            {
                Interlocked.Increment(ref tally._unsafeLines);
            }
            if (_waiting.TryRemove(sender + "\n" + text, out var answered))
            {
                answered.TrySetResult();
                return;
            }
            // The partner's question: answer it at once.
            if (sender == Partner?.Name && text.StartsWith("שאלה ", StringComparison.Ordinal)
                && int.TryParse(text.AsSpan(text.LastIndexOf(' ') + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var serial))
            {
                Client.SendPublicMessage(Line("תשובה", serial));
            }
        }

        // What the text rule takes out of a chat line (controls, line breaks, bidi controls, broken text) must
        // never reach a player; zero-width characters may, as emoji need them.
        private static bool IsUnsafe(string text) => UserText.CleanChat(text) != text;

        /// <summary>
        /// Both players must build identical text, since answers are matched character by
        /// character; hence the invariant culture.
        /// </summary>
        public string Line(string word, int serial) => $"{word} {letter} {serial.ToString(CultureInfo.InvariantCulture)}";
    }
}
