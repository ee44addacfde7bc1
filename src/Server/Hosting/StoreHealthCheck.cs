using AcuAtlas.Server.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace AcuAtlas.Server.Hosting;

/// <summary>Ready when the database answers: a balancer sends requests only to instances that can serve them.</summary>
internal sealed class StoreHealthCheck(IStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        try
        {
            await store.PingAsync(ct);
            return HealthCheckResult.Healthy(store.Kind);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return HealthCheckResult.Unhealthy(store.Kind + " does not answer: " + e.GetType().Name);
        }
    }
}
