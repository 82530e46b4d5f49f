using System.Collections;

namespace Zentrova.Engine;

/// <summary>Something a timed sequence can wait for: true while it must keep waiting.</summary>
public abstract class YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits a number of seconds of the frame clock.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly double _until;
    public WaitForSeconds(float seconds) => _until = Time.TimeSinceStart + seconds;
    public override bool KeepWaiting => Time.TimeSinceStart < _until;
}

/// <summary>
/// A wait of the frame clock that one sequence reuses for each of its pauses (yield <c>pause.For(s)</c>), so a
/// sequence that loops for the whole ride allocates nothing per pause. Only one sequence may wait on it at a time.
/// </summary>
public sealed class ReusableWait : YieldInstruction
{
    private double _until;

    public ReusableWait For(float seconds)
    {
        _until = Time.TimeSinceStart + seconds;
        return this;
    }

    public override bool KeepWaiting => Time.TimeSinceStart < _until;
}

/// <summary>Waits until the condition holds; it is checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public override bool KeepWaiting => condition();
}

/// <summary>
/// A running timed sequence. Yield null to wait one frame, a <see cref="YieldInstruction"/>,
/// a nested enumerator, another coroutine, or a scene load operation.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    private readonly Component _owner;
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        _owner = owner;
        _stack.Push(routine);
    }

    public bool IsRunning { get; private set; } = true;

    /// <summary>The frame this sequence last moved on; a wait is never over on the frame it began.</summary>
    internal int LastStepFrame { get; private set; } = -1;
    public override bool KeepWaiting => IsRunning;

    internal void Stop()
    {
        IsRunning = false;
        _stack.Clear();
    }

    /// <summary>Advances the sequence if what it waits on is over. Returns false when it has finished.</summary>
    internal bool Step()
    {
        if (!IsRunning) return false;
        LastStepFrame = Time.FrameCount;
        if (_waitingOn != null && StillWaiting(_waitingOn)) return true;
        _waitingOn = null;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Timed sequence of {_owner} failed: {e}");
                Finish();
                return false;
            }
            if (!IsRunning) return false;
            if (!moved) { _stack.Pop(); continue; }
            var current = top.Current;
            if (current is IEnumerator nested) { _stack.Push(nested); continue; }
            if (current == null) return true; // next frame
            if (StillWaiting(current)) { _waitingOn = current; return true; }
        }
        Finish();
        return false;
    }

    private static bool StillWaiting(object instruction) => instruction switch
    {
        YieldInstruction y => y.KeepWaiting,
        SceneLoadOperation op => !op.IsDone,
        _ => false,
    };

    private void Finish()
    {
        IsRunning = false;
        _owner.ForgetCoroutine(this);
    }
}
