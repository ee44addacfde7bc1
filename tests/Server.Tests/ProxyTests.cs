using System.Text.Json;
using AcuAtlas.Server.Protocol;

namespace AcuAtlas.Server.Tests;

/// <summary>Per-address limits count the client named by a trusted load balancer, and nobody else's header.</summary>
public sealed class ProxyTests
{
    private static async Task<string> GetCodeFromAsync(TestServer s, string dest, string forwardedFor)
    {
        var dic = new Dictionary<string, string> { ["func"] = "GetCode", ["username"] = dest };
        using var request = new HttpRequestMessage(HttpMethod.Post, "Study/Req")
        {
            Content = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", TestServer.Encode(JsonSerializer.Serialize(dic)))]),
        };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await s.Http.SendAsync(request);
        Assert.True(Codec.TryDecode(await response.Content.ReadAsStringAsync(), out var answer, out _));
        return TestServer.Result(answer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ForwardedAddressesCountOnlyBehindATrustedProxy(bool trusted)
    {
        await using var s = await TestServer.StartAsync(configure: o =>
        {
            o.Limits = o.Limits with { CodesPerAddressHour = 2 };
            if (trusted) o.TrustedProxies.Add("127.0.0.1");
            return o;
        });
        Assert.Equal("", await GetCodeFromAsync(s, "13800000001", "203.0.113.5"));
        Assert.Equal("", await GetCodeFromAsync(s, "13800000002", "203.0.113.5"));
        Assert.Equal(Messages.CodeAddressLimit, await GetCodeFromAsync(s, "13800000003", "203.0.113.5"));
        // Another client behind the same balancer has its own count; an untrusted header changes nothing.
        Assert.Equal(trusted ? "" : Messages.CodeAddressLimit, await GetCodeFromAsync(s, "13800000004", "198.51.100.7"));
    }
}
