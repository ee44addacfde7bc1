using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using AcuAtlas.Server.Security;

namespace AcuAtlas.Server.Tests;

/// <summary>Signed lesson videos: served with ranges for a valid signature only, never outside their folder.</summary>
public sealed class VideoTests : IAsyncLifetime
{
    private const string Key = "Ab3dEf6hIj9kLm2nOp5qRs8tUv1wXy4";
    private TestServer _s = null!;
    private string _videos = null!;
    private readonly byte[] _clip = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();

    public async Task InitializeAsync()
    {
        _videos = Path.Combine(Path.GetTempPath(), "acu-video-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(_videos, "erxue"));
        await File.WriteAllBytesAsync(Path.Combine(_videos, "zusanli.mp4"), _clip);
        await File.WriteAllBytesAsync(Path.Combine(_videos, "erxue", "神门.mp4"), _clip[..1000]);
        await File.WriteAllTextAsync(Path.Combine(Path.GetDirectoryName(_videos)!, "secret.mp4"), "outside");
        _s = await TestServer.StartAsync(configure: o => { o.VideoDir = _videos; o.VideoKey = Key; return o; });
    }

    public async Task DisposeAsync()
    {
        await _s.DisposeAsync();
        Directory.Delete(_videos, recursive: true);
    }

    private long Now => _s.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The address as the app signs it: PATH?sign=T-R-0-md5(PATH-T-R-0-KEY).</summary>
    private static string Signed(string path, long t, int r = 123456, string key = Key)
    {
        string h = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes($"{path}-{t}-{r}-0-{key}")));
        return path + "?sign=" + t.ToString(CultureInfo.InvariantCulture) + "-" + r + "-0-" + h;
    }

    private async Task<HttpStatusCode> StatusAsync(string address)
    {
        using var response = await _s.Http.GetAsync(address.TrimStart('/'));
        return response.StatusCode;
    }

    [Fact]
    public async Task AValidSignatureStreamsTheFileWithRanges()
    {
        using var whole = await _s.Http.GetAsync(Signed("/Video/zusanli.mp4", Now).TrimStart('/'));
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal("video/mp4", whole.Content.Headers.ContentType?.MediaType);
        Assert.Equal(_clip, await whole.Content.ReadAsByteArrayAsync());

        var request = new HttpRequestMessage(HttpMethod.Get, Signed("/Video/zusanli.mp4", Now).TrimStart('/'));
        request.Headers.Range = new RangeHeaderValue(50_000, 50_099);
        using var part = await _s.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(_clip[50_000..50_100], await part.Content.ReadAsByteArrayAsync());
        Assert.Equal("bytes 50000-50099/100000", part.Content.Headers.ContentRange?.ToString());

        var beyond = new HttpRequestMessage(HttpMethod.Get, Signed("/Video/zusanli.mp4", Now).TrimStart('/'));
        beyond.Headers.Range = new RangeHeaderValue(200_000, null);
        using var unsatisfiable = await _s.Http.SendAsync(beyond);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, unsatisfiable.StatusCode);

        // A name in a subfolder and outside ASCII is signed over its unescaped path, as the app builds it.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(Signed("/Video/erxue/神门.mp4", Now)));
        Assert.Equal(HttpStatusCode.NotFound, await StatusAsync(Signed("/Video/missing.mp4", Now)));
    }

    [Fact]
    public async Task TamperedStaleOrMissingSignaturesAreRefused()
    {
        long now = Now;
        string good = Signed("/Video/zusanli.mp4", now);
        string hash = good[^32..];
        var refused = new[]
        {
            "/Video/zusanli.mp4",                                             // unsigned
            good.Replace("/Video/zusanli.mp4?", "/Video/erxue/神门.mp4?"),       // another path, same signature
            good.Replace(now + "-", (now + 1) + "-"),                          // another time
            good.Replace("-123456-", "-123457-"),                              // another random part
            good[..^1] + (hash[^1] == '0' ? '1' : '0'),                        // another hash
            good[..^32] + hash.ToUpperInvariant(),                             // the hash must be lower case
            good.Replace("-0-", "-1-"),
            Signed("/Video/zusanli.mp4", now, key: "Zb3dEf6hIj9kLm2nOp5qRs8tUv1wXy4"), // another key
            Signed("/Video/zusanli.mp4", now - (long)TimeSpan.FromHours(6).TotalMilliseconds - 1), // too old
            Signed("/Video/zusanli.mp4", now + (long)TimeSpan.FromMinutes(6).TotalMilliseconds),   // from the future
            Signed("/Video/zusanli.mp4", now, r: 9999),                        // random part out of range
            good + "&sign=" + good.Split("sign=")[1],                          // two signatures
        };
        foreach (string address in refused) Assert.Equal(HttpStatusCode.Forbidden, await StatusAsync(address));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(Signed("/Video/zusanli.mp4", now - (long)TimeSpan.FromHours(5).TotalMilliseconds)));

        // A signature stays good for its lifetime, so seeking late in a lesson still streams.
        _s.Time.Advance(TimeSpan.FromHours(5));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(good));
        _s.Time.Advance(TimeSpan.FromHours(1.1));
        Assert.Equal(HttpStatusCode.Forbidden, await StatusAsync(good));
    }

    [Fact]
    public async Task NamesThatWouldLeaveTheFolderAreRefused()
    {
        foreach (string path in new[] { "/Video/../secret.mp4", "/Video/%2e%2e/secret.mp4", "/Video/erxue/..%2f..%2fsecret.mp4",
                     "/Video/.hidden.mp4", "/Video/erxue//神门.mp4", "/Video/zusanli.txt" })
        {
            // Signed over the very path the server sees, so only the name check can refuse it.
            string seen = Uri.UnescapeDataString(new Uri(_s.Server.BaseAddress, path.TrimStart('/')).AbsolutePath);
            string address = Signed(seen, Now);
            var status = await StatusAsync(address);
            Assert.True(status is HttpStatusCode.Forbidden or HttpStatusCode.NotFound or HttpStatusCode.BadRequest, $"{path}: {status}");
        }
        // Through a link that points out of the folder: the file itself, a folder on the way, a relative link
        // out of a linked folder, a loop. A link that stays inside the folder is served.
        string outside = Path.Combine(Path.GetTempPath(), "acu-outside-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(outside, "deeper"));
        await File.WriteAllTextAsync(Path.Combine(outside, "outside.mp4"), "outside");
        try
        {
            File.CreateSymbolicLink(Path.Combine(_videos, "link.mp4"), Path.Combine(Path.GetDirectoryName(_videos)!, "secret.mp4"));
            Directory.CreateSymbolicLink(Path.Combine(_videos, "sub"), outside);
            Directory.CreateSymbolicLink(Path.Combine(_videos, "deep"), Path.Combine(outside, "deeper"));
            File.CreateSymbolicLink(Path.Combine(outside, "deeper", "up.mp4"), "../outside.mp4");
            File.CreateSymbolicLink(Path.Combine(_videos, "loop.mp4"), Path.Combine(_videos, "loop2.mp4"));
            File.CreateSymbolicLink(Path.Combine(_videos, "loop2.mp4"), Path.Combine(_videos, "loop.mp4"));
            File.CreateSymbolicLink(Path.Combine(_videos, "inside.mp4"), "erxue/神门.mp4");
            Directory.CreateSymbolicLink(Path.Combine(_videos, "ear"), "erxue");
            foreach (string name in new[] { "link.mp4", "sub/outside.mp4", "sub/deeper/up.mp4", "deep/up.mp4", "loop.mp4" })
                Assert.Equal(HttpStatusCode.Forbidden, await StatusAsync(Signed("/Video/" + name, Now)));
            Assert.Equal(HttpStatusCode.OK, await StatusAsync(Signed("/Video/inside.mp4", Now)));
            Assert.Equal(HttpStatusCode.OK, await StatusAsync(Signed("/Video/ear/神门.mp4", Now)));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public async Task ARangeInAnotherUnitIsIgnoredAndTheWholeFileServed()
    {
        foreach (string unit in new[] { "items=0-1", "Bytes=0-1" })
        {
            var request = new HttpRequestMessage(HttpMethod.Get, Signed("/Video/zusanli.mp4", Now).TrimStart('/'));
            request.Headers.TryAddWithoutValidation("Range", unit);
            using var response = await _s.Http.SendAsync(request);
            if (unit.StartsWith("items"))
            {
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                Assert.Equal(_clip.Length, (await response.Content.ReadAsByteArrayAsync()).Length);
            }
            else Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        }
    }

    [Fact]
    public void TheSharedVideoKeyIsMadeOnceAndKeptPrivate()
    {
        string dir = Path.Combine(Path.GetTempPath(), "acu-key-" + Guid.NewGuid().ToString("N")[..8]);
        string key = SecretFile.LoadOrCreateVideoKey(dir);
        Assert.Matches("^[A-Za-z0-9]{31}$", key);
        Assert.Equal(key, SecretFile.LoadOrCreateVideoKey(dir));
        Assert.NotEqual(key, SecretFile.LoadOrCreateVideoKey(dir + "-other"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "video.key")));
        File.WriteAllText(Path.Combine(dir, "video.key"), "short");
        Assert.Throws<InvalidDataException>(() => SecretFile.LoadOrCreateVideoKey(dir));
        Directory.Delete(dir, true);
        Directory.Delete(dir + "-other", true);
    }
}
