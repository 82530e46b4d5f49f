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
        foreach (var (button, seconds) in options.Presses) StartCoroutine(Press(button, seconds));
    }

    /// <summary>The longest a press waits for its button to come out from under whatever covers it.</summary>
    private const float PressPatience = 15;

    private static IEnumerator Press(string name, double seconds)
    {
        yield return new WaitForSeconds((float)seconds);
        // Only what the player could press: shown, not disabled, and not covered (an advertisement, a prompt).
        for (float waited = 0; waited < PressPatience; waited += Time.DeltaTime)
        {
            var button = SceneManager.ActiveScene.RootObjects
                .SelectMany(r => r.GetComponentsInChildren<Zentrova.Engine.UI.Button>())
                .FirstOrDefault(b => b.GameObject.Name == name);
            if (button is { IsActiveAndEnabled: true } && button.IsInteractable() && IsOnTop(button.GameObject))
            {
                button.OnClick.Invoke();
                yield break;
            }
            yield return null;
        }
        Log.Warning($"No button '{name}' to press");
    }

    private static bool IsOnTop(GameObject target)
    {
        for (var hit = Zentrova.Engine.UI.UiSystem.Raycast(target.Transform.ScreenRect.Center)?.Transform; hit != null; hit = hit.Parent)
            if (hit.GameObject == target) return true;
        return false;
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
