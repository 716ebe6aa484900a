/*
 * Sets one of the host's listening variables to a free port, starts an embedded server and checks
 * that it still listens on a loopback port of its own and that 200 pings at once all succeed.
 * Environment variables belong to the whole process, so the class joins a collection that does not
 * run in parallel, and the variable is removed at the end.
 */
using System.Net;
using System.Net.Sockets;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Hosting;

/// <summary>Sets variables of this whole process: runs alone, after the tests that run in parallel.</summary>
[CollectionDefinition(nameof(ProcessEnvironment), DisableParallelization = true)]
public sealed class ProcessEnvironment
{
}

[Collection(nameof(ProcessEnvironment))]
public sealed class EmbeddedIgnoresHostTests
{
    [Theory]
    [InlineData("ASPNETCORE_HTTP_PORTS", "{port}")]
    [InlineData("ASPNETCORE_URLS", "http://0.0.0.0:{port}")]
    [InlineData("Kestrel__Endpoints__Extra__Url", "http://0.0.0.0:{port}")]
    public async Task The_embedded_server_ignores_the_hosts_listening_settings_and_has_no_rate_limit(string variable, string value)
    {
        int port = HostConventionsTests.FreePort();
        // Set before the start, because a host reads its configuration while it is being built.
        Environment.SetEnvironmentVariable(variable, value.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        try
        {
            using var folder = new TempFolder();
            await using EmbeddedGameServer server = await EmbeddedGameServer.StartAsync(folder.Path);
            Assert.StartsWith("http://127.0.0.1:", server.BaseAddress, StringComparison.Ordinal);
            Assert.NotEqual(port, new Uri(server.BaseAddress).Port);
            using (var probe = new TcpClient())
            {
                // A different address is not enough: the server could listen on the extra port as
                // well, so a connection to it must fail.
                await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, port));
            }
            using var http = new HttpClient();
            HttpStatusCode[] statuses = await Task.WhenAll(Enumerable.Range(0, 200).Select(async _ => (await http.GetAsync(server.BaseAddress + "/ping")).StatusCode));
            Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
        }
        finally
        {
            // Null deletes the variable, even after a failure, so later tests do not start with
            // it.
            Environment.SetEnvironmentVariable(variable, null);
        }
    }
}
