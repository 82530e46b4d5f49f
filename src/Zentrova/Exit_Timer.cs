using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Takes a screenshot after a while and quits, so the window can be checked without a person.</summary>
internal sealed class Exit_Timer : Component
{
    private LaunchOptions _options = new();

    public void Configure(LaunchOptions options)
    {
        _options = options;
        GameObject.DontDestroyOnLoad(GameObject);
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        double seconds = _options.ExitAfterSeconds > 0 ? _options.ExitAfterSeconds : 5;
        yield return new WaitForSeconds((float)seconds);
        if (_options.ScreenshotPath != null)
        {
            ScreenCapture.CaptureScreenshot(Path.GetFullPath(_options.ScreenshotPath));
            yield return null;
            yield return null;
        }
        Application.Quit();
    }
}
