using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Tessel.Server.Hosting;
using Tessel.Server.Storage;

namespace Tessel.Server.Api;

/// <summary>
/// Before a login that would create an account: one permit of the address's hourly allowance, or 429. A login of a
/// known device is never counted. Two first logins of one device at once may both count: the cap errs on the safe side.
/// </summary>
internal sealed class NewAccountGate(AccountCreationLimit limit, IGameStore store, GameApi api)
{
    public async Task<bool> RefuseAsync(HttpContext ctx, string deviceId, CancellationToken ct)
    {
        // A device the login refuses anyway never creates an account.
        if (deviceId.Length is 0 or > 256 || await store.IsDeviceKnownAsync(api.StoredDeviceId(deviceId), ct))
        {
            return false;
        }
        using RateLimitLease lease = limit.TryCreate(ctx.Connection.RemoteIpAddress);
        if (lease.IsAcquired)
        {
            return false;
        }
        await RequestLimits.RejectAsync(ctx, lease, RequestLimits.TooManyAccounts, ct);
        return true;
    }
}
