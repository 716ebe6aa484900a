using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Api;

/// <summary>The same tests on a real PostgreSQL server.</summary>
public sealed class DailyLeaderboardTestsOnPostgres : DailyLeaderboardTests
{
    protected override StoreKind Store => StoreKind.Postgres;
}
