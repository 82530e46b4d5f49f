/*
 * Counts what the hostile senders send and what comes back, from many tasks at once and without a
 * lock. Single totals go through Interlocked and the named tallies through AddOrUpdate, so no
 * increment is lost. Figures can be read while senders still count, so two read one after the
 * other may differ by a few frames.
 */
using System.Collections.Concurrent;

namespace Zentrova.Benchmarks.Fuzz;

/// <summary>Thread-safe tallies of one fuzz run, printed at the end.</summary>
public sealed class FuzzCounters
{
    private readonly ConcurrentDictionary<string, long> _framesByKind = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _framesByTransport = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _closures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _answers = new(StringComparer.Ordinal);
    private long _frames;
    private long _opened;
    private long _failedOpens;

    public long Frames => Interlocked.Read(ref _frames);

    public long Opened => Interlocked.Read(ref _opened);

    public long FailedOpens => Interlocked.Read(ref _failedOpens);

    /// <summary>
    /// Summed from the closures tally, so one ClosedBy call adds exactly one whatever its reason
    /// text.
    /// </summary>
    public long ClosedByServer => _closures.Values.Sum();

    /// <summary>Frames of the budget: every kind but the sign-ins and lobby joins that open the signed-in paths.</summary>
    public long HostileFrames => Frames - (_framesByKind.TryGetValue(nameof(FrameKind.SignIn), out var n) ? n : 0);

    public void Sent(FrameKind kind, string transport)
    {
        // The total rises before the kind tally, so a sign-in may briefly show up in
        // HostileFrames.
        Interlocked.Increment(ref _frames);
        // Under contention the update delegate can run more than once, so it must stay free of
        // side effects.
        _framesByKind.AddOrUpdate(kind.ToString(), 1, (_, n) => n + 1);
        _framesByTransport.AddOrUpdate(transport, 1, (_, n) => n + 1);
    }

    public void ConnectionOpened() => Interlocked.Increment(ref _opened);

    public void ConnectionFailed() => Interlocked.Increment(ref _failedOpens);

    /// <summary>The server ended a hostile connection: an expected outcome, counted by how.</summary>
    public void ClosedBy(string how) => _closures.AddOrUpdate(how, 1, (_, n) => n + 1);

    /// <summary>What came back: error codes, HTTP statuses.</summary>
    public void Answer(string what) => _answers.AddOrUpdate(what, 1, (_, n) => n + 1);

    public long AnswerCount(string what) => _answers.TryGetValue(what, out var n) ? n : 0;

    public IEnumerable<KeyValuePair<string, long>> FramesByKind => Sorted(_framesByKind);

    public IEnumerable<KeyValuePair<string, long>> FramesByTransport => Sorted(_framesByTransport);

    public IEnumerable<KeyValuePair<string, long>> Closures => Sorted(_closures);

    public IEnumerable<KeyValuePair<string, long>> Answers => Sorted(_answers);

    /// <summary>
    /// ToArray takes a snapshot before sorting; equal counts fall back to ordinal key order, which
    /// keeps the printout stable.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, long>> Sorted(ConcurrentDictionary<string, long> tally) =>
        tally.ToArray().OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal);
}
