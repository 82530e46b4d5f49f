/*
 * Measures how many log lines bad frames can cause, first from one session sending thousands and
 * then from many sessions sending a few each. Both tests start a server with a clock they move by
 * hand, send frames over a raw connection, read a reply to each and then count the new lines of
 * warning level or above. The first exercises the limit kept per session, and the second the
 * budget that all sessions share.
 */
using Microsoft.Extensions.Logging;
using Zentrova.Server.Sessions;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Server;

/// <summary>How much a session that sends nothing but bad frames can write to the server's log.</summary>
public sealed class BadFrameLogTests
{
    private const string NotJson = "not json";
    /// <summary>
    /// Valid JSON in outline, but the name member occurs twice in one object, which many parsers
    /// would accept silently.
    /// </summary>
    private const string RepeatedMember = """{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"multi_joinLobby","data":{"name":"lobby","name":"x"}}}""";
    private const string ServerOnlyType = """{"v":1,"t":"roomLeft","d":{"roomId":1}}""";

    /// <summary>Each gets exactly one reply, so a test can wait until all were handled.</summary>
    public static TheoryData<bool, string[]> Floods => new()
    {
        {
            true,
            [
                NotJson, RepeatedMember, ServerOnlyType,
                """{"v":1,"t":"ext","d":{"extension":"extZentrova","command":"noSuchCommand","data":{}}}""",
                """{"v":1,"t":"publicMessage","d":{"roomId":999,"text":"hi"}}""",
            ]
        },
        {
            false,
            [
                NotJson, RepeatedMember, ServerOnlyType,
                """{"v":1,"t":"login","d":{"zone":"AppZentrova","userName":"TEMP_USER","password":"wrong"}}""",
                """{"v":1,"t":"login","d":{"zone":"Elsewhere","userName":"TEMP_USER","password":"GUEST_PW"}}""",
                """{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"multi_joinLobby","data":{}}}""",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task Ten_thousand_bad_frames_cost_a_handful_of_log_lines_and_the_close_tells_the_count(bool signedIn, string[] badFrames)
    {
        // The message burst is set to twice this number, so that the limit on messages does not
        // interrupt the flood. Each of the 4 batches sends 2,500 frames.
        const int Frames = 10_000;
        const int Batches = 4;
        // The flood moves the clock past the sign-in time, which would close the unsigned session first.
        await using var scope = await ServerScope.StartAsync(o => { o.MessageBurst = 2 * Frames; o.SignInTimeout = TimeSpan.Zero; });
        var connection = await RawConnection.OpenAsync(scope.Server);
        if (signedIn)
        {
            await connection.SignInAsGuestAsync();
        }
        // Lines written while starting and signing in are left out of the count by skipping this
        // many later.
        var before = scope.Logs.Lines.Count;

        for (var batch = 0; batch < Batches; batch++)
        {
            // Sending runs beside the receiving loop so that replies are drained as they come;
            // sending everything first could stall once the buffers fill.
            var sending = Task.Run(async () =>
            {
                for (var i = 0; i < Frames / Batches; i++)
                {
                    await connection.SendTextAsync(badFrames[i % badFrames.Length]);
                }
            });
            for (var i = 0; i < Frames / Batches; i++)
            {
                await connection.ReceiveAsync();
            }
            await sending;
            // The clock moves only after each reply of the batch has been read, so the frames of
            // one batch fall within one summary period.
            scope.Clock.Advance(BadFrameLog.SummaryPeriod);
        }
        // Closing the session is what writes its total, so the wait must come after it and before
        // the lines are counted.
        await connection.DisposeAsync();
        await scope.Logs.WaitForAsync($"after {Frames} bad frames");

        var lines = scope.Logs.Lines.Skip(before).Where(l => l.Level >= LogLevel.Warning).ToList();
        // The first few in full, at most one summary per period, and the count at closing.
        Assert.InRange(lines.Count, BadFrameLog.FullLines + 1, BadFrameLog.FullLines + Batches + 1);
        Assert.Contains(lines, l => l.Text.Contains("more bad frames", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Many_sessions_sending_a_few_bad_frames_each_stay_within_the_servers_budget_of_lines()
    {
        // 40 sessions with 3 bad frames each make 120, few enough that no session reaches its own
        // limit and the shared budget has to hold them back.
        const int Sessions = 40;
        await using var scope = await ServerScope.StartAsync(o => { o.BadFrameLinesPerSecond = 1; o.BadFrameLineBurst = 20; });
        var before = scope.Logs.Lines.Count;

        for (var i = 0; i < Sessions; i++)
        {
            await using var connection = await RawConnection.OpenAsync(scope.Server);
            for (var frame = 0; frame < 3; frame++)
            {
                await connection.SendTextAsync(NotJson);
                await connection.ReceiveAsync();
            }
        }
        // The clock stands still during the loop, so the burst of 20 is not refilled until here.
        // The bad frame of one more session then brings out the summary of what was held back.
        scope.Clock.Advance(BadFrameLog.SummaryPeriod);
        await using (var last = await RawConnection.OpenAsync(scope.Server))
        {
            await last.SendTextAsync(NotJson);
            await last.ReceiveAsync();
        }
        await scope.Logs.WaitForAsync("from all sessions were not written");

        // 120 bad frames, each within its session's own first few: only the budget and one summary are written.
        var lines = scope.Logs.Lines.Skip(before).Where(l => l.Level >= LogLevel.Warning).ToList();
        Assert.InRange(lines.Count, 20, 20 + 10 + 2);
    }
}
