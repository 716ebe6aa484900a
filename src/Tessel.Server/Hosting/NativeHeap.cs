using System.Runtime.InteropServices;

namespace Tessel.Server.Hosting;

/// <summary>The C heap under the runtime: native libraries' allocations, the deflate state of a compressed reply.</summary>
public static class NativeHeap
{
    /// <summary>
    /// Gives the C heap's free pages back to the system; false where there is no such call. glibc keeps freed
    /// memory in its per-thread arenas for later allocations of the same thread; other C libraries return it themselves.
    /// </summary>
    public static bool Trim() => CallGlibc(static () =>
    {
        // Its result only says whether anything was released.
        _ = malloc_trim(0);
        return true;
    });

    /// <summary>
    /// For a process that calls <see cref="Trim"/> itself at short intervals: glibc then no longer hands pages back
    /// on its own in the middle of a free (which flushes every core's page tables, on the thread that freed) nor
    /// maps blocks below 32 MB one by one; the trim hands them back instead. False where there is no such call.
    /// </summary>
    public static bool LeaveReleaseToTrim() => CallGlibc(static () =>
        // glibc raises these thresholds itself once a large mapped block is freed; a process that never frees one
        // (the native server in AES mode) keeps the 128 KB defaults, and SQLite's writer, freeing its savepoint
        // journal after each batch, shrank its arena with madvise on every batch.
        mallopt(TrimThreshold, 64 << 20) == 1 && mallopt(MmapThreshold, 32 << 20) == 1);

    // These calls exist in glibc only: false on other systems and where the C library lacks them.
    private static bool CallGlibc(Func<bool> call)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            return call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    // Plain imports: integers each way need no marshalling and no unsafe code in the server.
#pragma warning disable SYSLIB1054
    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);

    [DllImport("libc")]
    private static extern int mallopt(int param, int value);
#pragma warning restore SYSLIB1054
}
