namespace Zentrova.Engine.Backend;

/// <summary>What a platform gives the engine: a window, drawing, fonts, pictures, input, sound and a clipboard.</summary>
public interface IBackend : IDisposable
{
    IWindow Window { get; }
    IRenderer Renderer { get; }
    IFontBackend Fonts { get; }
    ITextureBackend Textures { get; }
    IAudioBackend Audio { get; }
    IInputSource Input { get; }
    IClipboard Clipboard { get; }
}

public interface IWindow
{
    int Width { get; }
    int Height { get; }
    bool CloseRequested { get; }
    int TargetFrameRate { set; }
    /// <summary>Starts a frame, before anything is drawn.</summary>
    void BeginFrame();
    /// <summary>
    /// True when a frame may leave the picture of the last drawn frame on screen by not drawing at all; the host
    /// then draws only frames that differ. The headless window draws every frame, for the tests that look at it.
    /// </summary>
    bool KeepsLastFrame => false;
    /// <summary>Called before the frame's drawing reaches the renderer; not called for a frame left undrawn.</summary>
    void BeginDraw() { }
    /// <summary>Ends the frame, drawn or not, and blocks as the platform needs to keep the target frame rate; the headless window never blocks.</summary>
    void EndFrame();
    /// <summary>Writes the frame drawn so far, as PNG. The host calls it after drawing and before <see cref="EndFrame"/>. False when it cannot.</summary>
    bool CaptureScreenshot(string path);
    void Close();
}

public readonly record struct FontHandle(int Id);
public readonly record struct TextureHandle(int Id, int Width, int Height);

public interface IRenderer
{
    void Clear(Color color);
    void FillRect(Rect rect, Color color, float cornerRadius = 0);
    void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0);
    void FillCircle(Vector2 center, float radius, Color color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    /// <summary>Draws part of a texture: <paramref name="source"/> in texture pixels.</summary>
    void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint);
    void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color);
    void PushClip(Rect rect);
    void PopClip();
}

public interface IFontBackend
{
    /// <summary>Loads a font file with the glyphs it will be asked for; null when the file cannot be read.</summary>
    FontHandle? Load(string path, IReadOnlyCollection<int> codepoints);
    bool HasGlyph(FontHandle font, int codepoint);
    /// <summary>Horizontal advance of one glyph at a pixel size.</summary>
    float Advance(FontHandle font, int codepoint, float size);
    float LineHeight(FontHandle font, float size);
}

public interface ITextureBackend
{
    TextureHandle? Load(string path);
    /// <summary>Decodes a picture already checked to be a PNG or JPEG of <paramref name="header"/>; null when it cannot.</summary>
    TextureHandle? LoadFromMemory(byte[] data, PictureHeader header);
}

public interface IAudioBackend
{
    /// <summary>False when no sound device opened: every voice is silent but still answers.</summary>
    bool Available { get; }
    AudioClipData? Load(string path);
    IAudioVoice CreateVoice();
}

/// <summary>Decoded sound: mono samples from -1 to 1.</summary>
public sealed class AudioClipData(float[] samples, int sampleRate)
{
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => SampleRate == 0 ? 0 : (float)Samples.Length / SampleRate;
    /// <summary>Set by a backend that uploads the clip once.</summary>
    public object? NativeHandle { get; set; }
}

public interface IAudioVoice
{
    void Play(AudioClipData clip, float volume, bool loop);
    void Stop();
    void Pause();
    void Resume();
    float Volume { set; }
    bool IsPlaying { get; }
}

public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>Keys the widgets react to.</summary>
[Flags]
public enum Keys
{
    None = 0,
    Backspace = 1,
    Enter = 2,
    Escape = 4,
    Delete = 8,
    Left = 16,
    Right = 32,
    Tab = 64,
    FullScreen = 128,
}

/// <summary>The input of one frame, filled by the backend.</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    public float Wheel;
    public Keys KeysPressed;
    public readonly List<int> Characters = new();

    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
        KeysPressed = Keys.None;
        Characters.Clear();
    }
}

public interface IInputSource
{
    void Poll(InputFrame frame);
}
