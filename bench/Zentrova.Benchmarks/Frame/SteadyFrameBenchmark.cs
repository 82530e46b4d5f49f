using BenchmarkDotNet.Attributes;
using Zentrova.Engine;
using Zentrova.Engine.Headless;
using Zentrova.Game;
using Zentrova.Benchmarks.Text;

namespace Zentrova.Benchmarks.Frame;

/// <summary>
/// One frame of the lobby at rest, with an accept prompt open and the debug overlay showing its status and
/// its log: the screen a tester leaves running. Nothing changes between frames, so a frame should allocate
/// nothing. The overlay reads the memory once a second and rebuilds its status text only when the reading in
/// MB changes; whatever that costs falls into the per-frame average.
/// </summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmark
{
    public const int LogEntries = 40;
    public const int WarmUpFrames = 60;

    private HeadlessHost _host = null!;
    private bool _wasLiveMode;

    [GlobalSetup]
    public void Setup()
    {
        _host = StartLobby(out _wasLiveMode);
        _host.Step(WarmUpFrames);
    }

    /// <summary>The lobby with its prompt, overlay and log, before any warm-up frame; shared with the allocation probe.</summary>
    internal static HeadlessHost StartLobby(out bool wasLiveMode)
    {
        Log.WriteToConsole = false;
        wasLiveMode = Globals.General.IS_LIVE_MODE;
        // Only a build that is not live carries the debug overlay.
        Globals.General.IS_LIVE_MODE = false;
        var host = new HeadlessHost();
        Executor.Clear();
        Executor.Resume();
        Game_Scenes.Register();
        SceneManager.LoadScene(Scene_Names.LOBBY);
        host.Step();

        lock (Globals.General.LOG)
        {
            Globals.General.LOG.Clear();
            for (int i = 0; i < LogEntries; i++)
                Globals.General.LOG.Add($"entry {i}: lobby room update received, {i * 7 % 13} users");
        }

        var prompt = Object_Mapper.FindObjectOfType<UI_Manager>()?.GetPrompt<Prompt_Accept>(false)
            ?? throw new InvalidOperationException("No accept prompt");
        prompt.Setup(FixMultilineBenchmark.LongestCatalogueText().Text);

        var overlay = Object_Mapper.FindObjectOfType<Debug_UI>() ?? Debug_UI.Create();
        if (!overlay._display) overlay.ToggleDisplay();
        if (!overlay._log) overlay.ToggleLog();
        return host;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Globals.General.IS_LIVE_MODE = _wasLiveMode;
    }

    [Benchmark]
    public void SteadyFrame() => _host.Step();

    /// <summary>A quick reading without the benchmark runner: bytes the main thread allocates per steady frame.</summary>
    public static double BytesPerFrame(int frames)
    {
        var host = StartLobby(out var wasLiveMode);
        try
        {
            host.Step(WarmUpFrames);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(frames);
            return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        }
        finally
        {
            host.Dispose();
            Globals.General.IS_LIVE_MODE = wasLiveMode;
        }
    }
}
