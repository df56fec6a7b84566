using System.Diagnostics;
using System.Globalization;

namespace Thief.Platform;

/// <summary>
/// How long each scene ran, timed inside the process, when THIEF_SCENE_TIMES=1: from the end of
/// its building to the start of the next load (or the end of the run), with the frames run in
/// it. A scene of a few milliseconds is lost in the noise of whole runs timed from outside;
/// this is the figure for one such scene. Written to standard error at exit.
/// </summary>
public static class SceneTimes
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("THIEF_SCENE_TIMES") == "1";
    static readonly SceneClock clock = new(Stopwatch.GetTimestamp);

    internal static void LoadBegins(long frame)
    {
        if (Enabled) clock.Close(frame);
    }

    internal static void Built(string name, long frame)
    {
        if (Enabled) clock.Open(name, frame);
    }

    /// <summary>The run's last frame has run: the scene on screen ends there.</summary>
    public static void RunEnded(long frame)
    {
        if (Enabled) clock.Close(frame);
    }

    /// <summary>Writes every scene's line, in the order they ran, and forgets them; then the run's collections.</summary>
    public static void Flush(TextWriter to)
    {
        if (!Enabled) return;
        clock.Write(to);
        // whether a scene's time holds a collection's pause, and how the collector kept up with the run
        to.WriteLine(FormattableString.Invariant(
            $"run: {GC.CollectionCount(0)} collections (gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}), {GC.GetTotalAllocatedBytes() / 1048576.0:F1} MB allocated, {GC.GetTotalPauseDuration().TotalMilliseconds:F1} ms paused"));
    }
}

/// <summary>The spans of <see cref="SceneTimes"/>, on a clock of its own (tests give theirs).</summary>
internal sealed class SceneClock(Func<long> now)
{
    readonly List<(string name, long firstFrame, long frames, long ticks)> spans = new();
    (string name, long frame, long at)? open;

    public void Open(string name, long frame)
    {
        open = (name, frame, now());
    }

    public void Close(long frame)
    {
        if (open is not { } o) return;
        open = null;
        spans.Add((o.name, o.frame, frame - o.frame, now() - o.at));
    }

    /// <summary>One line a scene: its name, the frame it was built in, its frames, their game time (1/60 s each) and wall time, and the ratio.</summary>
    public void Write(TextWriter to)
    {
        foreach (var (name, first, frames, ticks) in spans)
        {
            double ms = ticks * 1000.0 / Stopwatch.Frequency;
            double game = frames / 60.0;
            string ratio = ms > 0 ? (game * 1000 / ms).ToString("F1", CultureInfo.InvariantCulture) + "×" : "-";
            to.WriteLine(FormattableString.Invariant($"scene {name} from frame {first}: {frames} frames, {game:F2} s of game time in {ms:F2} ms, {ratio}"));
        }
        spans.Clear();
    }
}
