using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Tessel.Server.Storage;

namespace Tessel.Server.Hosting;

/// <summary>
/// Makes the key ring hold a usable key before this process draws or checks its first payment form, one process
/// at a time: two processes on an empty database would otherwise each make a key the other has not read yet.
/// Done on the first payment request rather than at start, so a server that never shows the page (the game's
/// embedded one, most of the time) never reads or writes its keys.
/// </summary>
internal sealed class KeyRing(IGameStore store, IKeyManager keys)
{
    private readonly Lock _gate = new();
    private Task? _ready;

    public Task EnsureAsync()
    {
        lock (_gate)
        {
            // A failed attempt (the database did not answer) is tried again by the next request.
            if (_ready is null || _ready.IsFaulted || _ready.IsCanceled) _ready = store.RunAloneAsync(MakeUsable);
            return _ready;
        }
    }

    private Task MakeUsable()
    {
        DateTimeOffset now = DateTimeOffset.UtcNow;
        bool usable = keys.GetAllKeys().Any(k => !k.IsRevoked && k.ActivationDate <= now && k.ExpirationDate > now.AddDays(7));
        if (!usable)
        {
            keys.CreateNewKey(now, now.AddDays(90));
        }
        return Task.CompletedTask;
    }
}
