/*
 * Checks the report that writes the time of the first presented frame to a file. The tests call
 * Presented more than once, with a usable path, with none and with one that cannot be written, and
 * look at what is on the disk afterwards. The clock behind the report is compared with the
 * system's own.
 */
using Thief.Platform;

namespace Thief.Platform.Tests.Services;

/// <summary>The moment the first frame was presented, for the start-up benchmark: written once, and only when asked.</summary>
public class FirstFrameReportTests
{
    [Fact]
    public void Only_the_first_presented_frame_is_written()
    {
        var dir = Directory.CreateTempSubdirectory("thief-test-").FullName;
        try
        {
            var file = Path.Combine(dir, "first.ns");
            var report = new FirstFrameReport(file);
            // The time written is not known beforehand, so it is enclosed between two readings of
            // the same clock.
            long before = FirstFrameReport.NowNanoseconds();
            report.Presented();
            long after = FirstFrameReport.NowNanoseconds();
            Assert.InRange(long.Parse(File.ReadAllText(file).TrimEnd('\n'), System.Globalization.CultureInfo.InvariantCulture), before, after);
            // With the file gone, a second write would show as a new file.
            File.Delete(file);
            report.Presented();
            Assert.False(File.Exists(file));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    // not asked for; a file that cannot be written (the frame goes on)
    [InlineData(null)]
    [InlineData("/nonexistent/folder/first.ns")]
    public void Without_a_file_that_can_be_written_nothing_is_written_and_nothing_fails(string? file)
    {
        var report = new FirstFrameReport(file);
        report.Presented();
        report.Presented();
        if (file != null) Assert.False(File.Exists(file));
    }

    [Fact]
    public void The_clock_is_the_wall_clock_in_nanoseconds_since_1970()
    {
        var seconds = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The two clocks are read one after the other and may fall in different seconds, hence one
        // second either way.
        Assert.InRange(FirstFrameReport.NowNanoseconds() / 1_000_000_000, seconds - 1, seconds + 1);
    }
}
