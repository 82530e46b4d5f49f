using Zentrova.Engine.Backend;
using Zentrova.Engine.UI;

namespace Zentrova.Engine;

/// <summary>
/// Runs the game one frame at a time: clock, input, scene loading, components and timed sequences,
/// then drawing. The windowed and the headless game are this same host over different backends.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly InputFrame _input = new();
    private readonly FrameRecorder _recorder = new();
    private (int W, int H) _drawnSize;
    // Every capture asked for during a frame is written from that frame: one must not replace another.
    private readonly List<string> _screenshotPaths = new();

    public EngineHost(IBackend backend, IFrameClock? clock = null)
    {
        if (Current != null) throw new InvalidOperationException("An engine host is already running");
        Backend = backend;
        Current = this;
        World.Reset();
        SceneManager.Reset();
        Resources.Reset();
        RemotePictures.Reset();
        UiSystem.Reset();
        Application.Reset();
        Time.Use(clock ?? new RealClock());
        Screen.Window = backend.Window;
        backend.Window.TargetFrameRate = Application.TargetFrameRate;
    }

    public static EngineHost? Current { get; private set; }
    public IBackend Backend { get; }
    public Color ClearColor { get; set; } = new(0.53f, 0.81f, 0.98f);
    public InputFrame LastInput => _input;

    /// <summary>Frames run since the host started.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Frames that were drawn and presented since the host started.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Runs one frame.</summary>
    public void Frame()
    {
        FramesRun++;
        Backend.Window.BeginFrame();
        Time.BeginFrame();
        _input.BeginFrame();
        try { Backend.Input.Poll(_input); }
        catch (Exception e) { Log.Error($"Input failed: {e.Message}"); }
        UiSystem.ProcessInput(_input);
        SceneManager.Step();
        RemotePictures.DeliverFinished();
        World.UpdateComponents();

        var window = Backend.Window;
        if (window.KeepsLastFrame)
        {
            // Nothing moved, blinked or changed: the picture on screen is already this frame.
            _recorder.Begin();
            _recorder.Clear(ClearColor);
            UiSystem.Draw(_recorder);
            var size = (window.Width, window.Height);
            if (_recorder.SameAsPrevious() && size == _drawnSize && _screenshotPaths.Count == 0 && FramesDrawn > 0)
            {
                window.EndFrame();
                return;
            }
            _drawnSize = size;
            window.BeginDraw();
            _recorder.Replay(Backend.Renderer);
        }
        else
        {
            window.BeginDraw();
            Backend.Renderer.Clear(ClearColor);
            UiSystem.Draw(Backend.Renderer);
        }

        // Taken before the frame is presented: a window's back buffer is undefined once it is swapped.
        if (_screenshotPaths.Count > 0)
        {
            var paths = _screenshotPaths.ToArray();
            _screenshotPaths.Clear();
            foreach (var path in paths)
            {
                try
                {
                    if (!Backend.Window.CaptureScreenshot(path)) Log.Warning($"Screenshot '{path}' could not be taken");
                }
                catch (Exception e) { Log.Warning($"Screenshot '{path}' failed: {e.Message}"); }
            }
        }
        FramesDrawn++;
        Backend.Window.EndFrame();
    }

    /// <summary>Runs frames until the window closes or the game quits.</summary>
    public void Run()
    {
        while (!Backend.Window.CloseRequested && !Application.IsQuitting && !Application.QuitRequested) Frame();
        if (!Application.IsQuitting) Application.Quit();
    }

    internal void RequestScreenshot(string path)
    {
        if (!_screenshotPaths.Contains(path)) _screenshotPaths.Add(path);
    }

    public void Dispose()
    {
        if (Current != this) return;
        if (!Application.IsQuitting) Application.Quit();
        World.Reset();
        SceneManager.Reset();
        UiSystem.Reset();
        Current = null;
        Screen.Window = null;
        Font.Default = null;
        Backend.Dispose();
    }
}
