using System.Diagnostics;

namespace Thief.Platform;

/// <summary>
/// Phase timings of start-up, when THIEF_STARTUP_LOG=1: milliseconds since the process began,
/// the phase's own milliseconds, the resident and managed memory then, and the thread. Kept in
/// memory and written to standard error by <see cref="Flush"/>, so that the log itself costs
/// the start-up next to nothing.
/// </summary>
public static class StartupLog
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("THIEF_STARTUP_LOG") == "1";
    static readonly Stopwatch clock = Stopwatch.StartNew();
    static readonly List<(double at, long rss, long managed, int thread, string phase)> marks = new();

    /// <summary>Notes that a phase has just ended.</summary>
    public static void Mark(string phase)
    {
        if (!Enabled) return;
        var at = clock.Elapsed.TotalMilliseconds;
        var entry = (at, Resident() >> 20, GC.GetTotalMemory(false) >> 20, Environment.CurrentManagedThreadId, phase);
        lock (marks) marks.Add(entry);
    }

    /// <summary>Resident bytes, from /proc where there is one (cheaper than asking the process object).</summary>
    static long Resident()
    {
        try
        {
            var statm = File.ReadAllText("/proc/self/statm").Split(' ');
            return long.Parse(statm[1], System.Globalization.CultureInfo.InvariantCulture) * Environment.SystemPageSize;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return Environment.WorkingSet;
        }
    }

    /// <summary>Writes the phases noted so far, in order, and forgets them.</summary>
    public static void Flush(TextWriter to)
    {
        if (!Enabled) return;
        (double, long, long, int, string)[] all;
        lock (marks)
        {
            all = marks.OrderBy(m => m.at).ToArray();
            marks.Clear();
        }
        // how long the process ran before this clock started
        double before;
        using (var p = Process.GetCurrentProcess())
            before = (DateTime.Now - p.StartTime).TotalMilliseconds - clock.Elapsed.TotalMilliseconds;
        double last = -before;
        foreach (var (at, rss, managed, thread, phase) in all)
        {
            to.WriteLine($"startup {before + at,7:F1} ms (+{at - last,6:F1}) rss {rss,4} MB gc {managed,4} MB  [{thread}] {phase}");
            last = at;
        }
    }
}
