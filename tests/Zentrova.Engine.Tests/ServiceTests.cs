/*
 * Tests the engine's services around the frame loop: pictures and sounds, saved preferences, web
 * addresses, audio playback, screenshots, quitting and the claim on a data folder. Most tests
 * start a HeadlessHost, call one service, and read the outcome from its result, from the captured
 * log or from a TempFolder. Resources.AssetRoot, Application.PersistentDataPath and
 * Application.UrlOpener are static, so a test that changes one resets it in a finally block, or it
 * would leak into later tests. Playback time and captures advance as the host steps, which lets
 * tests count frames exactly.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests;

/// <summary>A fresh folder under the system's temporary folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("zentrova-engine-tests-").FullName;
    /// <summary>
    /// System.IO.Path is written in full because Path here means the string property above.
    /// </summary>
    public string File(string relative) => System.IO.Path.Combine(Path, relative);
    public void Dispose()
    {
        // An IOException, such as one for a file still in use, is swallowed so that failed
        // cleaning does not fail the test. Other exceptions still come through.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public class ResourceTests
{
    [Fact]
    public void A_missing_picture_gives_a_stand_in_and_one_warning()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();

        var sprite = Resources.LoadSprite("pictures/missing-for-test");
        var again = Resources.LoadSprite("pictures/missing-for-test");

        Assert.True(sprite.IsFallback);
        Assert.Same(sprite, again);
        Assert.Equal(1, log.CountOf(LogLevel.Warning, "pictures/missing-for-test"));
    }

    [Fact]
    public void Unloading_forgets_stand_ins_so_a_picture_that_came_since_is_found_and_keeps_the_rest()
    {
        using var folder = new TempFolder();
        // The old root is put back in the finally block. The folder is declared outside the try,
        // so it is deleted only after the root no longer points at it.
        var oldRoot = Resources.AssetRoot;
        try
        {
            using var host = new HeadlessHost();
            Resources.AssetRoot = folder.Path;
            Resources.RegisterSprite("pictures/kept-for-test", () => Sprite.FromPainter("kept", Vector2.One, (_, _, _) => { }));
            var kept = Resources.LoadSprite("pictures/kept-for-test");
            Assert.True(Resources.LoadSprite("pictures/late-for-test").IsFallback);
            Directory.CreateDirectory(folder.File("pictures"));
            // Two bytes are enough here: in a headless run the file counts as a picture without
            // holding a whole one.
            System.IO.File.WriteAllBytes(folder.File("pictures/late-for-test.png"), [0x89, 0x50]);
            Assert.True(Resources.LoadSprite("pictures/late-for-test").IsFallback); // still the stand-in kept before

            Resources.UnloadUnusedAssets();

            Assert.False(Resources.LoadSprite("pictures/late-for-test").IsFallback);
            Assert.Same(kept, Resources.LoadSprite("pictures/kept-for-test"));
        }
        finally { Resources.AssetRoot = oldRoot; }
    }

    [Fact]
    public void A_stand_in_picture_is_drawn_as_a_quiet_tile()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var image = Ui.Panel(Ui.Canvas(), 0, 0, 100, 100);
        image.Sprite = Resources.LoadSprite("pictures/also-missing");

        host.Step();

        Assert.Single(host.Backend.HeadlessRenderer.Fills);
    }

    [Fact]
    public void A_registered_painter_draws_the_picture_for_its_path()
    {
        using var host = new HeadlessHost();
        var painted = new List<Rect>();
        Resources.RegisterSprite("pictures/painted-for-test",
            () => Sprite.FromPainter("painted", new Vector2(50, 50), (_, rect, _) => painted.Add(rect)));
        var image = Ui.Panel(Ui.Canvas(), 10, 20, 100, 50);

        image.Sprite = Resources.LoadSprite("pictures/painted-for-test");
        host.Step();

        Assert.False(image.Sprite.IsFallback);
        // The painter gets the image's rectangle on screen, not the sprite's natural 50x50. At
        // this window size a reference unit is one pixel, so the numbers match the panel's.
        Assert.Equal([new Rect(10, 20, 100, 50)], painted);
    }

    [Fact]
    public void A_painter_that_fails_is_logged_and_a_stand_in_is_used()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        Resources.RegisterSprite("pictures/broken-painter-for-test", () => throw new InvalidOperationException("cannot paint"));

        var sprite = Resources.LoadSprite("pictures/broken-painter-for-test");

        Assert.True(sprite.IsFallback);
        Assert.True(log.Has(LogLevel.Error, "cannot paint"));
    }

    [Fact]
    public void A_picture_file_under_the_assets_folder_is_used_before_a_painter()
    {
        using var folder = new TempFolder();
        var oldRoot = Resources.AssetRoot;
        try
        {
            using var host = new HeadlessHost();
            Resources.AssetRoot = folder.Path;
            Directory.CreateDirectory(folder.File("pictures"));
            System.IO.File.WriteAllBytes(folder.File("pictures/star.png"), [0x89, 0x50]);
            Resources.RegisterSprite("pictures/star", () => Sprite.FromPainter("star", Vector2.One, (_, _, _) => { }));

            var sprite = Resources.LoadSprite("pictures/star");

            // The painter is registered for the same path, so a texture shows that the file won.
            Assert.NotNull(sprite.Texture);
            Assert.False(sprite.IsFallback);
        }
        finally { Resources.AssetRoot = oldRoot; }
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("pictures/../../outside")]
    [InlineData("ABSOLUTE_SIBLING")]
    [InlineData("")]
    [InlineData("   ")]
    public void A_path_that_leaves_the_assets_folder_is_never_read(string path)
    {
        using var folder = new TempFolder();
        var oldRoot = Resources.AssetRoot;
        try
        {
            using var log = new LogCapture();
            using var host = new HeadlessHost();
            var root = folder.File("assets");
            Directory.CreateDirectory(root);
            // The sibling's name starts with the name of the root, so comparing the paths as plain
            // text prefixes would wrongly take assets2 as lying inside assets.
            Directory.CreateDirectory(folder.File("assets2"));
            System.IO.File.WriteAllBytes(folder.File("outside.png"), [1]);
            System.IO.File.WriteAllBytes(folder.File("assets2/outside.png"), [1]);
            Resources.AssetRoot = root;
            // An attribute can hold only constants, so this marker is swapped for the absolute
            // path once the folder is known.
            if (path == "ABSOLUTE_SIBLING") path = folder.File("assets2/outside");

            Assert.True(Resources.LoadSprite(path).IsFallback);
            // FindFile is asked as well, since it is where a path becomes a file and can be called
            // without LoadSprite.
            Assert.Null(Resources.FindFile(path, ".png"));
        }
        finally { Resources.AssetRoot = oldRoot; }
    }

    [Fact]
    public void No_path_at_all_gives_a_stand_in_and_no_sound()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();

        Assert.True(Resources.LoadSprite(null!).IsFallback);
        Assert.Null(Resources.LoadClip(null!));
    }

    [Fact]
    public void A_missing_sound_is_null_with_a_warning_and_a_registered_one_is_made()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        Resources.RegisterClip("sounds/beep-for-test", () => AudioClip.Tone("beep", 880, 0.1f));

        Assert.Null(Resources.LoadClip("sounds/missing-for-test"));
        Assert.True(log.Has(LogLevel.Warning, "sounds/missing-for-test"));
        Assert.Equal("beep", Resources.LoadClip("sounds/beep-for-test")?.Name);
    }
}

public class PreferenceTests
{
    [Fact]
    public void Values_survive_a_reload_from_the_file_in_the_data_folder()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost();
        try
        {
            Application.PersistentDataPath = folder.Path;
            // No separate save is called: SetInt and DeleteKey have to reach the file by
            // themselves for Reload to find the result.
            Preferences.SetInt("sound", 0);
            Preferences.SetInt("coins", 1250);
            Preferences.SetInt("gone", 1);
            Preferences.DeleteKey("gone");

            Preferences.Reload();

            // The default of 1 differs from the stored 0, so a stored zero must not be taken for a
            // missing value.
            Assert.Equal(0, Preferences.GetInt("sound", 1));
            Assert.Equal(1250, Preferences.GetInt("coins"));
            Assert.False(Preferences.HasKey("gone"));
            Assert.Equal(7, Preferences.GetInt("gone", 7));
            Assert.True(File.Exists(folder.File("preferences.json")));
        }
        finally { Application.PersistentDataPath = null!; }
    }

    /// <summary>
    /// The cases cover text that is not JSON, a value of the wrong type, a root that is not an
    /// object, a number above the int maximum of 2147483647, an object cut short, and an empty
    /// file. They all lead to the same outcome: no values, a warning and no exception.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"coins\": \"many\"}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"coins\": 99999999999}")]
    [InlineData("{\"coins\": 1")]
    [InlineData("")]
    public void A_damaged_file_starts_empty_with_a_warning_and_is_replaced_on_the_next_save(string content)
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        try
        {
            File.WriteAllText(folder.File("preferences.json"), content);
            Application.PersistentDataPath = folder.Path;
            Preferences.Reload();

            Assert.False(Preferences.HasKey("coins"));
            Assert.True(log.Has(LogLevel.Warning, "Preferences"));

            Preferences.SetInt("coins", 5);
            // Reading the file again shows that the damaged content was replaced on disk, and not
            // only in memory.
            Preferences.Reload();
            Assert.Equal(5, Preferences.GetInt("coins"));
        }
        finally { Application.PersistentDataPath = null!; }
    }

    [Fact]
    public void Moving_the_data_folder_reads_the_preferences_kept_there()
    {
        using var first = new TempFolder();
        using var second = new TempFolder();
        using var host = new HeadlessHost();
        try
        {
            Application.PersistentDataPath = first.Path;
            Preferences.SetInt("level", 3);

            // Setting the path is enough to drop the values of the first folder; no Reload is
            // called. Otherwise "level" would still be found here.
            Application.PersistentDataPath = second.Path;

            Assert.False(Preferences.HasKey("level"));
        }
        finally { Application.PersistentDataPath = null!; }
    }
}

public class OpenUrlTests
{
    /// <summary>
    /// The opener gets the address in normal form: scheme and host in lower case and a slash for an
    /// empty path, while the case of the path itself is kept.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/help?a=1", "http://example.com/help?a=1")]
    [InlineData("https://example.com", "https://example.com/")]
    [InlineData("HTTPS://Example.com/Path", "https://example.com/Path")]
    public void Web_addresses_are_passed_to_the_opener(string url, string opened)
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        var original = Application.UrlOpener;
        try
        {
            // Replaces the real opener, so that no browser starts, and records what it was given.
            // OpenUrl passes on its result of true.
            Application.UrlOpener = u => { seen.Add(u); return true; };
            Assert.True(Application.OpenUrl(url));
        }
        finally { Application.UrlOpener = original; }
        Assert.Equal([opened], seen);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("example.com")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_a_web_address_is_refused_and_logged(string? url)
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var seen = new List<string>();
        var original = Application.UrlOpener;
        try
        {
            Application.UrlOpener = u => { seen.Add(u); return true; };
            Assert.False(Application.OpenUrl(url!));
        }
        finally { Application.UrlOpener = original; }
        Assert.Empty(seen);
        Assert.True(log.Has(LogLevel.Warning, "Refused"));
    }

    [Fact]
    public void An_opener_that_fails_is_logged_and_reported_as_not_opened()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var original = Application.UrlOpener;
        try
        {
            // The exception is caught inside OpenUrl and turned into a result of false with a
            // warning, so callers need no try block of their own.
            Application.UrlOpener = _ => throw new InvalidOperationException("no browser");
            Assert.False(Application.OpenUrl("https://example.com"));
        }
        finally { Application.UrlOpener = original; }
        Assert.True(log.Has(LogLevel.Warning, "no browser"));
    }
}

public class AudioTests
{
    private static AudioSource Source(float seconds, bool loop = false)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.Tone("tone", 440, seconds);
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void A_clip_plays_for_its_length_on_the_clock()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var source = Source(0.5f);

        source.Play();
        Assert.True(source.IsPlaying);
        // Four frames of 0.1 seconds use 0.4 of the 0.5, so the clip still plays; the fifth
        // reaches its end.
        host.Step(4);
        Assert.True(source.IsPlaying);
        host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_until_stopped()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var source = Source(0.2f, loop: true);

        source.Play();
        // Twenty frames are 2 seconds, ten times the length of the clip.
        host.Step(20);
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pausing_holds_the_rest_of_the_clip_until_it_is_resumed()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var source = Source(0.5f);
        source.Play();
        host.Step(2);

        source.Pause();
        // Two seconds pass while paused, far more than the clip has left, and none of it may
        // count. Of 0.5 seconds 0.2 were played, so 0.3 remain: two more frames still play and the
        // third ends it.
        host.Step(20);
        Assert.False(source.IsPlaying);

        source.UnPause();
        Assert.True(source.IsPlaying);
        host.Step(2);
        Assert.True(source.IsPlaying);
        host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stopping_pausing_or_playing_nothing_is_harmless()
    {
        using var host = new HeadlessHost();
        var source = new GameObject("speaker").AddComponent<AudioSource>();

        source.Stop();
        source.Pause();
        source.UnPause();
        // There is no clip, so Play has nothing to start and IsPlaying stays false.
        source.Play();

        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sound_stops_when_its_source_is_switched_off_or_destroyed(bool destroy)
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var source = Source(5f);
        source.Play();
        host.Step();

        // The clip lasts 5 seconds and has played 0.1, so it cannot have ended by itself.
        // Switching the object on again must not resume it, and neither way waits for another
        // frame.
        if (destroy) GameObject.Destroy(source.GameObject);
        else { source.GameObject.SetActive(false); source.GameObject.SetActive(true); }

        Assert.False(source.IsPlaying);
    }
}

public class ScreenCaptureTests
{
    [Fact]
    public void A_capture_writes_a_png_of_the_window_size()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(64, 48);
        var path = folder.File("shot.png");

        ScreenCapture.CaptureScreenshot(path);
        // The call only asks for a capture. The file is written in the next step, so code that
        // reads it at once would find nothing.
        Assert.False(File.Exists(path));
        host.Step();

        var bytes = File.ReadAllBytes(path);
        // These eight bytes are the fixed signature that opens a PNG file.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        var chunks = Chunks(bytes);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        var header = chunks[0].Data;
        // The header chunk's data starts with the width and then the height, 4 bytes each,
        // big-endian.
        Assert.Equal(64, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(48, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress)) z.CopyTo(inflated);
        // Each row is one filter byte followed by 3 bytes per pixel, so 48 rows of 193 bytes give
        // 9264.
        Assert.Equal(48 * (1 + 64 * 3), inflated.Length);
    }

    [Fact]
    public void A_capture_into_a_folder_that_does_not_exist_is_logged_and_the_game_goes_on()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        using var host = new HeadlessHost(64, 48);

        ScreenCapture.CaptureScreenshot(folder.File("no/such/folder/shot.png"));
        // The write fails during a step, not in the call above, and the step must log it instead
        // of throwing.
        host.Step(2);

        Assert.True(log.Has(LogLevel.Warning, "shot.png"));
    }

    /// <summary>
    /// Walks the chunks behind the 8 byte signature. Each has a 4 byte length, a 4 byte type, its
    /// data and a 4 byte checksum, so the next one starts 12 + length further on.
    /// </summary>
    private static List<(string Type, byte[] Data)> Chunks(byte[] png)
    {
        var list = new List<(string, byte[])>();
        int at = 8;
        while (at + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            list.Add((type, png[(at + 8)..(at + 8 + length)]));
            at += 12 + length;
        }
        // Ending exactly at the length of the file shows that no bytes are left over or missing.
        Assert.Equal(png.Length, at);
        return list;
    }
}

public class QuitRequestTests
{
    private sealed class FrameCounter : Component
    {
        public int Frames;
        /// <summary>
        /// Starts at -1, which is no thread's id, so a Quitting event that never came fails the
        /// comparison.
        /// </summary>
        public int QuitOnThread = -1;
        protected override void Awake() => Application.Quitting += () => QuitOnThread = Environment.CurrentManagedThreadId;
        // A loop that misses the request must still end, so the test fails instead of hanging.
        protected override void Update() { if (++Frames > 100) Application.Quit(); }
    }

    [Fact]
    public void A_quit_asked_from_another_thread_ends_the_frame_loop_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        var counter = new GameObject("Counter").AddComponent<FrameCounter>();
        host.Step();
        var other = new Thread(Application.RequestQuit);
        other.Start();
        // Waiting for the thread makes sure the request is in before the loop starts, so the frame
        // count below does not depend on timing.
        other.Join();

        host.Host.Run();

        // One frame was stepped before the request, so the loop may run at most one more.
        Assert.True(counter.Frames <= 2, $"the loop ran {counter.Frames} frames after the request");
        Assert.Equal(Environment.CurrentManagedThreadId, counter.QuitOnThread);
    }
}

public class DataFolderTests
{
    /// <summary>
    /// With no profile named, a held base leads to the first free window-N folder, counting from 2.
    /// A named profile has no such way out: if it is held, or its name would lead to another
    /// folder, the claim is null and a problem is reported.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, "")]
    [InlineData(new[] { "" }, null, "profiles/window-2")]
    [InlineData(new[] { "", "profiles/window-2" }, null, "profiles/window-3")]
    [InlineData(new[] { "" }, "dana", "profiles/dana")]
    [InlineData(new[] { "profiles/dana" }, "dana", null)]
    [InlineData(new string[0], "../elsewhere", null)]
    [InlineData(new string[0], "a/b", null)]
    public void A_running_game_holds_its_folder_and_another_takes_its_own(string[] held, string? profile, string? expected)
    {
        using var temp = new TempFolder();
        // ToList makes the claims here and now. Left lazy, they would not yet be held when the
        // claim under test is made. An empty entry becomes a null profile, which claims the base
        // folder.
        var holders = held.Select(h => DataFolder.Claim(temp.Path, h.StartsWith("profiles/", StringComparison.Ordinal) ? h["profiles/".Length..] : null, out _)!).ToList();
        // The claims above stand for games already running; the window-N ones fall back from the held base.
        Assert.All(holders, Assert.NotNull);

        using var claim = DataFolder.Claim(temp.Path, profile, out var problem);

        if (expected == null)
        {
            Assert.Null(claim);
            Assert.NotNull(problem);
        }
        else Assert.Equal(System.IO.Path.Combine(temp.Path, expected).TrimEnd('/'), claim!.Path);
        // Released only now, because the claims had to stay held while the one under test was
        // made.
        foreach (var h in holders) h.Dispose();
    }

    [Fact]
    public void A_folder_let_go_is_held_again_by_the_next_game()
    {
        using var temp = new TempFolder();
        // Disposing the claim is what lets the folder go. Without it the second claim would get a
        // window-N folder and not the base.
        DataFolder.Claim(temp.Path, null, out _)!.Dispose();
        using var again = DataFolder.Claim(temp.Path, null, out _);
        Assert.Equal(temp.Path, again!.Path);
        Assert.True(again.IsDefault);
    }
}
