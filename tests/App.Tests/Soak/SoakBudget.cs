using System.Globalization;

namespace Thief.App.Tests.Soak;

/// <summary>
/// How long the soak tests run: short in the suite, long when tools/soak.sh sets
/// THIEF_SOAK_RUNS (runs per series), THIEF_SOAK_FRAMES (frames per run), THIEF_SOAK_KILLS and
/// THIEF_SOAK_THREADS. A failed run's script is written to THIEF_SOAK_FAILURES (default:
/// soak-failures beside the tests) and named in the failure.
/// </summary>
public static class SoakBudget
{
    public static long MonkeyFrames => Long("THIEF_SOAK_FRAMES", 6000);
    public static int Kills => (int)Long("THIEF_SOAK_KILLS", 5);

    static long Long(string name, long fallback) =>
        long.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

    public static string FailureFolder =>
        Environment.GetEnvironmentVariable("THIEF_SOAK_FAILURES") is { Length: > 0 } f ? f : Path.Combine(AppContext.BaseDirectory, "soak-failures");

    /// <summary>Runs of one series (THIEF_SOAK_RUNS, default 1), each seeded from the series.</summary>
    public static int RunsPerSeries => (int)Long("THIEF_SOAK_RUNS", 1);
    public static int Threads => (int)Long("THIEF_SOAK_THREADS", 1);

    /// <summary>
    /// Plays every run of the series to its end; each run that broke a rule has its script saved,
    /// and the test fails naming them all.
    /// </summary>
    public static void Runs(int series, Func<int, Monkey> play)
    {
        var failed = new System.Collections.Concurrent.ConcurrentBag<string>();
        long frames = 0;
        // each run has an engine of its own and its own seed: the order they run in changes nothing
        Parallel.For(0, RunsPerSeries, new ParallelOptions { MaxDegreeOfParallelism = Threads }, i =>
        {
            var m = play(series * 1_000_000 + i);
            Interlocked.Add(ref frames, m.Frames);
            if (m.Failure == null) return;
            Directory.CreateDirectory(FailureFolder);
            var path = Path.Combine(FailureFolder, $"monkey-{series}-{i}.txt");
            File.WriteAllText(path, m.Script());
            failed.Add($"{m.Failure}\n  saved as a script that replays it: {path}");
        });
        Report.Add("monkey", frames, RunsPerSeries, failed.Count);
        Assert.True(failed.IsEmpty, string.Join("\n", failed));
    }

    /// <summary>Figures of the runs of this process, appended to THIEF_SOAK_REPORT when set.</summary>
    public static class Report
    {
        static readonly object gate = new();

        /// <summary>One line "KIND AMOUNT CASES FAILURES": frames and runs of a monkey series, kills of a kill test.</summary>
        public static void Add(string kind, long amount, int cases, int failures)
        {
            var file = Environment.GetEnvironmentVariable("THIEF_SOAK_REPORT");
            if (string.IsNullOrEmpty(file)) return;
            lock (gate) File.AppendAllText(file, string.Create(CultureInfo.InvariantCulture, $"{kind} {amount} {cases} {failures}\n"));
        }
    }
}
