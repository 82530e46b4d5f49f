using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Content;

namespace Zentrova.Benchmarks.Load;

/// <summary>
/// A guest who drives a ride of its own or opens a gameshow, with bots, on a bare WebSocket and the protocol codec:
/// no room state, no frame clock, no events, so thousands fit in the generator's process without it being what is
/// measured. Replies are taken in order from a channel, the way <see cref="RideLoad.Driver"/> takes them.
/// </summary>
internal sealed class LightPlayer : IAsyncDisposable
{
    private static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan BotsDone = TimeSpan.FromMilliseconds(150);
    private static readonly byte[] GuestLogin = ProtocolCodec.Encode(new LoginRequest { Zone = "AppZentrova", UserName = "TEMP_USER", Password = "GUEST_PW" });

    private static readonly byte[] ExtResponsePrefix = """{"v":1,"t":"extResponse","""u8.ToArray();
    private static readonly byte[] LobbyPushPrefix = """{"v":1,"t":"extResponse","d":{"extension":"ExtManager","""u8.ToArray();
    private static readonly byte[] RoomUpdate = "\"_cmd\":\"ru\""u8.ToArray();
    private static readonly byte[] RoomJoinedPrefix = """{"v":1,"t":"roomJoined","""u8.ToArray();

    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Channel<(JsonObject Reply, long At)> _replies = Channel.CreateUnbounded<(JsonObject, long)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private readonly TaskCompletionSource _inRide = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task _receiving = Task.CompletedTask;
    private long _lastAt;

    /// <summary>Samples over <see cref="SlowAfter"/>: what the player sent and waited for, and what came meanwhile.</summary>
    public List<(TimeSpan Took, string Text)> Slow { get; } = [];

    private static readonly long Started = Stopwatch.GetTimestamp();

    public static TimeSpan SlowAfter { get; set; } = TimeSpan.FromMilliseconds(100);

    public async Task OpenRideAsync(Uri uri, HttpMessageInvoker invoker)
    {
        await OpenAsync(uri, invoker, "cab");
        await SendAsync("extZentrova", "start", new JsonObject { ["type"] = "cab" });
        await NextAsync("startIntro");
    }

    /// <summary>Opens a gameshow of its own; the bots take the other seats once it has waited long enough.</summary>
    public async Task OpenGameshowAsync(Uri uri, HttpMessageInvoker invoker)
    {
        await OpenAsync(uri, invoker, "gameshow");
        await NextAsync("startIntro");
    }

    private async Task OpenAsync(Uri uri, HttpMessageInvoker invoker, string kind)
    {
        _socket.Options.KeepAliveInterval = TimeSpan.Zero;
        using (var timeout = new CancellationTokenSource(ReplyTimeout))
        {
            await _socket.ConnectAsync(uri, invoker, timeout.Token);
        }
        _receiving = ReceiveLoopAsync();
        await SendAsync(GuestLogin);
        var name = (string?)(await NextAsync("logOK"))["name"] ?? throw new InvalidOperationException("a guest without a name");
        // A guest rents a taxi for the visit, so it opens its room under its own name.
        await SendAsync("ExtManager", "multi_join", new JsonObject { ["name"] = "apptrivia", ["type"] = kind, ["nameExtended"] = name });
        await _inRide.Task.WaitAsync(ReplyTimeout);
    }

    /// <summary>Answers each round right, once the bots have; the answer -> results times.</summary>
    public async Task<TimeSpan[]> PlayGameshowAsync(int rounds, QuestionBank bank)
    {
        var samples = new List<TimeSpan>(rounds);
        await NextAsync("start");
        await SendAsync("extTriviaGameShow", "ready", []);
        for (var i = 0; i < rounds; i++)
        {
            var turn = await NextAsync("turn", "status");
            if ((string?)turn["_cmd"] != "turn")
            {
                break;
            }
            var turnAt = _lastAt;
            await Task.Delay(BotsDone);
            var start = Stopwatch.GetTimestamp();
            await SendAsync("extTriviaGameShow", "answer", new JsonObject { ["num"] = RightAnswer(turn, bank) });
            var seen = new List<string>();
            var results = await NextAsync(seen, "results");
            var took = Stopwatch.GetElapsedTime(start);
            samples.Add(took);
            if (took > SlowAfter)
            {
                Slow.Add((took, $"at {Stopwatch.GetElapsedTime(Started).TotalSeconds:F2} s: gameshow round {i + 1}: answer -> results {took.TotalMilliseconds:F0} ms; turn received -> answer sent {Stopwatch.GetElapsedTime(turnAt, start).TotalMilliseconds:F0} ms; meanwhile [{string.Join(",", seen)}]; {results["answers"]!.AsArray().Count} answers listed"));
            }
        }
        await SendAsync("extTriviaGameShow", "end", []);
        return samples.ToArray();
    }

