using System.Net;
using System.Text;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Server.Tests.Support;

/// <summary>Bare HTTP calls to the /tunnel endpoints, for what the client library never does (e.g. send without polling).</summary>
public sealed class RawTunnel : IDisposable
{
    private readonly HttpClient _http;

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

    public async Task<HttpStatusCode> SendAsync(Message message)
    {
        using var content = new ByteArrayContent(ProtocolCodec.Encode(message));
        using var response = await _http.PostAsync($"tunnel/send?sid={Token}", content);
        return response.StatusCode;
    }

    /// <summary>One poll: its status and the frames it answered. Only call it when frames wait or the session ended: the hold runs on the test's clock.</summary>
    public async Task<(HttpStatusCode Status, IReadOnlyList<Message> Frames)> PollAsync()
    {
        using var response = await _http.GetAsync($"tunnel/poll?sid={Token}");
        var lines = (await response.Content.ReadAsStringAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var frames = lines.Select(l => ProtocolCodec.Decode(Encoding.UTF8.GetBytes(l), ProtocolLimits.MaxServerFrameBytes).Message!).ToArray();
        return (response.StatusCode, frames);
    }

    public void Dispose() => _http.Dispose();
}
