/*
 * Runs the server as a child process and judges it from outside, through its HTTP answers, exit
 * code and output. One test passes the settings as environment variables and checks that the port
 * and the database file they name are really used. The theory feeds in one unusable setting per
 * row and expects the process to end by itself with an error naming that setting. Every run gets
 * its own folder under the temp path, removed afterwards.
 */
using System.Net;
using System.Net.Sockets;

namespace AcuAtlas.Server.Tests;

/// <summary>The standalone server as an operator starts it: from the framework's configuration, refusing settings it cannot use.</summary>
public sealed class OperatorTests
{
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "acu-op-" + Guid.NewGuid().ToString("N")[..10]);

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The listener is disposed on return,
    /// which frees the port for the child to bind.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [Fact]
    public async Task The_address_and_the_database_come_from_the_environment()
    {
        string dir = NewDir();
        int port = FreePort();
        string db = Path.Combine(dir, "from-env.db");
        // A double underscore in a variable name stands for the section separator, so
        // AccountServer__DataDir is read as AccountServer:DataDir.
        var env = new Dictionary<string, string>
        {
            ["ASPNETCORE_URLS"] = $"http://127.0.0.1:{port}",
            ["AccountServer__DataDir"] = dir,
            ["ConnectionStrings__Accounts"] = db,
        };
        try
        {
            using (var child = await ChildServer.StartAsync(env, []))
            using (var http = new HttpClient { BaseAddress = child.Address })
            {
                Assert.Equal(port, child.Address.Port);
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health/live")).StatusCode);
                var ready = await http.GetAsync("health/ready");
                Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
                Assert.Equal("Healthy", await ready.Content.ReadAsStringAsync());
            }
            Assert.True(File.Exists(db), "the database named by the connection string was not made");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each row holds the command line, the extra environment and a text that must appear on the
    /// error output.
    /// </summary>
    public static TheoryData<string[], Dictionary<string, string>, string> BadSettings => new()
    {
        { ["--limit", "RequestBurst=0"], new(), "RequestBurst" },
        { [], new() { ["AccountServer__Limits__CodesPerDestinationHour"] = "0" }, "CodesPerDestinationHour" },
        { [], new() { ["AccountServer__Urls"] = "ftp://127.0.0.1:21" }, "not an http(s) address" },
        { [], new() { ["AccountServer__Housekeeping"] = "sometimes" }, "Housekeeping must be true or false" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task A_setting_the_server_cannot_use_stops_it_before_it_listens(string[] args, Dictionary<string, string> env, string named)
    {
        string dir = NewDir();
        env["AccountServer__DataDir"] = dir;
        try
        {
            var (code, output, error) = await ChildServer.RunVerbAsync(env, args);
            Assert.NotEqual(0, code);
            Assert.DoesNotContain("listening", output);
            Assert.Contains(named, error);
        }
        finally
        {
            // DirectoryNotFoundException is an IOException, so a server that stopped before making
            // its folder does not fail the test here.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
