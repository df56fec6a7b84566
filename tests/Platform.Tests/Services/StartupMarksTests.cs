/*
 * Checks the start-up log, which collects marks with a time, a cost and memory figures and writes
 * them as lines of text. The tests hand in made-up figures instead of measuring, so whole lines
 * can be compared. A phase is the time from the end of the mark before it, its cost included, to
 * the mark itself.
 */
using Xunit;

namespace Thief.Platform.Tests.Services;

public class StartupMarksTests
{
    /// <summary>
    /// Empty lines and carriage returns are dropped, so the result is the same on each platform.
    /// Writing also empties the marks, so a second call on the same object starts from nothing.
    /// </summary>
    static string[] Written(StartupMarks marks, double before = 0)
    {
        var to = new StringWriter();
        marks.Write(to, before);
        return to.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
    }

    [Fact]
    public void A_phase_runs_from_the_end_of_the_mark_before_it_so_a_marks_own_reading_is_no_phases()
    {
        var marks = new StartupMarks();
        marks.Add(at: 10, cost: 8, rss: 30, managed: 0, thread: 1, phase: "main");
        marks.Add(at: 21, cost: 0.5, rss: 32, managed: 0, thread: 1, phase: "options");
        var lines = Written(marks, before: 5);
        // The 5 ms from before the marks are added to the time: 10 + 5 = 15, and the first phase
        // counts from zero.
        Assert.Equal("startup    15.0 ms (+  15.0) rss   30 MB gc    0 MB  [1] main", lines[0]);
        // The mark before was finished at 10 + 8 = 18, so this phase is 21 - 18 = 3 ms. The time
        // shown is 21 + 5 = 26.
        Assert.Equal("startup    26.0 ms (+   3.0) rss   32 MB gc    0 MB  [1] options", lines[1]);
        Assert.Equal("startup the log itself 8.5 ms over 2 marks", lines[2]);
    }

    [Fact]
    public void Marks_are_written_in_time_order_whatever_thread_noted_them_and_never_with_a_negative_phase()
    {
        var marks = new StartupMarks();
        marks.Add(at: 30, cost: 0, rss: 1, managed: 0, thread: 1, phase: "window");
        marks.Add(at: 20, cost: 15, rss: 1, managed: 0, thread: 4, phase: "font read");
        var lines = Written(marks);
        Assert.EndsWith("[4] font read", lines[0]);
        // the window's mark came while the worker's was still reading its figures
        Assert.Equal("startup    30.0 ms (+   0.0) rss    1 MB gc    0 MB  [1] window", lines[1]);
    }

    [Fact]
    public void A_mark_tells_what_the_JIT_had_compiled_on_its_thread_when_it_was_given_that()
    {
        var marks = new StartupMarks();
        marks.Add(at: 5, cost: 0, rss: 1, managed: 0, thread: 6, phase: "font read", jit: (12, 3.24));
        marks.Add(at: 9, cost: 0, rss: 1, managed: 0, thread: 1, phase: "window");
        var lines = Written(marks);
        Assert.EndsWith("[6] font read  (jit on [6] so far: 12 methods, 3.2 ms)", lines[0]);
        Assert.EndsWith("[1] window", lines[1]);
    }

    [Fact]
    public void A_mark_tells_how_many_collections_the_process_had_made_when_it_was_given_that()
    {
        var marks = new StartupMarks();
        marks.Add(at: 5, cost: 0, rss: 40, managed: 2, thread: 1, phase: "engine there", collections: 3);
        Assert.Equal("startup     5.0 ms (+   5.0) rss   40 MB gc    2 MB,  3 collections  [1] engine there", Written(marks)[0]);
    }

    [Fact]
    public void Written_marks_are_forgotten_and_no_marks_write_nothing()
    {
        var marks = new StartupMarks();
        marks.Add(at: 1, cost: 0, rss: 1, managed: 0, thread: 1, phase: "main");
        // One line for the mark and one for the log's own cost.
        Assert.Equal(2, Written(marks).Length);
        Assert.Empty(Written(marks));
    }
}
