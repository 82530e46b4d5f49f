using System.Net;
using System.Text;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Server.Tests.Support;

/// <summary>
/// A bare HTTP tunnel session that posts whatever bytes a test wants and polls the server's frames, for what the
/// client library never does (broken frames, sends without polls).
/// </summary>
public sealed class RawTunnel : IRawPeer, IDisposable
{
    private readonly HttpClient _http;
    private readonly Queue<Message> _received = new();

    private RawTunnel(HttpClient http, string token)
    {
        _http = http;
        Token = token;
    }

    public string Token { get; }

    public static async Task<RawTunnel> OpenAsync(EmbeddedServer server)
    {
        var http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(10) };
        using var response = await http.PostAsync("tunnel/open", content: null);
        response.EnsureSuccessStatusCode();
        return new RawTunnel(http, (await response.Content.ReadAsStringAsync()).Trim());
    }

    /// <summary>Posts one frame; whatever the frame holds, the server answers the post itself without a failure.</summary>
    public async Task SendBytesAsync(byte[] bytes)
    {
        using var response = await _http.PostAsync($"tunnel/send?sid={Token}", new ByteArrayContent(bytes));
        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
    }

    public async Task<HttpStatusCode> SendAsync(Message message)
    {
        using var content = new ByteArrayContent(ProtocolCodec.Encode(message));
        using var response = await _http.PostAsync($"tunnel/send?sid={Token}", content);
        return response.StatusCode;
    }

    /// <summary>Polls until a frame is there; a poll with nothing waiting holds until the server's clock moves, so only ask for what was provoked.</summary>
    public async Task<Message> ReceiveAsync()
    {
        while (_received.Count == 0)
        {
            var (status, frames) = await PollAsync();
            Assert.Equal(HttpStatusCode.OK, status);
            foreach (var frame in frames)
            {
                _received.Enqueue(frame);
            }
        }
        return _received.Dequeue();
    }

    /// <summary>One poll: its status and the frames it answered. Only call it when frames wait or the session ended: the hold runs on the test's clock.</summary>
    public async Task<(HttpStatusCode Status, IReadOnlyList<Message> Frames)> PollAsync()
    {
        using var response = await _http.GetAsync($"tunnel/poll?sid={Token}");
        var lines = (await response.Content.ReadAsStringAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var frames = lines.Select(line =>
        {
            var decoded = ProtocolCodec.Decode(Encoding.UTF8.GetBytes(line), ProtocolLimits.MaxServerFrameBytes);
            Assert.True(decoded.IsSuccess, decoded.ErrorText);
            return decoded.Message!;
        }).ToArray();
        return (response.StatusCode, frames);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var response = await _http.PostAsync($"tunnel/close?sid={Token}", content: null);
        }
        catch (HttpRequestException)
        {
        }
        _http.Dispose();
    }

    public void Dispose() => _http.Dispose();
}
