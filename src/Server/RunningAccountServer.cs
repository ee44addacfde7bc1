using AcuAtlas.Server.Codes;
using AcuAtlas.Server.Hosting;
using AcuAtlas.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;

namespace AcuAtlas.Server;

/// <summary>A started account server: its address, the embedded code outbox, and the handle that stops it.</summary>
public sealed class RunningAccountServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly SqlStore _store;
    private readonly OutboxSender? _outbox;
    private readonly Housekeeping? _housekeeping;
    private int _stopped;

    internal RunningAccountServer(WebApplication app, SqlStore store, OutboxSender? outbox, IReadOnlyList<string> addresses, Housekeeping? housekeeping)
    {
        _app = app;
        _store = store;
        _outbox = outbox;
        _housekeeping = housekeeping;
        Addresses = addresses;
        string first = addresses.FirstOrDefault() ?? "http://127.0.0.1:0";
        BaseAddress = new Uri(first.EndsWith('/') ? first : first + "/");
    }

    /// <summary>Every address the server listens on, with the real port.</summary>
    public IReadOnlyList<string> Addresses { get; }

    /// <summary>The first address, ending in "/": the app's server path ("Study/Req" and the pages lie under it).</summary>
    public Uri BaseAddress { get; }

    /// <summary>The database behind the server (tests and operator tools).</summary>
    public IStore Store => _store;

    /// <summary>
    /// The last verification code this server sent to a destination (a phone number as typed, an e-mail address in
    /// lower case), or null. Only an embedded server keeps it; the app shows it to a learner on a local account.
    /// </summary>
    public string? LastCode(string destination) =>
        _outbox?.LastCode(Protocol.AccountService.NormaliseAccount(destination) ?? destination);

    /// <summary>Stops listening, lets running requests finish, and closes the database.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        if (_housekeeping is not null) await _housekeeping.DisposeAsync();
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5))) await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
        await _store.DisposeAsync();
    }

    /// <summary>Completes when the host is asked to shut down (Ctrl+C or SIGTERM for the standalone server).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public ValueTask DisposeAsync() => new(StopAsync());
}
