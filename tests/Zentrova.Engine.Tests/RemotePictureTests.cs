/*
 * Tests downloading pictures by address, against a PictureServer that serves prepared pages and
 * counts the requests for each. Fetch carries the common path: it starts a download, awaits its
 * task, checks that the callback has not run yet, then steps the host and returns the sprite. The
 * awaited task therefore marks the end of the transfer, and the frame step marks the delivery. Hit
 * counts tell a picture that is kept from one that is asked for again, and log lines tell why a
 * picture was refused.
 */
using System.Buffers.Binary;
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;
using Page = Zentrova.Engine.Tests.PictureServer.Page;

namespace Zentrova.Engine.Tests;

public class RemotePictureTests
{
    /// <summary>
    /// The expected log texts spell this out as 65536, so the two must change together.
    /// </summary>
    private const long Limit = 64 * 1024;

    private static readonly byte[] SmallPng = Png.EncodeRgb(3, 2, new byte[3 * 2 * 3]);

    // Start of image, a JFIF segment, then a baseline frame header of 40x30 (height first).
    private static readonly byte[] SmallJpeg =
    [
        0xFF, 0xD8,
        0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
        0xFF, 0xC0, 0x00, 0x11, 0x08, 0x00, 0x1E, 0x00, 0x28, 0x03, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1,
        0xFF, 0xD9,
    ];

    /// <summary>
    /// A PNG starts with an 8 byte signature, then 4 bytes of chunk length and 4 of chunk type, so
    /// the width is at 16 and the height at 20, both big-endian. It writes into a clone because
    /// SmallPng is shared with other pages.
    /// </summary>
    private static byte[] PngHeaderOfSize(int width, int height)
    {
        var data = (byte[])SmallPng.Clone();
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(20), height);
        return data;
    }

    /// <summary>
    /// The broken page carries a good picture, so only its status can refuse it. The two large
    /// pages start with a good picture and pass Limit through the zeros added behind it.
    /// </summary>
    private static PictureServer Server() => new PictureServer()
        .Serve("small.png", new Page(200, SmallPng, "image/png"))
        .Serve("small.jpg", new Page(200, SmallJpeg, "image/jpeg"))
        .Serve("page.html", new Page(200, "<html>not a picture</html>"u8.ToArray(), "text/html"))
        .Serve("gone.png", new Page(404, "gone"u8.ToArray(), "text/plain"))
        .Serve("broken.png", new Page(500, SmallPng, "image/png"))
        .Serve("large.png", new Page(200, [.. SmallPng, .. new byte[Limit]], "image/png"))
        .Serve("large-unannounced.png", new Page(200, [.. SmallPng, .. new byte[Limit]], "image/png", Chunked: true))
        .Serve("enormous.png", new Page(200, PngHeaderOfSize(100_000, 100_000), "image/png"));

    /// <summary>Downloads and steps one frame, which is when the result must arrive.</summary>
    private static async Task<Sprite> Fetch(HeadlessHost host, string address)
    {
        Sprite? got = null;
        var ready = RemotePictures.Download(address, s => got = s, Limit);
        Assert.Null(got); // never during the call, even for a refused address
        await ready;
        Assert.Null(got); // only in the frame's step, on the main thread
        host.Step();
        return got ?? throw new Xunit.Sdk.XunitException("the callback did not run in the next frame");
    }

    [Theory]
    [InlineData("small.png", 3, 2)]
    [InlineData("small.jpg", 40, 30)]
    public async Task A_picture_is_delivered_on_a_later_frame_at_its_own_size_and_kept_for_the_run(string path, int width, int height)
    {
        using var server = Server();
        using var host = new HeadlessHost();

        var first = await Fetch(host, server.Url(path));
        // This goes through Fetch as well, so even a picture already kept must wait for the next
        // frame before its callback runs.
        var again = await Fetch(host, server.Url(path));

        Assert.False(first.IsFallback);
        Assert.Equal(new Vector2(width, height), first.NaturalSize);
        Assert.Same(first, again);
        Assert.Equal(1, server.Hits(path));
    }

    [Theory]
    [InlineData("gone.png", "404")]
    [InlineData("broken.png", "500")]
    [InlineData("page.html", "not a PNG or JPEG")]
    [InlineData("large.png", "bytes is more than the 65536 allowed")] // refused on its announced length
    [InlineData("large-unannounced.png", "more than the 65536 bytes allowed")] // counted while reading
    [InlineData("enormous.png", "100000x100000")]
    public async Task A_picture_that_cannot_be_had_gives_the_stand_in_and_a_log_line(string path, string reason)
    {
        using var log = new LogCapture();
        using var server = Server();
        using var host = new HeadlessHost();

        var sprite = await Fetch(host, server.Url(path));

        Assert.True(sprite.IsFallback);
        // Checked before the second fetch below, which may log a line of its own for the same
        // path.
        var line = Assert.Single(log.Entries, e => e.Message.Contains(path, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(reason, line.Message);
        // A failure is not kept: the next attempt asks again.
        await Fetch(host, server.Url(path));
        Assert.Equal(2, server.Hits(path));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/small.png")]
    [InlineData("javascript:alert(1)")]
    [InlineData("small.png")]
    [InlineData("")]
    public async Task Only_http_and_https_addresses_are_fetched(string address)
    {
        using var log = new LogCapture();
        using var server = Server();
        using var host = new HeadlessHost();

        var sprite = await Fetch(host, address);

        Assert.True(sprite.IsFallback);
        Assert.True(log.Has(LogLevel.Warning, "only http and https"));
        Assert.Equal(0, server.Hits("small.png"));
    }

    [Fact]
    public async Task Callers_waiting_for_the_same_address_share_one_download()
    {
        using var server = Server();
        using var host = new HeadlessHost();
        var got = new List<Sprite>();

        var first = RemotePictures.Download(server.Url("small.png"), got.Add, Limit);
        // Asked for before the first download is awaited. Both callbacks run in the one step below
        // and get the same sprite, at the cost of one request.
        var second = RemotePictures.Download(server.Url("small.png"), got.Add, Limit);
        await Task.WhenAll(first, second);
        host.Step();

        Assert.Equal(2, got.Count);
        Assert.Same(got[0], got[1]);
        Assert.Equal(1, server.Hits("small.png"));
    }

    [Fact]
    public async Task A_download_of_a_host_that_has_stopped_reaches_nobody()
    {
        using var server = Server();
        Sprite? got = null;
        Task ready;
        using (var host = new HeadlessHost())
        {
            // Leaving the block disposes the host without a step, so the callback has had no frame
            // to run in. The task is declared outside so that it can be awaited later.
            ready = RemotePictures.Download(server.Url("small.png"), s => got = s, Limit);
        }
        using var next = new HeadlessHost();
        await ready; // finishes while the next host runs
        // Two frames give a leftover callback the chance to run in the wrong host. Neither the
        // callback nor a cached picture may show up.
        next.Step(2);
        Assert.Null(got);
        Assert.False(RemotePictures.IsCached(server.Url("small.png")));
    }
}
