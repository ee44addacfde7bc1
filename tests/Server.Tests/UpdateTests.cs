using System.Net;
using System.Security.Cryptography;
using System.Text;
using AcuAtlas.Server.Updates;

namespace AcuAtlas.Server.Tests;

/// <summary>The version list format, the verb that builds an update folder, and "/kaoshi_new/".</summary>
public sealed class UpdateTests
{
    [Fact]
    public void TheListIsACountAndLengthPrefixedEntries()
    {
        // A path of 130 UTF-8 bytes needs two length bytes (130 = 0x82 0x01).
        string longPath = "db/" + new string('a', 124) + "穴";
        byte[] bytes = VersionList.Write([new VersionEntry("a.txt", "0cc175b9c0f1b6a831c399e269772661", 1), new VersionEntry(longPath, "d41d8cd98f00b204e9800998ecf8427e", 0)]);
        var expected = new List<byte> { 2, 0, 0, 0, 5 };
        expected.AddRange("a.txt"u8.ToArray());
        expected.Add(32);
        expected.AddRange("0cc175b9c0f1b6a831c399e269772661"u8.ToArray());
        expected.AddRange(new byte[] { 1, 0, 0, 0 });
        expected.AddRange(new byte[] { 0x82, 0x01 });
        expected.AddRange(Encoding.UTF8.GetBytes(longPath));
        expected.Add(32);
        expected.AddRange("d41d8cd98f00b204e9800998ecf8427e"u8.ToArray());
        expected.AddRange(new byte[] { 0, 0, 0, 0 });
        Assert.Equal(expected.ToArray(), bytes);
        Assert.Equal(longPath, VersionList.Read(bytes)[1].FilePath);
        Assert.Throws<EndOfStreamException>(() => VersionList.Read(bytes[..^3]));
        Assert.Throws<InvalidDataException>(() => VersionList.Read([0xFF, 0xFF, 0xFF, 0xFF]));
    }

    [Fact]
    public async Task TheBuildVerbWritesTheFolderTheServerThenServes()
    {
        string root = Path.Combine(Path.GetTempPath(), "acu-upd-" + Guid.NewGuid().ToString("N")[..8]);
        string src = Path.Combine(root, "src"), outDir = Path.Combine(root, "out");
        Directory.CreateDirectory(Path.Combine(src, "db"));
        Directory.CreateDirectory(Path.Combine(src, ".git"));
        await File.WriteAllTextAsync(Path.Combine(src, "db", "node.json"), "[{\"ID\":\"ST36\"}]");
        await File.WriteAllBytesAsync(Path.Combine(src, "题库.bytes"), [1, 2, 3]);
        await File.WriteAllTextAsync(Path.Combine(src, ".git", "config"), "private");

        var built = await ChildServer.RunVerbAsync("build-update", src, outDir, "--version", "7");
        Assert.Equal(0, built.Code);
        var entries = VersionList.Read(await File.ReadAllBytesAsync(Path.Combine(outDir, "list.bytes")));
        Assert.Equal(["db/node.json", "题库.bytes"], entries.Select(e => e.FilePath));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData("[{\"ID\":\"ST36\"}]"u8.ToArray())), entries[0].Md5);
        Assert.Equal(3, entries[1].Size);
        Assert.Equal("7", await File.ReadAllTextAsync(Path.Combine(outDir, "version.txt")));
        Assert.Equal([1, 2, 3], await File.ReadAllBytesAsync(Path.Combine(outDir, "题库.bytes.vq")));
        Assert.Equal(2, (await ChildServer.RunVerbAsync("build-update", src, Path.Combine(src, "inside"))).Code);
        Assert.Equal(1, (await ChildServer.RunVerbAsync("build-update", Path.Combine(root, "missing"), outDir)).Code);

        await using (var s = await TestServer.StartAsync(configure: o => { o.UpdateDir = outDir; return o; }))
        {
            Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(outDir, "list.bytes")), await s.Http.GetByteArrayAsync("kaoshi_new/list.bytes"));
            Assert.Equal("7", await s.Http.GetStringAsync("kaoshi_new/version.txt"));
            Assert.Equal("[{\"ID\":\"ST36\"}]", await s.Http.GetStringAsync("kaoshi_new/db/node.json.vq"));
            Assert.Equal([1, 2, 3], await s.Http.GetByteArrayAsync("kaoshi_new/%E9%A2%98%E5%BA%93.bytes.vq"));
            Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("kaoshi_new/../src/db/node.json")).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("kaoshi_new/%2e%2e/src/db/node.json")).StatusCode);
        }
        Directory.Delete(root, recursive: true);
    }
}
