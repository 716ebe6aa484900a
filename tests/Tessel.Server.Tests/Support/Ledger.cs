using Tessel.Server.Storage;

namespace Tessel.Server.Tests.Support;

/// <summary>Reads a stopped server's database file directly, to compare balances with the ledger.</summary>
internal static class Ledger
{
    public static async Task<(long Balance, IReadOnlyList<LedgerEntry> Entries)> ReadAsync(string databasePath, string uid)
    {
        await using var store = new SqliteGameStore(databasePath);
        Account account = await store.FindAccountAsync(uid) ?? throw new Xunit.Sdk.XunitException("no account " + uid);
        return (account.Gem, await store.ReadLedgerAsync(account.Id));
    }
}
