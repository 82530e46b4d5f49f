using Zentrova.Engine.Backend;
using Zentrova.Engine.UI;
using static Raylib_cs.Raylib;

namespace Zentrova.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed partial class RaylibBackendOptions
{
    /// <summary>Size of the first window, before any size is remembered.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The smallest window: the game's smallest text (22 reference units) is still 16 pixels high.</summary>
    public int MinWidth { get; init; } = 960;
    public int MinHeight { get; init; } = 540;
    /// <summary>
    /// Asks for 4x multisampling: smooth edges on rounded panels and circles. Off under a software rasteriser,
    /// where it about doubles the cost of every frame drawn.
    /// </summary>
    public bool Antialiasing { get; init; } = !SoftwareRendering();
    public bool VSync { get; init; } = true;
    /// <summary>Keeps the window's size and full-screen state in window.json in the data folder.</summary>
    public bool RememberWindow { get; init; } = true;
    /// <summary>False keeps every voice silent without trying the sound device.</summary>
    public bool OpenAudioDevice { get; init; } = true;
    /// <summary>Font atlas height in pixels.</summary>
    public int FontBaseSize { get; init; } = 64;
    /// <summary>Raylib's own messages at this level and above reach standard output.</summary>
    public Raylib_cs.TraceLogLevel NativeLogLevel { get; init; } = Raylib_cs.TraceLogLevel.Warning;
}

public sealed partial class RaylibBackendOptions
{
    /// <summary>Whether OpenGL is told to rasterise in software (Mesa's llvmpipe or softpipe), as under xvfb-run.</summary>
    public static bool SoftwareRendering()
    {
        var always = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (always is "1" or "true" or "yes") return true;
        var driver = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        return driver is "llvmpipe" or "softpipe" or "swr";
    }
}

/// <summary>
/// The desktop backend: a Raylib window with drawing, fonts, pictures, input, sound and the clipboard.
/// Everything here runs on the main thread, the one that created it.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private readonly RaylibWindow _window;
    private readonly RaylibFonts _fonts;
    private readonly RaylibTextures _textures = new();
    private readonly RaylibAudio _audio;
    private readonly RaylibInput _input;
    private bool _disposed;

    /// <summary>Opens the window. Throws when no window can be opened at all (no display, no OpenGL).</summary>
    public RaylibBackend(string title, RaylibBackendOptions? options = null)
    {
        options ??= new RaylibBackendOptions();
        SetTraceLogLevel(options.NativeLogLevel);
        _window = new RaylibWindow(title, options, () => _audio?.Pump());
        _fonts = new RaylibFonts { BaseSize = options.FontBaseSize };
        _audio = new RaylibAudio(options.OpenAudioDevice);
        Renderer = new RaylibRenderer(_fonts, _textures) { FeatherEdges = !options.Antialiasing };
        _input = new RaylibInput { FullScreenPressed = _window.ToggleFullScreen };
    }

    public IWindow Window => _window;
    public RaylibWindow NativeWindow => _window;
    public IRenderer Renderer { get; }
    public IFontBackend Fonts => _fonts;
    public ITextureBackend Textures => _textures;
    public IAudioBackend Audio => _audio;
    public IInputSource Input => _input;
    public IClipboard Clipboard { get; } = new RaylibClipboard();

    /// <summary>
    /// Loads the game's regular font (a Hebrew face, then a Latin face for what Hebrew lacks) from
    /// <c>fonts/</c> under the assets folder and makes it <see cref="Font.Default"/>. Missing files are
    /// logged; with none at all the labels fall back to Raylib's built-in font.
    /// </summary>
    public Font LoadDefaultFont(string assetsFolder, IEnumerable<int>? extraCodepoints = null)
    {
        var font = LoadFont(assetsFolder, bold: false, extraCodepoints);
        Font.Default = font;
        return font;
    }

    /// <summary>The regular or bold pair of faces, with <see cref="DefaultFont.Codepoints"/> and any extra ones.</summary>
    public Font LoadFont(string assetsFolder, bool bold, IEnumerable<int>? extraCodepoints = null)
    {
        var codepoints = new HashSet<int>(DefaultFont.Codepoints);
        if (extraCodepoints != null) codepoints.UnionWith(extraCodepoints);
        var files = (bold ? DefaultFont.BoldFiles : DefaultFont.RegularFiles)
            .Select(f => Path.Combine(assetsFolder, DefaultFont.Folder, f)).ToArray();
        return Font.Load(Fonts, bold ? "Noto Sans Bold" : "Noto Sans", files, codepoints);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Everything that lives on the GPU or the sound device goes before the window and its context.
        _fonts.UnloadAll();
        _textures.UnloadAll();
        _audio.Dispose();
        _window.Dispose();
    }
}

/// <summary>The vendored font files and the characters the game draws with them.</summary>
public static class DefaultFont
{
    public const string Folder = "fonts";
    public static readonly IReadOnlyList<string> RegularFiles = ["NotoSansHebrew-Regular.ttf", "NotoSans-Regular.ttf"];
    public static readonly IReadOnlyList<string> BoldFiles = ["NotoSansHebrew-Bold.ttf", "NotoSans-Bold.ttf"];

    /// <summary>Hebrew with its marks and presentation forms, ASCII, Latin-1, general punctuation, ₪ and €.</summary>
    public static readonly IReadOnlyCollection<int> Codepoints = Build();

    private static int[] Build()
    {
        var set = new List<int>();
        void Range(int first, int last) { for (int c = first; c <= last; c++) set.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x0590, 0x05FF);
        Range(0xFB1D, 0xFB4F);
        // Direction marks and joiners: taken from the file so they measure as nothing.
        Range(0x200B, 0x200F);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        set.Add(0x20AA);
        set.Add(0x20AC);
        set.Add(0x2122);
        return set.ToArray();
    }
}
