using Tessel.Server.Storage;

namespace Tessel.Server.Tests.Support;

/// <summary>Reads an account's balance and ledger, to compare them: from a running server's own store, or from a
/// database opened afresh (a SQLite file only once its server has stopped; it serves one process).</summary>
internal static class Ledger
{
    public static async Task<(long Balance, IReadOnlyList<LedgerEntry> Entries)> ReadAsync(string database, string uid)
    {
        await using IGameStore store = DatabaseTarget.Parse(database, PostgresDatabase.Driver).Open();
        return await ReadAsync(store, uid);
    }

    public static Task<(long Balance, IReadOnlyList<LedgerEntry> Entries)> ReadAsync(EmbeddedGameServer running, string uid) => ReadAsync(running.Store, uid);

    private static async Task<(long Balance, IReadOnlyList<LedgerEntry> Entries)> ReadAsync(IGameStore store, string uid)
    {
        Account account = await store.FindAccountAsync(uid) ?? throw new Xunit.Sdk.XunitException("no account " + uid);
        return (account.Gem, await store.ReadLedgerAsync(account.Id));
    }
}
