/*
 * Runs the client against a test server that speaks TLS with a self-signed certificate. The
 * constructor writes that certificate to a temporary PFX, which each server loads through its
 * options, and Dispose removes it again. One test accepts exactly this certificate and signs in;
 * the other leaves validation alone and expects the connection to fail.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Zentrova.Rooms.Client.Tests;

public sealed class TlsTests : IDisposable
{
    private readonly string _certificatePath = Path.Combine(Path.GetTempPath(), $"zentrova-test-{Guid.NewGuid():N}.pfx");
    private readonly X509Certificate2 _certificate;

    public TlsTests()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The client connects by address, and name checks on an IP address look in the subject
        // alternative names.
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        _certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        File.WriteAllBytes(_certificatePath, _certificate.Export(X509ContentType.Pfx, "test"));
    }

    public void Dispose()
    {
        _certificate.Dispose();
        File.Delete(_certificatePath);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Client_signs_in_over_tls_when_asked(bool webSockets)
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.CertificatePath = _certificatePath;
            o.CertificatePassword = "test";
            o.EnableWebSockets = webSockets;
        });
        await using var probe = new ClientProbe();
        probe.Client.UseTls = true;
        // Only the certificate made above passes. A null certificate gives a null hash, which does
        // not match, so it is refused too.
        probe.Client.ServerCertificateValidation = (_, certificate, _, _) => certificate?.GetCertHashString() == _certificate.GetCertHashString();

        Assert.Equal("https", server.Server.BaseUrl.Scheme);
        await probe.ConnectAsync(server.Server);
        await probe.SignInAsGuestAsync();
        Assert.Equal(webSockets ? ConnectionMode.WebSocket : ConnectionMode.Tunnel, probe.Client.Mode);
    }

    [Fact]
    public async Task Untrusted_certificate_fails_the_connection()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.CertificatePath = _certificatePath;
            o.CertificatePassword = "test";
        });
        await using var probe = new ClientProbe();
        probe.Client.UseTls = true;

        // The failure arrives as a Connected event with Success false, not as an exception from
        // this call.
        probe.Client.Connect(server.Server.Host, server.Server.Port);

        Assert.False((await probe.NextAsync<Connected>()).Success);
    }
}
