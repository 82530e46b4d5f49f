using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Zentrova.Engine;
using Zentrova.Game;

namespace Zentrova.App;

/// <summary>
/// Measures what the window costs while nobody plays: once the lobby has settled, the process's CPU time and
/// the frames drawn over a stretch of real time; prints one line and quits.
/// </summary>
internal sealed class Idle_Meter : Component
{
    public const float SETTLE_SECONDS = 5;
    private double _seconds = 10;

    public void Configure(double seconds)
    {
        _seconds = seconds;
        GameObject.DontDestroyOnLoad(GameObject);
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        while (SceneManager.ActiveScene.Name != Scene_Names.LOBBY) yield return null;
        yield return new WaitForSeconds(SETTLE_SECONDS);
        var host = EngineHost.Current!;
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        long drawn = host.FramesDrawn, run = host.FramesRun;
        while (clock.Elapsed.TotalSeconds < _seconds) yield return null;
        process.Refresh();
        double share = (process.TotalProcessorTime - cpu).TotalSeconds / clock.Elapsed.TotalSeconds * 100;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"idle in the lobby over {clock.Elapsed.TotalSeconds:0.0} s: {share:0.0}% of one core, {host.FramesDrawn - drawn} frames drawn of {host.FramesRun - run} run"));
        Application.Quit();
    }
}
