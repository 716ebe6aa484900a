/*
 * Checks that BaseNet creates one instance per service type on first use of Instacne, runs
 * OnInitNet once on it, and tries again after a failed start. The counters are static and outlast
 * a test, so tests that count set them to zero after TestGame.Start.
 */
namespace Tessel.Tests.Services;

public sealed class BaseNetTests : SceneTest
{
    private sealed class CountingService : BaseNet<CountingService>
    {
        public static int Created;
        public static int Inits;
        public CountingService? SeenDuringInit;

        public CountingService()
        {
            Interlocked.Increment(ref Created);
            // Keeps the constructor busy long enough for the other threads to ask for the instance
            // meanwhile.
            Thread.Sleep(5);
        }

        public override void OnInitNet()
        {
            Interlocked.Increment(ref Inits);
            // Asking for the instance during its own initialisation must return this same object
            // and not start a second creation.
            SeenDuringInit = Instacne;
        }
    }

    private sealed class OtherService : BaseNet<OtherService>
    {
    }

    private sealed class FailingService : BaseNet<FailingService>
    {
        public static int Attempts;

        public override void OnInitNet()
        {
            if (Interlocked.Increment(ref Attempts) == 1)
            {
                throw new InvalidOperationException("first start fails");
            }
        }
    }

    [Fact]
    public void FirstUse_CreatesOnce_AndRunsOnInitNetOnce_EvenWhenThreadsRace()
    {
        using var run = TestGame.Start();
        CountingService.Created = 0;
        CountingService.Inits = 0;
        var seen = new CountingService[8];

        Parallel.For(0, seen.Length, i => seen[i] = CountingService.Instacne);

        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, CountingService.Created);
        Assert.Equal(1, CountingService.Inits);
        Assert.Same(seen[0], seen[0].SeenDuringInit);
        Assert.Same(seen[0], CountingService.Instacne);
        Assert.Equal(1, CountingService.Inits);
    }

    [Fact]
    public void EachServiceType_HasItsOwnInstance()
    {
        Assert.NotNull(OtherService.Instacne);
        Assert.Same(OtherService.Instacne, OtherService.Instacne);
        Assert.NotSame((object)OtherService.Instacne, CountingService.Instacne);
    }

    [Fact]
    public void FailedCreation_ReachesTheCaller_AndTheNextUseTriesAgain()
    {
        using var run = TestGame.Start();
        FailingService.Attempts = 0;

        // Assert.Throws wants this exact type, so the exception must arrive unwrapped.
        Assert.Throws<InvalidOperationException>(() => FailingService.Instacne);
        FailingService second = FailingService.Instacne;

        Assert.Same(second, FailingService.Instacne);
        // One failed attempt and one successful one; the last use adds none.
        Assert.Equal(2, FailingService.Attempts);
    }
}
