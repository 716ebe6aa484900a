/*
 * Runs the inherited store contract on SQLite, giving each requested database a fresh GUID-named
 * path in one folder disposed with the test instance.
 */
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Storage;

/// <summary>The store contract on SQLite files.</summary>
public sealed class SqliteStoreContractTests : GameStoreContract, IDisposable
{
    private readonly TempFolder folder = new();

    protected override Task<string> NewDatabaseAsync() => Task.FromResult(folder.File(Guid.NewGuid().ToString("N") + ".db"));

    public void Dispose() => folder.Dispose();
}
