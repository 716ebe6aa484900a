using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Hosting;

/// <summary>The same tests on a real PostgreSQL server.</summary>
public sealed class DurabilityTestsOnPostgres : DurabilityTests
{
    protected override StoreKind Store => StoreKind.Postgres;
}
