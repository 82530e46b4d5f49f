using System.Text;
using System.Text.Json.Nodes;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Server.Tests.Support;

/// <summary>A bare client over either transport, so a test can send the same bytes over both.</summary>
public interface IRawPeer : IAsyncDisposable
{
    Task SendBytesAsync(byte[] bytes);

    Task<Message> ReceiveAsync();

    Task SendTextAsync(string text) => SendBytesAsync(Encoding.UTF8.GetBytes(text));

    Task SendAsync(Message message) => SendBytesAsync(ProtocolCodec.Encode(message));

    /// <summary>Reads frames until one of type <typeparamref name="T"/> that matches arrives.</summary>
    async Task<T> ReceiveAsync<T>(Func<T, bool>? match = null) where T : Message
    {
        while (true)
        {
            if (await ReceiveAsync() is T message && (match is null || match(message)))
            {
                return message;
            }
        }
    }

    async Task<JsonObject> ReceiveReplyAsync(string command) =>
        (await ReceiveAsync<ExtensionResponseMessage>(m => (string?)m.Data["_cmd"] == command)).Data;

    async Task SignInAsGuestAsync()
    {
        await SendAsync(new LoginRequest { Zone = "AppZentrova", UserName = "TEMP_USER", Password = "GUEST_PW" });
        await ReceiveReplyAsync("logOK");
    }
}
