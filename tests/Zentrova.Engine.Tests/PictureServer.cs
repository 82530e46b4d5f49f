/*
 * Serves canned pages over real HTTP to code that downloads pictures. The constructor picks a port
 * and starts a background loop, which answers one request after another from the page table. Tests
 * fill that table and read hit counts while the loop runs, so both are concurrent dictionaries
 * keyed by path with a leading slash. Dispose stops the listener, which is what ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Zentrova.Engine.Tests;

/// <summary>A tiny web server on a free loopback port that answers the paths a test gives it and counts the requests.</summary>
internal sealed class PictureServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Page> _pages = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly Task _loop;

    /// <summary>
    /// Chunked sends the body without announcing its length, so a client learns the size only by
    /// reading.
    /// </summary>
    public sealed record Page(int Status, byte[] Body, string ContentType = "application/octet-stream", bool Chunked = false);

    public PictureServer()
    {
        // Port 0 makes the system choose a free port. The probe is stopped again so that the HTTP
        // listener can bind to that number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseAddress = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseAddress);
        _listener.Start();
        // Started after the listener, because the loop ends at once if it is not listening.
        _loop = Task.Run(Serve);
    }

    public string BaseAddress { get; }
    public string Url(string path) => BaseAddress + path.TrimStart('/');
    public int Hits(string path) => _hits.GetValueOrDefault("/" + path.TrimStart('/'));

    /// <summary>
    /// Replaces any page already at that path and returns the server for chaining. Pages can be
    /// added while it runs, since the loop looks them up per request.
    /// </summary>
    public PictureServer Serve(string path, Page page)
    {
        _pages["/" + path.TrimStart('/')] = page;
        return this;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var path = context.Request.Url!.AbsolutePath;
            // Counted before the answer is sent, so unknown paths and aborted downloads count too.
            _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            var page = _pages.GetValueOrDefault(path) ?? new Page(404, "no such page"u8.ToArray(), "text/plain");
            var response = context.Response;
            try
            {
                response.StatusCode = page.Status;
                response.ContentType = page.ContentType;
                if (page.Chunked) response.SendChunked = true;
                else response.ContentLength64 = page.Body.Length;
                await response.OutputStream.WriteAsync(page.Body);
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The client gave up on purpose (a picture too large): nothing to answer.
                response.Abort();
            }
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        // Gives the loop up to five seconds to finish and ignores a failure in it, so that
        // disposal does not hide a test's own result.
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
