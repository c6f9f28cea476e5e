using System.Net;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Platform.WebSockets;

namespace Platform.Tests.WebSockets;

/// <summary>wss:// against Kestrel serving a certificate made for the test.</summary>
public sealed class WebSocketClientTlsTests : IAsyncLifetime
{
    private X509Certificate2 _certificate = null!;
    private KestrelWebSocketServer _server = null!;

    public async Task InitializeAsync()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The host is an address, so it goes in as an IP entry, not a DNS name.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // The validity starts a day back, so a small clock difference cannot make the certificate
        // not yet valid.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again gives a certificate with its own private key, which stays
        // usable after key and made are disposed at the end of this method.
        _certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        _server = await KestrelWebSocketServer.StartAsync(_certificate);
    }

    public async Task DisposeAsync()
    {
        // The server goes first, because it uses the certificate until it has stopped.
        await _server.DisposeAsync();
        _certificate.Dispose();
    }

    [Fact]
    public async Task Wss_OpensThroughTlsAndEchoes()
    {
        // A self-signed certificate fails the normal chain check, so the callback ignores the
        // chain and the reported errors and compares hashes instead.
        var options = new WebSocketClientOptions
        {
            // Trust exactly the test's certificate, nothing else.
            RemoteCertificateValidation = (_, certificate, _, _) =>
                certificate != null && certificate.GetCertHashString() == _certificate.GetCertHashString(),
        };
        var probe = await ClientProbe.ConnectAsync(_server.Url("/echo"), options);

        Assert.True(probe.Client.IsSecure);
        Assert.True(probe.Client.TcpConnectTime > TimeSpan.Zero);
        Assert.True(probe.Client.TlsAuthenticateTime > TimeSpan.Zero);
        Assert.True(probe.Client.HandshakeTime > TimeSpan.Zero);
        var data = KestrelWebSocketServer.Pattern(100_000, seed: 11);
        Assert.True(await probe.Client.SendAsync(data));
        Assert.Equal(data, (await probe.NextMessageAsync()).RawData);

        await probe.Client.CloseAsync(WebSocketCloseCodes.Normal, "tls done").WaitAsync(ClientProbe.Patience);
        var closed = await probe.WaitClosedAsync();
        Assert.True(closed.WasClean);
        Assert.Equal("tls done", closed.Reason);
        Assert.Empty(probe.Errors);
    }

    [Fact]
    public async Task Wss_WithAnUntrustedCertificate_IsAFailedOpen()
    {
        var (probe, _) = await WebSocketClientTests.FailedOpenAsync(new WebSocketClient(_server.Url("/echo")));

        // FailedOpenAsync has already checked the common signs of a failed open, so only the cause
        // is left to prove.
        Assert.IsType<AuthenticationException>(probe.Errors.Single().Exception);
    }
}
