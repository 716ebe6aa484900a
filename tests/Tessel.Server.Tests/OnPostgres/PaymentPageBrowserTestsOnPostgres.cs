using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Payment;

/// <summary>The same tests on a real PostgreSQL server.</summary>
public sealed class PaymentPageBrowserTestsOnPostgres : PaymentPageBrowserTests
{
    protected override StoreKind Store => StoreKind.Postgres;
}
