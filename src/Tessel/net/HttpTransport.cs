namespace NetWork.Http
{
    /// <summary>
    /// The one HTTP client every exchange shares: a pooled handler with at most 50 connections per server, no proxy
    /// and the platform's standard certificate validation (a certificate passes only when its chain and host name
    /// verify). Each exchange enforces its own time-out.
    /// </summary>
    public static class HttpTransport
    {
        public const int MaxConnectionsPerServer = 50;

        private static readonly Lazy<System.Net.Http.HttpClient> shared = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

        public static System.Net.Http.HttpClient Shared => shared.Value;

        /// <summary>Creates the shared client now rather than at the first request.</summary>
        public static void EnsureCreated() => _ = shared.Value;

        private static System.Net.Http.HttpClient Create()
        {
            var handler = new SocketsHttpHandler
            {
                MaxConnectionsPerServer = MaxConnectionsPerServer,
                UseProxy = false,
                AutomaticDecompression = System.Net.DecompressionMethods.None,
                // Pick up address changes of a long-running server now and then.
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            };
            return new System.Net.Http.HttpClient(handler, disposeHandler: true)
            {
                Timeout = Timeout.InfiniteTimeSpan,
            };
        }
    }
}
