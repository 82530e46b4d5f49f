using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Zentrova.Benchmarks.Load;

/// <summary>
/// load part --url ws://HOST:PORT/PATH --count N --sources FIRST,COUNT [--echo]: a client process of the remote
/// mode. It connects N light clients spread over the loopback source addresses 127.0.0.FIRST onwards, signs each
/// in as a guest and joins the lobby (64 at a time), prints "@filled SECONDS JOIN-SAMPLES...", then obeys lines
/// on standard input: "ext M" (every client sends M highscore requests one after another; prints
/// "@ext SECONDS SAMPLES...") and "quit". With --echo the same frames go to a bare echo, whose every message
/// counts as the reply.
/// </summary>
internal static class ClientPart
{
    private const int InFlight = 64;

    public static async Task<int> RunAsync(string[] args)
    {
        var uri = new Uri(Option(args, "--url"));
        var count = int.Parse(Option(args, "--count"), CultureInfo.InvariantCulture);
        var sources = Option(args, "--sources").Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        var echo = Array.IndexOf(args, "--echo") >= 0;
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);

        var invokers = Enumerable.Range(sources[0], sources[1])
            .Select(last => RawLobbyClient.InvokerFrom(new IPAddress([127, 0, 0, (byte)last])))
            .ToArray();
        var clients = new RawLobbyClient[count];
        var joins = new TimeSpan[count];
        var failures = 0;
        var fill = Stopwatch.StartNew();
        using (var gate = new SemaphoreSlim(InFlight))
        {
            await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    clients[i] = await RawLobbyClient.ConnectAsync(uri, invokers[i % invokers.Length], echo);
                    await clients[i].RoundTripAsync(RawLobbyClient.GuestLogin, RawLobbyClient.SignedIn);
                    joins[i] = await clients[i].RoundTripAsync(RawLobbyClient.JoinLobby, RawLobbyClient.Joined);
                }
                catch (Exception e)
                {
                    if (Interlocked.Increment(ref failures) <= 3)
                    {
                        await Console.Error.WriteLineAsync($"client {i}: {e.GetType().Name}: {e.Message}");
                    }
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        fill.Stop();
        Console.WriteLine($"@filled {Seconds(fill.Elapsed)} {failures} {string.Join(' ', joins.Where(j => j > TimeSpan.Zero).Select(Seconds))}");

        var live = clients.Where(c => c is not null).ToArray();
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("ext ", StringComparison.Ordinal))
            {
                var messages = int.Parse(line[4..], CultureInfo.InvariantCulture);
                var started = Stopwatch.StartNew();
                var samples = await Task.WhenAll(live.Select(async c =>
                {
                    var own = new TimeSpan[messages];
                    for (var i = 0; i < messages; i++)
                    {
                        own[i] = await c.RoundTripAsync(RawLobbyClient.Highscores, RawLobbyClient.HighscoreReply);
                    }
                    return own;
                }));
                started.Stop();
                Console.WriteLine($"@ext {Seconds(started.Elapsed)} {string.Join(' ', samples.SelectMany(s => s).Select(Seconds))}");
            }
            else if (line == "quit")
            {
                break;
            }
        }
        await Task.WhenAll(live.Select(c => c.DisposeAsync().AsTask()));
        return failures == 0 ? 0 : 1;
    }

    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("R", CultureInfo.InvariantCulture);

    private static string Option(string[] args, string name)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : throw new ArgumentException(name + " is needed");
    }
}
