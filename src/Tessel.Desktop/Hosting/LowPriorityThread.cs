using System.Runtime.InteropServices;

namespace Tessel.Desktop.Hosting;

/// <summary>
/// Starts an asynchronous job on a thread of its own at a lower scheduling priority, so that on a busy machine it
/// takes the time the window's thread leaves over instead of sharing the processor with it evenly. The thread runs
/// the job until its first wait and then ends; what follows runs on the thread pool at the usual priority. Threads
/// the job creates meanwhile keep the lower priority (the embedded server's start makes only a file watcher).
/// </summary>
internal static partial class LowPriorityThread
{
    // Nice value on Linux: a thread at 0 gets about three times the processor time of one at 5 when both wait to
    // run. At 10 (nine times) the start, which the login waits for, ended up to a second later on a loaded machine.
    private const int Niceness = 5;
    private const int PriorityOfProcess = 0;

    public static Task<T> Start<T>(string name, Func<Task<T>> job)
    {
        var started = new TaskCompletionSource<Task<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            Lower();
            try { started.SetResult(job()); }
            catch (Exception e) { started.SetException(e); }
        })
        {
            IsBackground = true,
            Name = name,
        };
        if (!OperatingSystem.IsLinux()) thread.Priority = ThreadPriority.BelowNormal;
        thread.Start();
        return started.Task.Unwrap();
    }

    // The runtime leaves thread priorities alone on Linux; the kernel takes a nice value per thread.
    private static void Lower()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = setpriority(PriorityOfProcess, gettid(), Niceness); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* runs at the usual priority */ }
    }

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int gettid();

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int setpriority(int which, int who, int priority);
}
