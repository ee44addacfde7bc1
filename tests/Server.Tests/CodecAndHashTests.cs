/*
 * Checks the wire codec and the password hasher directly, without starting a server. The codec
 * tests send a message through both Base64 layers and back, then feed in text that must fail at a
 * given layer and compare the exact reason. TestServer.Encode wraps raw JSON text, so the tests
 * can present JSON that is not an object of strings. The hasher test reads the stored format field
 * by field.
 */
using AcuAtlas.Server.Protocol;
using AcuAtlas.Server.Security;

namespace AcuAtlas.Server.Tests;

public sealed class CodecAndHashTests
{
    [Fact]
    public void MessagesRoundTripThroughBothLayers()
    {
        var message = new Dictionary<string, string> { ["func"] = "Feedback", ["remark"] = "足三里，“定位”不清楚？\n第二行" };
        string encoded = Codec.Encode(message);
        Assert.Matches("^[A-Za-z0-9+/=]+$", encoded);
        Assert.True(Codec.TryDecode(encoded, out var back, out _));
        Assert.Equal(message, back);
        Assert.True(Codec.TryDecode(TestServer.Encode("{}"), out var empty, out _));
        Assert.Empty(empty);
        // A JSON null decodes to an empty dictionary, the same as "{}", so it is not refused as a
        // non-object.
        Assert.True(Codec.TryDecode(TestServer.Encode("null"), out empty, out _));
        Assert.Empty(empty);
    }

    [Theory]
    [InlineData("not base64!", "not Base64 text")]
    [InlineData("e30=", "not Base64 text")] // one layer only: "{}" is not Base64
    [InlineData("WzFd", "not Base64 text")]
    public void UndecodableTextIsRefusedWithAReason(string encoded, string reason)
    {
        Assert.False(Codec.TryDecode(encoded, out _, out string why));
        Assert.Equal(reason, why);
    }

    [Theory]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("{\"a\":1}", "member is not a string")]
    [InlineData("{\"a\":", "not JSON")]
    [InlineData("{\"func\":\"GetCode\",\"username\":\"a\\ud800@b.c\"}", "member is not valid text")]
    [InlineData("{\"func\":\"\\udc00\"}", "member is not valid text")]
    [InlineData("{\"func\":\"GetCode\",\"func\":\"Login\"}", "member given twice")]
    public void DecodedTextThatIsNotAnObjectOfStringsIsRefused(string json, string reason)
    {
        Assert.False(Codec.TryDecode(TestServer.Encode(json), out _, out string why));
        Assert.Equal(reason, why);
    }

    [Fact]
    public void PasswordsAreStoredWithTheFullWorkFactorAndARandomSalt()
    {
        var hasher = new PasswordHasher();
        string a = hasher.Hash(TestServer.EmptyMd5), b = hasher.Hash(TestServer.EmptyMd5);
        string[] parts = a.Split('$');
        Assert.Equal(["pbkdf2-sha512", "210000"], parts[..2]);
        Assert.Equal(16, Convert.FromBase64String(parts[2]).Length);
        Assert.Equal(64, Convert.FromBase64String(parts[3]).Length);
        Assert.NotEqual(a, b);
        Assert.True(hasher.Verify(TestServer.EmptyMd5, a));
        Assert.False(hasher.Verify("e10adc3949ba59abbe56e057f20f883e", a));
        // A missing or malformed stored value must give false, not an exception.
        Assert.False(hasher.Verify(TestServer.EmptyMd5, null));
        Assert.False(hasher.Verify(TestServer.EmptyMd5, "pbkdf2-sha512$x$y$z"));
        // A stored hash keeps its own work factor when the default grows.
        Assert.True(new PasswordHasher(300_000).Verify(TestServer.EmptyMd5, a));
    }
}