    private static int RightAnswer(JsonObject turn, QuestionBank bank)
    {
        var category = int.Parse((string)turn["ctg"]!, CultureInfo.InvariantCulture);
        var question = bank.Gameshow(category).First(q => q.Question == (string?)turn["q"]);
        return (string?)turn["a1"] == question.Right ? 1 : 2;
    }

    /// <summary>Answers each question once the bots have; the answer -> results times.</summary>
    public async Task<TimeSpan[]> RideAsync(int questions)
    {
        var samples = new List<TimeSpan>(questions);
        await SendAsync("extZentrova", "ready", []);
        for (var i = 0; i < questions; i++)
        {
            if ((string?)(await NextAsync("turn", "status"))["_cmd"] != "turn")
            {
                break; // the ride ended (out of fuel) before the questions were done
            }
            var turnAt = _lastAt;
            await Task.Delay(BotsDone);
            var start = Stopwatch.GetTimestamp();
            await SendAsync("extZentrova", "answer", new JsonObject { ["num"] = 1 + i % 4 });
            var seen = new List<string>();
            await NextAsync(seen, "results");
            var took = Stopwatch.GetElapsedTime(start);
            samples.Add(took);
            if (took > SlowAfter)
            {
                Slow.Add((took, $"at {Stopwatch.GetElapsedTime(Started).TotalSeconds:F2} s: ride question {i + 1}: answer -> results {took.TotalMilliseconds:F0} ms; turn received -> answer sent {Stopwatch.GetElapsedTime(turnAt, start).TotalMilliseconds:F0} ms; meanwhile [{string.Join(",", seen)}]"));
            }
        }
        await SendAsync("extZentrova", "end", []);
        return samples.ToArray();
    }

    private Task SendAsync(string extension, string command, JsonObject data) =>
        SendAsync(ProtocolCodec.Encode(new ExtensionRequest { Extension = extension, Command = command, Data = data }));

    private async Task SendAsync(byte[] frame) =>
        await _socket.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, _stop.Token);

    private Task<JsonObject> NextAsync(params string[] commands) => NextAsync(null, commands);

    /// <summary>The next reply of one of <paramref name="commands"/>; the ones passed over go into <paramref name="seen"/>.</summary>
    private async Task<JsonObject> NextAsync(List<string>? seen, params string[] commands)
    {
        using var timeout = new CancellationTokenSource(ReplyTimeout);
        try
        {
            while (true)
            {
                var (reply, at) = await _replies.Reader.ReadAsync(timeout.Token);
                var command = (string?)reply["_cmd"];
                if (commands.Contains(command))
                {
                    _lastAt = at;
                    return reply;
                }
                seen?.Add(command ?? "?");
            }
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            throw new TimeoutException($"no \"{string.Join("\" or \"", commands)}\" within {ReplyTimeout.TotalSeconds:0} s");
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length)
                    {
                        var bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                        buffer.AsSpan(0, length).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                    result = await _socket.ReceiveAsync(buffer.AsMemory(length), _stop.Token);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        return;
                    }
                    length += result.Count;
                }
                while (!result.EndOfMessage);
                FrameBatch.Split(buffer.AsMemory(0, length), Take);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            _replies.Writer.TryComplete();
        }
    }

    private void Take(ReadOnlyMemory<byte> frame)
    {
        // The server writes "v" and "t" first: the room lists and presence a guest is sent on the way are not
        // read at all, only the two kinds of frames a driver waits for.
        if (!frame.Span.StartsWith(ExtResponsePrefix) && !frame.Span.StartsWith(RoomJoinedPrefix))
        {
            return;
        }
        // Nor the lobby's game room updates: every player hears of every other one's room, a few times each, and
        // decoding them all kept this process collecting for seconds, which showed up as slow answers.
        if (frame.Span.StartsWith(LobbyPushPrefix) && frame.Span.IndexOf(RoomUpdate) >= 0)
        {
            return;
        }
        switch (ProtocolCodec.Decode(frame, int.MaxValue).Message)
        {
            case ExtensionResponseMessage response:
                _replies.Writer.TryWrite((response.Data, Stopwatch.GetTimestamp()));
                break;
            case RoomJoinedMessage { Room.IsGame: true }:
                _inRide.TrySetResult();
                break;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await RawLobbyClient.SayGoodbyeAsync(_socket);
        _stop.Cancel();
        await _receiving;
        _socket.Dispose();
        _stop.Dispose();
    }
}
