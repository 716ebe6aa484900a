namespace NetCore
{
    /// <summary>Keys that tell the server a retried change from a new one: random, so no two changes share one.</summary>
    public static class IdempotencyKey
    {
        /// <summary>A fresh key: 32 lower-case hexadecimal digits.</summary>
        public static string New() => Guid.NewGuid().ToString("N");
    }
}
