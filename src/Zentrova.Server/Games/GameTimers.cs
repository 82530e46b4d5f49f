namespace Zentrova.Server.Games;

/// <summary>
/// A game's timers. Each step of a game (a countdown tick, a question, a pause) has one timer; starting the next
/// step or cancelling ends it and everything set during it, and a callback that fires anyway sees it is stale.
/// </summary>
internal sealed class GameTimers(IGameRoom room)
{
    private readonly List<IDisposable> _during = [];
    private IDisposable? _step;
    private int _generation;

    /// <summary>Ends the current step and starts the next one after <paramref name="delay"/>.</summary>
    public void After(TimeSpan delay, Action next)
    {
        Cancel();
        var generation = _generation;
        _step = room.Schedule(delay, () =>
        {
            if (generation == _generation)
            {
                next();
            }
        });
    }

    /// <summary>A timer that lasts as long as the current step, such as a bot's answer to the open question.</summary>
    public void During(TimeSpan delay, Action action)
    {
        var generation = _generation;
        // A timer that fired just before its step ended still runs later, in the room's queue: it must see that.
        _during.Add(room.Schedule(delay, () =>
        {
            if (generation == _generation)
            {
                action();
            }
        }));
    }

    public void Cancel()
    {
        _generation++;
        _step?.Dispose();
        _step = null;
        foreach (var timer in _during)
        {
            timer.Dispose();
        }
        _during.Clear();
    }
}
