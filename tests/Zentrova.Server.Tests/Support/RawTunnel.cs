using System.Net;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Server.Tests.Support;

/// <summary>A bare HTTP tunnel session that posts whatever bytes a test wants and polls the server's frames.</summary>
public sealed class RawTunnel : IRawPeer
{
    private readonly HttpClient _http;
    private readonly string _token;
    private readonly Queue<Message> _received = new();

    private RawTunnel(HttpClient http, string token)
    {
        _http = http;
        _token = token;
    }

    public static async Task<RawTunnel> OpenAsync(EmbeddedServer server)
    {
        var http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(10) };
        using var response = await http.PostAsync("tunnel/open", content: null);
        response.EnsureSuccessStatusCode();
        return new RawTunnel(http, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Posts one frame; whatever the frame holds, the server answers the post itself without a failure.</summary>
    public async Task SendBytesAsync(byte[] bytes)
    {
        using var response = await _http.PostAsync($"tunnel/send?sid={_token}", new ByteArrayContent(bytes));
        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
    }

    /// <summary>Polls until a frame is there; a poll with nothing waiting holds until the server's clock moves, so only ask for what was provoked.</summary>
    public async Task<Message> ReceiveAsync()
    {
        while (_received.Count == 0)
        {
            using var response = await _http.GetAsync($"tunnel/poll?sid={_token}");
            response.EnsureSuccessStatusCode();
            var body = await response.Content.ReadAsByteArrayAsync();
            for (int start = 0, end; start < body.Length; start = end + 1)
            {
                end = Array.IndexOf(body, (byte)'\n', start);
                var decoded = ProtocolCodec.Decode(body.AsMemory(start, end - start), ProtocolLimits.MaxServerFrameBytes);
                Assert.True(decoded.IsSuccess, decoded.ErrorText);
                _received.Enqueue(decoded.Message!);
            }
        }
        return _received.Dequeue();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var response = await _http.PostAsync($"tunnel/close?sid={_token}", content: null);
        }
        catch (HttpRequestException)
        {
        }
        _http.Dispose();
    }
}
