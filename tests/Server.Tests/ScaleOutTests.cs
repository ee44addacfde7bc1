using AcuAtlas.Server.Protocol;
using static AcuAtlas.Server.Tests.TestServer;

namespace AcuAtlas.Server.Tests;

/// <summary>Two server processes' worth of state on one PostgreSQL database and one key file behave as one server.</summary>
[Collection("postgres")]
public sealed class ScaleOutTests(PostgresCluster pg)
{
    [SkippableFact]
    public async Task TwoServersOnOneDatabaseShareCodesLoginsAndLimits()
    {
        Skip.If(pg.Unavailable is not null, pg.Unavailable);
        string db = await pg.NewDatabaseAsync();
        string key = Path.Combine(Path.GetTempPath(), "acu-shared-" + Guid.NewGuid().ToString("N")[..8] + ".key");
        // The per-user void is brought within reach of one address, which is what both servers see here.
        ServerLimits Limits(ServerLimits l) => l with { AutoLoginFailsPerUser = 10, AutoLoginFailsPerAddressUserHour = 20 };
        await using var a = await StartAsync(db, o => { o.KeyFile = key; o.Limits = Limits(o.Limits); return o; });
        await using var b = await StartAsync(db, o => { o.KeyFile = key; o.Limits = Limits(o.Limits); return o; });
        const string phone = "13800138000";

        // Asked on both at once, one code leaves; the other server knows it was just sent.
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(() => (i % 2 == 0 ? a : b).CallAsync("GetCode", ("username", phone)))));
        Assert.Single(answers, r => Result(r) == "");
        string code = a.Server.LastCode(phone) ?? b.Server.LastCode(phone)!;

        // A code sent through one is good on the other, once.
        var login = await b.CallAsync("Login", ("type", "ver_code"), ("username", phone), ("code", code));
        Assert.Equal("", Result(login));
        Assert.Equal(Messages.CodeInvalid, Result(await a.CallAsync("Login", ("type", "ver_code"), ("username", phone), ("code", code))));
        Assert.Equal("", Result(await a.CallAsync("AutoLogin", ("userid", login["user_id"]), ("login_code", login["login_code"]))));

        // Failed tries made on both count together: the tenth voids the login code everywhere.
        for (int i = 0; i < 10; i++)
            await (i % 2 == 0 ? a : b).CallAsync("AutoLogin", ("userid", login["user_id"]), ("login_code", (500 + i).ToString()));
        Assert.Equal(Messages.LoginExpired, Result(await b.CallAsync("AutoLogin", ("userid", login["user_id"]), ("login_code", login["login_code"]))));
        File.Delete(key);
    }
}
