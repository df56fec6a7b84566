namespace Thief.Platform;

/// <summary>
/// For the start-up benchmark: the wall-clock moment the first frame was on screen, written
/// once, in nanoseconds since 1970 (UTC), into the file named by THIEF_FIRST_FRAME. Without
/// the variable nothing is written and nothing else is done.
/// </summary>
public sealed class FirstFrameReport(string? path)
{
    public const string Variable = "THIEF_FIRST_FRAME";

    bool written;

    /// <summary>The file asked for in the environment, or null.</summary>
    public static string? Asked()
    {
        var p = Environment.GetEnvironmentVariable(Variable);
        return string.IsNullOrEmpty(p) ? null : p;
    }

    /// <summary>Wall-clock nanoseconds since 1970, UTC (the clock `date +%s%N` reads).</summary>
    public static long NowNanoseconds() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) * 100;

    /// <summary>A frame has just been presented: the first one is written down, the others are not.</summary>
    public void Presented()
    {
        if (written || path == null) return;
        written = true;
        long now = NowNanoseconds();
        try { File.WriteAllText(path, now.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"); }
        // the benchmark finds no figure and says so; the game goes on
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
