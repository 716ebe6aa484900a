using System.Runtime.InteropServices;

namespace Tessel.Server.Hosting;

/// <summary>The C heap under the runtime: native libraries' allocations, the deflate state of a compressed reply.</summary>
public static class NativeHeap
{
    /// <summary>
    /// Gives the C heap's free pages back to the system; false where there is no such call. glibc keeps freed
    /// memory in its per-thread arenas for later allocations of the same thread; other C libraries return it themselves.
    /// </summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            // Its result only says whether anything was released.
            _ = malloc_trim(0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // A plain import: one integer each way needs no marshalling and no unsafe code in the server.
#pragma warning disable SYSLIB1054
    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
#pragma warning restore SYSLIB1054
}
