using System.Diagnostics;
using System.Globalization;

namespace Tessel.Benchmarks.ServerLoad;

/// <summary>
/// Samples the resident set (VmRSS in /proc/PID/status) of some processes ten times a second and keeps the largest
/// seen in any one of them; on systems without /proc it reports 0.
/// </summary>
internal sealed class RssSampler : IDisposable
{
    private readonly int[] pids;
    private readonly Timer timer;
    private long peak;

    public RssSampler(IEnumerable<Process> processes)
    {
        pids = processes.Select(p => p.Id).ToArray();
        timer = new Timer(_ => Sample(), null, 0, 100);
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
