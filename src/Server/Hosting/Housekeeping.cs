using AcuAtlas.Server.Storage;
using Microsoft.Extensions.Logging;

namespace AcuAtlas.Server.Hosting;

/// <summary>Removes what has expired (codes, send records, counters, idle login codes) once an hour and at start.</summary>
internal sealed class Housekeeping : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public Housekeeping(IStore store, ServerLimits limits, TimeProvider time, ILogger logger)
    {
        _loop = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(TimeSpan.FromHours(1), time);
            do
            {
                try
                {
                    await SweepAsync(store, limits, time.GetUtcNow().ToUnixTimeMilliseconds(), _stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                catch (Exception e)
                {
                    logger.LogWarning("清理过期数据失败：{Message}", e.Message);
                }
            } while (await WaitAsync(timer));
        });
    }

    private async Task<bool> WaitAsync(PeriodicTimer timer)
    {
        try { return await timer.WaitForNextTickAsync(_stop.Token); }
        catch (OperationCanceledException) { return false; }
    }

    public static Task SweepAsync(IStore store, ServerLimits limits, long now, CancellationToken ct) =>
        store.WriteAsync([], async sql =>
        {
            await sql.ExecuteAsync("DELETE FROM codes WHERE expires_at <= @p0", now);
            await sql.ExecuteAsync("DELETE FROM code_sends WHERE sent_at < @p0", now - 86_400_000);
            await sql.ExecuteAsync("DELETE FROM code_send_counts WHERE minute < @p0", (now - 86_400_000) / 60_000);
            await sql.ExecuteAsync("DELETE FROM counters WHERE window_start < @p0", now / 3_600_000 - 24);
            await sql.ExecuteAsync("DELETE FROM login_codes WHERE last_used_at <= @p0", now - (long)limits.LoginCodeIdle.TotalMilliseconds);
            return 0;
        }, ct);

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        try { await _loop; }
        catch (OperationCanceledException) { }
        _stop.Dispose();
    }
}
