using Microsoft.Extensions.Hosting;

namespace Tessel.Server.Hosting;

/// <summary>
/// The lifetime of a server living inside another program: it takes no console signals, so Ctrl+C and a
/// terminate signal reach the host program, which stops the server itself when it ends.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
