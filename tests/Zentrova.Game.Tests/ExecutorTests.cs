/*
 * Checks the Executor's static queues, which carry calls from other threads into the engine's
 * frames. Step takes at most one call with a parameter and then one without, while the two
 * scene-load queues are emptied in a single run when a scene is loaded. Most tests call Step
 * directly; the last two drive it through a HeadlessHost. Because the queues and the pause flag
 * are shared by the whole process, each test starts and ends with a reset.
 */
using Zentrova.Engine;
using Zentrova.Engine.Headless;
using Zentrova.Game;

namespace Zentrova.Game.Tests;

public sealed class ExecutorTests : IDisposable
{
    /// <summary>
    /// The calls write here as they run, so the content shows both which calls ran and in what
    /// order.
    /// </summary>
    private readonly List<string> _ran = new();

    public ExecutorTests() => Reset();

    public void Dispose() => Reset();

    /// <summary>
    /// The scene-load queues are cleared on their own besides Clear, and Resume undoes a pause that
    /// would otherwise hold back the next test's calls.
    /// </summary>
    private static void Reset()
    {
        Executor.Clear();
        Executor.LoadLevelQueueParam.Clear();
        Executor.LoadLevelQueueEmpty.Clear();
        Executor.Resume();
    }

    private Action<object?> Record => p => _ran.Add($"p:{p}");
    private Action RecordEmpty(string name) => () => _ran.Add(name);

    [Fact]
    public void Each_frame_runs_one_call_of_each_kind()
    {
        for (int i = 0; i < 3; i++)
        {
            Executor.QueueExecution(Record, i);
            Executor.QueueExecution(RecordEmpty($"e{i}"));
        }

        Executor.Step();

        Assert.Equal(["p:0", "e0"], _ran);
        Assert.Equal(2, Executor.ExecutionQueueParam.Count);
        Assert.Equal(2, Executor.ExecutionQueueEmpty.Count);
    }

    [Fact]
    public void Ten_replies_queued_at_once_run_over_ten_frames_in_order()
    {
        // Pushed from another thread, as the room-server library does.
        var network = new Thread(() => { for (int i = 0; i < 10; i++) Executor.QueueExecution(Record, i); });
        network.Start();
        // Waiting for the thread puts all ten calls in the queue before the first frame, so the
        // count per frame does not depend on timing.
        network.Join();

        for (int frame = 1; frame <= 10; frame++)
        {
            Executor.Step();
            Assert.Equal(frame, _ran.Count);
        }
        Executor.Step();

        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"p:{i}"), _ran);
    }

    [Fact]
    public void While_paused_calls_wait_and_then_run_one_per_frame()
    {
        Executor.Pause();
        Executor.QueueExecution(Record, "a");
        Executor.QueueExecution(Record, "b");

        Executor.Step();
        Executor.Step();
        // Paused frames use up nothing: both calls are still there after two steps.
        Assert.Empty(_ran);

        Executor.Resume();
        Executor.Step();
        Assert.Equal(["p:a"], _ran);
        Executor.Step();
        Assert.Equal(["p:a", "p:b"], _ran);
    }

    [Fact]
    public void Clear_during_a_call_removes_only_the_calls_still_waiting()
    {
        Executor.QueueExecution(_ =>
        {
            _ran.Add("leaving screen");
            Executor.Clear();
            _ran.Add("still finishes");
        }, null);
        Executor.QueueExecution(Record, "for the old screen");
        Executor.QueueExecution(RecordEmpty("old parameterless"));
        Executor.QueueExecution(RecordEmpty("old parameterless 2"));

        Executor.Step();
        Executor.Step();

        // The parameterless call of the first frame was popped after the clear, so nothing else ran.
        Assert.Equal(["leaving screen", "still finishes"], _ran);
    }

    [Fact]
    public void An_entry_without_an_action_is_dropped()
    {
        // Pushed straight into the queue to get an entry with no action behind it.
        Executor.ExecutionQueueParam.Push(null, "orphan");
        Executor.QueueExecution(Record, "next");

        Executor.Step();
        // The orphan uses up its frame's turn, so "next" has to wait for the following step.
        Assert.Empty(_ran);
        Assert.Equal(1, Executor.ExecutionQueueParam.Count);

        Executor.Step();
        Assert.Equal(["p:next"], _ran);
    }

    [Fact]
    public void A_failing_call_is_logged_and_the_frame_goes_on()
    {
        Executor.QueueExecution(_ => throw new InvalidOperationException("bad reply"), null);
        Executor.QueueExecution(RecordEmpty("after"));

        Executor.Step();

        // The exception from the first queue must not keep the same frame from serving the second
        // one.
        Assert.Equal(["after"], _ran);
        // The log is a shared list, so it is locked while it is being searched.
        lock (Globals.General.LOG) Assert.Contains(Globals.General.LOG, l => l.Contains("bad reply"));
    }

    [Fact]
    public void Scene_load_queues_run_all_at_once_when_the_next_scene_is_built()
    {
        using var host = new HeadlessHost();
        Executor.EnsureRunning();
        SceneManager.Register("next", () => _ran.Add("built"));
        Executor.ExecuteOnLevelLoad(Record, 1);
        Executor.LoadLevelQueueParam.Push(null, "no action");
        Executor.ExecuteOnLevelLoad(Record, 2);
        Executor.ExecuteOnLevelLoad(RecordEmpty("empty"));
        // This call queues another while the queue is being emptied. If the run took in new
        // entries as well, "for the load after" would show up in the list below.
        Executor.ExecuteOnLevelLoad(_ => Executor.ExecuteOnLevelLoad(Record, "for the load after"), null);

        // An ordinary frame must leave the scene-load queues alone.
        host.Step();
        Assert.Empty(_ran);

        SceneManager.LoadScene("next");

        // An entry without an action does not hold back the ones behind it; a call queued during the run waits for the next load.
        Assert.Equal(["built", "p:1", "p:2", "empty"], _ran);
        Assert.Equal(1, Executor.LoadLevelQueueParam.Count);
    }

    [Fact]
    public void Frames_of_the_engine_step_the_queues_once_even_with_two_executors()
    {
        // Three requests for an executor are made here, one through EnsureRunning and two as
        // components. If each of them stepped the queues, one frame would run more than one call.
        using var host = new HeadlessHost();
        new GameObject("scene executor").AddComponent<Executor>();
        Executor.EnsureRunning();
        new GameObject("another scene executor").AddComponent<Executor>();
        for (int i = 0; i < 3; i++) Executor.QueueExecution(Record, i);

        host.Step();
        Assert.Equal(["p:0"], _ran);
        host.Step();
        Assert.Equal(["p:0", "p:1"], _ran);
    }
}
