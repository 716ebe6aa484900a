using System.Diagnostics;
using System.Globalization;

namespace Tessel.Benchmarks.ServerLoad;

/// <summary>
/// Samples the resident set (VmRSS in /proc/PID/status) of some processes ten times a second and keeps the largest
/// seen in any one of them, and tells the processor time they used since it started; on systems without /proc
/// both read 0.
/// </summary>
internal sealed class ServerSampler : IDisposable
{
    private readonly Process[] processes;
    private readonly int[] pids;
    private readonly TimeSpan startCpu;
    private readonly Timer timer;
    private long peak;

    public ServerSampler(IEnumerable<Process> processes)
    {
        this.processes = processes.ToArray();
        pids = this.processes.Select(p => p.Id).ToArray();
        startCpu = TotalCpu();
        timer = new Timer(_ => Sample(), null, 0, 100);
    }

    /// <summary>Processor time (user and system) of all the processes since this sampler started.</summary>
    public TimeSpan Cpu => TotalCpu() - startCpu;

    private TimeSpan TotalCpu()
    {
        TimeSpan total = TimeSpan.Zero;
        foreach (Process p in processes)
        {
            p.Refresh();
            total += p.TotalProcessorTime;
        }
        return total;
    }

    /// <summary>The largest VmRSS seen so far, in bytes.</summary>
    public long Peak
    {
        get
        {
            Sample();
            return Interlocked.Read(ref peak);
        }
    }

    public void Dispose() => timer.Dispose();

    private void Sample()
    {
        foreach (int pid in pids)
        {
            long rss = Read(pid);
            long seen;
            while (rss > (seen = Interlocked.Read(ref peak)) && Interlocked.CompareExchange(ref peak, rss, seen) != seen)
            {
            }
        }
    }

    private static long Read(int pid)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    // "VmRSS:	  123456 kB"
                    string kb = line["VmRSS:".Length..].Trim().Split(' ')[0];
                    return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return 0;
    }
}
