using System.Diagnostics;

namespace Thief.Platform;

/// <summary>
/// Phase timings of start-up, when THIEF_STARTUP_LOG=1: milliseconds since the process began,
/// the phase's own milliseconds, the resident and managed memory then, and the thread. Kept in
/// memory and written to standard error by <see cref="Flush"/>, so that the log itself costs
/// the start-up next to nothing. Each mark also tells how many methods the JIT has compiled on
/// that thread so far, and in how long: what the ahead-of-time image did not hold.
/// </summary>
public static class StartupLog
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("THIEF_STARTUP_LOG") == "1";
    static readonly Stopwatch clock = Stopwatch.StartNew();
    static readonly StartupMarks marks = new();

    /// <summary>Notes that a phase has just ended.</summary>
    public static void Mark(string phase)
    {
        if (!Enabled) return;
        var at = clock.Elapsed.TotalMilliseconds;
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        double jitMs = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        long rss = Resident() >> 20, managed = GC.GetTotalMemory(false) >> 20;
        // the first mark's read is the process's first file read, some 10 ms: not the next phase's
        marks.Add(at, clock.Elapsed.TotalMilliseconds - at, rss, managed, Environment.CurrentManagedThreadId, phase, (jitted, jitMs), GC.CollectionCount(0));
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
        // how long the process ran before this clock started
        double before;
        using (var p = Process.GetCurrentProcess())
            before = (DateTime.Now - p.StartTime).TotalMilliseconds - clock.Elapsed.TotalMilliseconds;
        marks.Write(to, before);
    }
}

/// <summary>
/// The marks of <see cref="StartupLog"/>. A phase's own time runs from the end of the mark before
/// it, so the time a mark spends reading the memory figures is no phase's; the log's whole cost
/// is written last.
/// </summary>
internal sealed class StartupMarks
{
    readonly List<(double at, double cost, long rss, long managed, int thread, string phase, (long methods, double ms)? jit, int? collections)> marks = new();

    /// <summary>A mark taken at <paramref name="at"/> that then spent <paramref name="cost"/> ms on its own figures.</summary>
    /// <param name="jit">the methods the JIT had compiled on the mark's thread by then, and its milliseconds</param>
    /// <param name="collections">the collections the process had made by then</param>
    public void Add(double at, double cost, long rss, long managed, int thread, string phase, (long methods, double ms)? jit = null, int? collections = null)
    {
        lock (marks) marks.Add((at, cost, rss, managed, thread, phase, jit, collections));
    }

    /// <summary>Writes the marks in order and forgets them; <paramref name="before"/> is when the clock started, in ms since the process began.</summary>
    public void Write(TextWriter to, double before)
    {
        (double at, double cost, long rss, long managed, int thread, string phase, (long methods, double ms)? jit, int? collections)[] all;
        lock (marks)
        {
            all = marks.OrderBy(m => m.at).ToArray();
            marks.Clear();
        }
        double since = -before, spent = 0;
        foreach (var (at, cost, rss, managed, thread, phase, jit, collections) in all)
        {
            var compiled = jit is var (methods, ms) ? $"  (jit on [{thread}] so far: {methods} methods, {ms:F1} ms)" : "";
            var collected = collections is int n ? $", {n,2} collections" : "";
            to.WriteLine($"startup {before + at,7:F1} ms (+{Math.Max(0, at - since),6:F1}) rss {rss,4} MB gc {managed,4} MB{collected}  [{thread}] {phase}{compiled}");
            since = at + cost;
            spent += cost;
        }
        if (all.Length > 0) to.WriteLine($"startup the log itself {spent:F1} ms over {all.Length} marks");
    }
}
