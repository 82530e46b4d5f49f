using Zentrova.Engine.Backend;

namespace Zentrova.Engine.Headless;

/// <summary>
/// The same host without a window or devices: fixed font metrics, silent voices that play for the clip's
/// length on the frame clock, and input that a test queues.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    public HeadlessBackend(int width = 1280, int height = 720)
    {
        HeadlessWindow = new HeadlessWindow(width, height);
    }

    public HeadlessWindow HeadlessWindow { get; }
    public HeadlessRenderer HeadlessRenderer { get; } = new();
    public HeadlessInput HeadlessInput { get; } = new();
    public HeadlessAudio HeadlessAudio { get; } = new();

    public IWindow Window => HeadlessWindow;
    public IRenderer Renderer => HeadlessRenderer;
    public IFontBackend Fonts { get; } = new FixedFontMetrics();
    public ITextureBackend Textures { get; } = new HeadlessTextures();
    public IAudioBackend Audio => HeadlessAudio;
    public IInputSource Input => HeadlessInput;
    public IClipboard Clipboard { get; } = new MemoryClipboard();

    public void Dispose() { }
}

public sealed class HeadlessWindow(int width, int height) : IWindow
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public bool CloseRequested { get; private set; }
    public int TargetFrameRate { get; set; }
    /// <summary>Off by default: tests look at what every frame draws. On, the host draws only frames that changed.</summary>
    public bool KeepsLastFrame { get; set; }
    /// <summary>Frames whose drawing reached the renderer.</summary>
    public int FramesDrawn { get; private set; }
    public void BeginFrame() { }
    public void BeginDraw() => FramesDrawn++;
    public void EndFrame() { }
    public bool CaptureScreenshot(string path)
    {
        Png.WriteSolid(path, Width, Height, 0xF0, 0xF4, 0xF8);
        return true;
    }
    public void Close() => CloseRequested = true;
}

/// <summary>Every glyph advances half its size; a line is 1.2 times the size. Easy to reason about in tests.</summary>
public sealed class FixedFontMetrics : IFontBackend
{
    public const float AdvanceRatio = 0.5f;
    private int _next;
    public FontHandle? Load(string path, IReadOnlyCollection<int> codepoints) => new FontHandle(++_next);
    public bool HasGlyph(FontHandle font, int codepoint) => true;
    public float Advance(FontHandle font, int codepoint, float size) => size * AdvanceRatio;
    public float LineHeight(FontHandle font, float size) => size * 1.2f;
}

internal sealed class HeadlessTextures : ITextureBackend
{
    private int _next;
    public TextureHandle? Load(string path) => File.Exists(path) ? new TextureHandle(++_next, 64, 64) : null;
    // Nothing is drawn headless: the size from the header is all a texture needs to be.
    public TextureHandle? LoadFromMemory(byte[] data, PictureHeader header) =>
        header.IsValid ? new TextureHandle(++_next, header.Width, header.Height) : null;
}

/// <summary>A filled rectangle as the headless renderer saw it.</summary>
public readonly record struct DrawnFill(Rect Rect, Color Color);

/// <summary>A glyph as the headless renderer saw it.</summary>
public readonly record struct DrawnGlyph(int Codepoint, Vector2 Position, float Size, Color Color);

/// <summary>Counts and keeps what the last frame drew, so a test can tell what was drawn, where and in which order.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    // Cleared, never replaced: keeping a frame's draws must not allocate once the lists have grown.
    private readonly List<DrawnFill> _fills = new();
    private readonly List<DrawnGlyph> _glyphs = new();
    private int _clipDepth;
    public int Shapes { get; private set; }
    public int Glyphs { get; private set; }
    public int Textures { get; private set; }
    public IReadOnlyList<DrawnFill> Fills => _fills;
    public IReadOnlyList<DrawnGlyph> DrawnGlyphs => _glyphs;
    public int ClipDepth => _clipDepth;

    public void Clear(Color color) { Shapes = 0; Glyphs = 0; Textures = 0; _fills.Clear(); _glyphs.Clear(); }
    public void FillRect(Rect rect, Color color, float cornerRadius = 0) { Shapes++; _fills.Add(new DrawnFill(rect, color)); }
    public void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0) => Shapes++;
    public void FillCircle(Vector2 center, float radius, Color color) => Shapes++;
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Shapes++;
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Shapes++;
    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint) => Textures++;
    public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color)
    {
        Glyphs++;
        _glyphs.Add(new DrawnGlyph(codepoint, position, size, color));
    }
    public void PushClip(Rect rect) => _clipDepth++;
    public void PopClip() => _clipDepth--;
}

/// <summary>Input a test queues; each queued step is delivered on one frame.</summary>
public sealed class HeadlessInput : IInputSource
{
    private readonly Queue<Action<InputFrame>> _steps = new();
    private Vector2 _position;
    private bool _held;

    public void Poll(InputFrame frame)
    {
        frame.PointerPosition = _position;
        frame.PointerHeld = _held;
        if (_steps.Count > 0) _steps.Dequeue()(frame);
        _position = frame.PointerPosition;
        _held = frame.PointerHeld;
    }

    public void Enqueue(Action<InputFrame> step) => _steps.Enqueue(step);
    public int Pending => _steps.Count;

    public void PointerDown(Vector2 at) => Enqueue(f => { f.PointerPosition = at; f.PointerHeld = true; f.PointerPressed = true; });
    public void PointerMove(Vector2 to) => Enqueue(f => f.PointerPosition = to);
    public void PointerUp(Vector2 at) => Enqueue(f => { f.PointerPosition = at; f.PointerHeld = false; f.PointerReleased = true; });
    public void Type(string text) => Enqueue(f => { foreach (var r in text.EnumerateRunes()) f.Characters.Add(r.Value); });
    public void Press(Keys keys) => Enqueue(f => f.KeysPressed |= keys);
    public void Scroll(Vector2 at, float wheel) => Enqueue(f => { f.PointerPosition = at; f.Wheel = wheel; });
}

public sealed class HeadlessAudio : IAudioBackend
{
    public bool Available { get; set; } = true;
    public AudioClipData? Load(string path) => null;
    public IAudioVoice CreateVoice() => new HeadlessVoice();
}

/// <summary>A silent voice that is "playing" for the clip's length on the frame clock.</summary>
public sealed class HeadlessVoice : IAudioVoice
{
    private double _endsAt;
    private double _pausedLeft;
    private bool _loop;
    public AudioClipData? Clip { get; private set; }
    public float Volume { get; set; }
    public bool IsPaused { get; private set; }

    public void Play(AudioClipData clip, float volume, bool loop)
    {
        Clip = clip;
        Volume = volume;
        _loop = loop;
        IsPaused = false;
        _endsAt = Time.TimeSinceStart + clip.Length;
    }

    public void Stop() { Clip = null; IsPaused = false; }
    public void Pause() { if (IsPlaying) { _pausedLeft = _endsAt - Time.TimeSinceStart; IsPaused = true; } }
    public void Resume() { if (IsPaused) { IsPaused = false; _endsAt = Time.TimeSinceStart + _pausedLeft; } }
    public bool IsPlaying => Clip != null && !IsPaused && (_loop || Time.TimeSinceStart < _endsAt);
}

internal sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
}
