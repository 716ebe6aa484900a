using Tessel.Platform.Services;

namespace NetWork.Http
{
    /// <summary>
    /// Milliseconds since an exchange was sent, read from the codec's clock as it was when the exchange was made.
    /// Started on the main thread, stopped by whichever thread ends the exchange, read on the main thread every frame.
    /// </summary>
    public sealed class ExchangeStopwatch
    {
        // Held, so that a clock handed to the codec later cannot mix two time bases in one reading.
        private readonly IClock clock = NetTool.Clock;
        private long startedAt = -1;
        private long stoppedAt = -1;

        public long ElapsedMilliseconds
        {
            get
            {
                long start = Interlocked.Read(ref startedAt);
                if (start < 0)
                {
                    return 0;
                }
                long stop = Interlocked.Read(ref stoppedAt);
                return (stop >= 0 ? stop : clock.ElapsedMilliseconds) - start;
            }
        }

        public void Start() => Interlocked.CompareExchange(ref startedAt, clock.ElapsedMilliseconds, -1);

        public void Stop()
        {
            if (Interlocked.Read(ref startedAt) >= 0)
            {
                Interlocked.CompareExchange(ref stoppedAt, clock.ElapsedMilliseconds, -1);
            }
        }
    }
}
