namespace NetWork.Http
{
    /// <summary>
    /// Milliseconds since an exchange was sent, read from the codec's clock. Started on the main thread, stopped by
    /// whichever thread ends the exchange, read on the main thread every frame.
    /// </summary>
    public sealed class ExchangeStopwatch
    {
        private long startedAt = -1;
        private long stoppedAt = -1;

        public bool IsRunning => Interlocked.Read(ref startedAt) >= 0 && Interlocked.Read(ref stoppedAt) < 0;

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
                return (stop >= 0 ? stop : NetTool.Clock.ElapsedMilliseconds) - start;
            }
        }

        public void Start() => Interlocked.CompareExchange(ref startedAt, NetTool.Clock.ElapsedMilliseconds, -1);

        public void Stop()
        {
            if (Interlocked.Read(ref startedAt) >= 0)
            {
                Interlocked.CompareExchange(ref stoppedAt, NetTool.Clock.ElapsedMilliseconds, -1);
            }
        }
    }
}
