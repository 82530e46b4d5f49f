using System.Collections.Concurrent;
using System.Net;
using Zentrova.Engine.UI;

namespace Zentrova.Engine;

/// <summary>
/// Pictures downloaded from an http or https address. The download runs off the main thread; its result is
/// handed over in a later frame's step, where the picture is decoded and every waiting callback runs. A
/// picture that cannot be had (wrong scheme, unreachable, too large, not a PNG or JPEG) is written to the log
/// and the callbacks get the quiet stand-in instead; the player sees nothing of it. Pictures are kept for
/// the run by address. Call <see cref="Download"/> on the main thread.
/// </summary>
public static class RemotePictures
{
    public const long DefaultMaxBytes = 2 * 1024 * 1024;
    private const int ChunkBytes = 16 * 1024;

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = DecompressionMethods.None,
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Waiting> InFlight = new(StringComparer.Ordinal);
    private static readonly ConcurrentQueue<Finished> Done = new();
    private static int _generation;

    /// <summary>The largest picture accepted, in bytes; checked against the announced length and while reading.</summary>
    public static long MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>How long one download may take in all.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>True when the picture of this address was downloaded earlier in the run.</summary>
    public static bool IsCached(string address) => Cache.ContainsKey(address ?? "");

    /// <summary>The picture of this address if it was downloaded earlier in the run.</summary>
    public static bool TryGetCached(string address, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Sprite? picture) =>
        Cache.TryGetValue(address ?? "", out picture);

    /// <summary>
    /// Fetches the picture at <paramref name="address"/> and hands it to <paramref name="onDone"/> on the main
    /// thread, never during this call. The task completes when the result is ready for the next frame.
    /// </summary>
    public static Task Download(string address, Action<Sprite> onDone, long? maxBytes = null)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        address ??= "";
        int generation = _generation;
        if (Cache.TryGetValue(address, out var cached))
        {
            Done.Enqueue(new Finished(generation, address, null, PictureHeader.None, null, [onDone], cached));
            return Task.CompletedTask;
        }
        if (InFlight.TryGetValue(address, out var waiting))
        {
            waiting.Callbacks.Add(onDone);
            return waiting.Task;
        }

        var callbacks = new List<Action<Sprite>> { onDone };
        Task task;
        if (!IsAllowed(address, out var uri))
        {
            Done.Enqueue(new Finished(generation, address, null, PictureHeader.None, "only http and https addresses are fetched", callbacks, null));
            return Task.CompletedTask;
        }
        long limit = Math.Max(0, maxBytes ?? MaxBytes);
        var timeout = Timeout;
        task = Task.Run(async () =>
        {
            var (data, header, error) = await Fetch(uri, limit, timeout).ConfigureAwait(false);
            Done.Enqueue(new Finished(generation, address, data, header, error, callbacks, null));
        });
        InFlight[address] = new Waiting(callbacks, task);
        return task;
    }

    private static bool IsAllowed(string address, out Uri uri)
    {
        uri = null!;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private static async Task<(byte[]? Data, PictureHeader Header, string? Error)> Fetch(Uri uri, long limit, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, PictureHeader.None, $"the server answered {(int)response.StatusCode}");
            if (response.Content.Headers.ContentLength is long announced && announced > limit)
                return (null, PictureHeader.None, $"{announced} bytes is more than the {limit} allowed");

            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[ChunkBytes];
            int read;
            while ((read = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                // The announced length may be missing or false: count what really arrives.
                if (buffer.Length + read > limit) return (null, PictureHeader.None, $"more than the {limit} bytes allowed");
                buffer.Write(chunk, 0, read);
            }
            var data = buffer.ToArray();
            var header = PictureHeader.Read(data);
            if (header.Kind == PictureKind.None) return (null, header, "it is not a PNG or JPEG picture");
            if (!header.IsValid) return (null, header, $"its size {header.Width}x{header.Height} is outside 1..{PictureHeader.MaxSide}");
            return (data, header, null);
        }
        catch (OperationCanceledException) { return (null, PictureHeader.None, "it took too long"); }
        catch (HttpRequestException e) { return (null, PictureHeader.None, e.Message); }
        catch (IOException e) { return (null, PictureHeader.None, e.Message); }
    }

    /// <summary>The frame's step: decodes what arrived and runs the callbacks waiting for it.</summary>
    internal static void DeliverFinished()
    {
        // Only what is there now: a callback that asks for a cached picture again is answered next frame.
        for (int n = Done.Count; n > 0 && Done.TryDequeue(out var finished); n--)
        {
            if (finished.Generation != _generation) continue;
            var sprite = finished.Cached ?? Decode(finished);
            foreach (var callback in finished.Callbacks)
            {
                try { callback(sprite); }
                catch (Exception e) { Log.Error($"Picture '{finished.Address}' callback failed: {e}"); }
            }
        }
    }

    private static Sprite Decode(Finished finished)
    {
        InFlight.Remove(finished.Address);
        string? error = finished.Error;
        if (error == null && finished.Data != null)
        {
            try
            {
                var texture = EngineHost.Current?.Backend.Textures.LoadFromMemory(finished.Data, finished.Header);
                if (texture is { } t)
                {
                    var sprite = Sprite.FromTexture(finished.Address, t);
                    Cache[finished.Address] = sprite;
                    return sprite;
                }
                error = "it could not be decoded";
            }
            catch (Exception e) { error = "it could not be decoded: " + e.Message; }
        }
        Log.Warning($"Picture '{finished.Address}' was not downloaded: {error ?? "no data"}");
        return Sprite.Fallback(finished.Address);
    }

    /// <summary>Forgets the run's pictures; downloads still under way are dropped when they finish.</summary>
    internal static void Reset()
    {
        _generation++;
        Cache.Clear();
        InFlight.Clear();
        Done.Clear();
    }

    private sealed record Waiting(List<Action<Sprite>> Callbacks, Task Task);

    private sealed record Finished(int Generation, string Address, byte[]? Data, PictureHeader Header, string? Error,
        List<Action<Sprite>> Callbacks, Sprite? Cached);
}
