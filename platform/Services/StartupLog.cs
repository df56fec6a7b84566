using System.Diagnostics;

namespace Thief.Platform;

/// <summary>
/// Phase timings of start-up on standard error, when THIEF_STARTUP_LOG=1: milliseconds since
/// the process began, the phase's own milliseconds, and the resident memory then.
/// </summary>
public static class StartupLog
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("THIEF_STARTUP_LOG") == "1";
    static readonly object gate = new();
    static readonly Stopwatch clock = Stopwatch.StartNew();
    static double last = -1, offset = -1;

    /// <summary>Milliseconds since the process started.</summary>
    static double Now()
    {
        double t = clock.Elapsed.TotalMilliseconds;
        if (offset < 0)
        {
            // once: how long the process ran before the clock started (the local-time lookup costs, so outside the clock)
            using var p = Process.GetCurrentProcess();
            offset = (DateTime.Now - p.StartTime).TotalMilliseconds - clock.Elapsed.TotalMilliseconds;
        }
        return offset + t;
    }

    /// <summary>Writes one line: a phase has just ended.</summary>
    public static void Mark(string phase)
    {
        if (!Enabled) return;
        lock (gate)
        {
            double now = Now();
            double own = last < 0 ? now : now - last;
            last = now;
            long rss = Environment.WorkingSet / (1024 * 1024);
            long managed = GC.GetTotalMemory(false) / (1024 * 1024);
            Console.Error.WriteLine($"startup {now,7:F1} ms (+{own,6:F1}) rss {rss,4} MB gc {managed,4} MB  [{Environment.CurrentManagedThreadId}] {phase}");
        }
    }
}
