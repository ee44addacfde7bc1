using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace AcuAtlas.Server.Tests;

/// <summary>A server for other machines speaks https with the operator's certificate.</summary>
public sealed class HttpsTests
{
    [Fact]
    public async Task HttpsAddressesUseTheGivenCertificateAndNeedOne()
    {
        string dir = Directory.CreateTempSubdirectory("acu-tls-").FullName;
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        string certFile = Path.Combine(dir, "cert.pem"), keyFile = Path.Combine(dir, "key.pem");
        await File.WriteAllTextAsync(certFile, cert.ExportCertificatePem());
        await File.WriteAllTextAsync(keyFile, rsa.ExportPkcs8PrivateKeyPem());

        await Assert.ThrowsAsync<ArgumentException>(() => AccountServer.StartAsync(new AccountServerOptions
        {
            Urls = "https://127.0.0.1:0", DataDir = Path.Combine(dir, "data"), Log = (_, _) => { },
        }));

        await using var server = await AccountServer.StartAsync(new AccountServerOptions
        {
            Urls = "https://127.0.0.1:0", DataDir = Path.Combine(dir, "data"), CertificateFile = certFile, CertificateKeyFile = keyFile, Log = (_, _) => { },
        });
        Assert.Equal("https", server.BaseAddress.Scheme);
        string? seen = null;
        using var http = new HttpClient(new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, c, _, _) => (seen = c?.Thumbprint) == cert.Thumbprint,
        }) { BaseAddress = server.BaseAddress };
        Assert.Contains("\"ok\"", await http.GetStringAsync("health"));
        Assert.Equal(cert.Thumbprint, seen);
        await server.StopAsync();
        Directory.Delete(dir, recursive: true);
    }
}
