using System.Runtime.InteropServices;

namespace Tessel.Desktop.Hosting;

/// <summary>
/// CPU time used by the calling thread, for measured runs: unlike the wall clock it does not count the time the
/// thread waits (for the display, for the next frame) or loses to other programs on a busy machine.
/// </summary>
internal static partial class ThreadCpuClock
{
    private const int LinuxThreadCpuClock = 3, MacThreadCpuClock = 16;
    private const int LinuxProcessCpuClock = 2, MacProcessCpuClock = 12;

    /// <summary>Milliseconds of CPU time of the whole process, every thread (the software rasteriser's too), or NaN.</summary>
    public static double ProcessNowMs()
    {
        if (OperatingSystem.IsWindows())
        {
            return GetProcessTimes(GetCurrentProcess(), out _, out _, out long kernel, out long user)
                ? (kernel + user) / 10_000.0
                : double.NaN;
        }
        int clock = OperatingSystem.IsMacOS() ? MacProcessCpuClock : LinuxProcessCpuClock;
        return clock_gettime(clock, out var ts) == 0 ? (ts.seconds * 1000.0) + (ts.nanoseconds / 1e6) : double.NaN;
    }

    /// <summary>Milliseconds of CPU time of this thread, or NaN where the system does not say.</summary>
    public static double NowMs()
    {
        if (OperatingSystem.IsWindows())
        {
            return GetThreadTimes(GetCurrentThread(), out _, out _, out long kernel, out long user)
                ? (kernel + user) / 10_000.0 // 100 ns units
                : double.NaN;
        }
        int clock = OperatingSystem.IsMacOS() ? MacThreadCpuClock : LinuxThreadCpuClock;
        return clock_gettime(clock, out var ts) == 0 ? (ts.seconds * 1000.0) + (ts.nanoseconds / 1e6) : double.NaN;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clockId, out TimeSpec time);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetCurrentThread();

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetCurrentProcess();

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetProcessTimes(IntPtr process, out long creation, out long exit, out long kernel, out long user);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetThreadTimes(IntPtr thread, out long creation, out long exit, out long kernel, out long user);
}
