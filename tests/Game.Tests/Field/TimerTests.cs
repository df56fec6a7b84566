/*
 * Checks the TestTimer countdown: its text, colours, beeps, pause and time-out. Stage builds a
 * scene with a clock canvas, and the tests step frames and compare the display with the traced
 * texts, sounds and loaded scenes. Two ticks are already gone when Stage returns, so after n more
 * frames the clock has lost (n + 2) / 60 seconds; the expected texts rest on that. The clock
 * object outlives a scene load, and is gone once it has run out or been deleted.
 */
using Thief.Game;
using Thief.Platform;

namespace Thief.Game.Tests.Field;

public class TimerTests
{
    /// <summary>
    /// In the order the clock uses them: from the start, below 30 seconds, and from 10 seconds
    /// down.
    /// </summary>
    static readonly Color[] shades = [new(1, 1, 1), new(1, 1, 0), new(1, 0, 0)];

    static FieldScene Stage(int minute, float seconds, bool withHero = false) => new(s =>
    {
        Build.Audio(s.engine);
        if (withHero) Build.Hero(s.engine, 0, 0);
        Build.TimeCanvas(s.engine, minute, seconds, shades);
    });

    static TestTimer Timer(FieldScene f) => f.engine.Find("TimeCanvas")!.GetComponent<TestTimer>()!;
    static Text Display(FieldScene f) => f.engine.FindIncludingInactive("TimeCanvas")!.transform.Find("TimePanel/Text")!.gameObject.GetComponent<Text>()!;
    /// <summary>
    /// A paused clock hides this first child and not the canvas, so Timer can still find the canvas
    /// by its name.
    /// </summary>
    static GameObject Panel(FieldScene f) => f.engine.FindIncludingInactive("TimeCanvas")!.transform.GetChild(0).gameObject;

    [Fact]
    public void The_display_counts_whole_seconds_from_the_first_frame()
    {
        var f = Stage(1, 5);
        // the first frame ticks twice and already shows the second that has begun
        Assert.Equal(["01:04"], f.Timer());
        Assert.Equal("01:04", Display(f).text);
        Assert.True(Panel(f).activeSelf);
        // 62 ticks leave 63.97 of the 65 seconds, and the part of a second is dropped: 01:03.
        f.Run(60);
        Assert.Equal(["01:04", "01:03"], f.Timer());
        f.Run(4 * 60);
        Assert.Equal(["01:04", "01:03", "01:02", "01:01", "01:00", "00:59"], f.Timer());
        Assert.Equal(shades[0], Display(f).color);
        Assert.DoesNotContain(f.Sounds(), n => n is 9 or 10);
    }

    [Fact]
    public void Colours_change_after_half_a_minute_and_at_ten_seconds()
    {
        var f = Stage(0, 32);
        var seen = new Dictionary<string, Color>();
        for (int i = 0; i < 33 * 60 && f.engine.Find("TimeCanvas") != null; i++)
        {
            f.Run();
            var canvas = f.engine.FindIncludingInactive("TimeCanvas");
            // Running out removes the canvas during the Run above, so it is looked up again before
            // its text is read. Later frames overwrite earlier ones, so each text keeps the last
            // colour it was shown in.
            if (canvas != null) seen[Display(f).text] = Display(f).color;
        }
        Assert.Equal(shades[0], seen["00:31"]);
        Assert.Equal(shades[0], seen["00:30"]);
        Assert.Equal(shades[1], seen["00:29"]);
        Assert.Equal(shades[1], seen["00:11"]);
        Assert.Equal(shades[2], seen["00:10"]);
        Assert.Equal(shades[2], seen["00:01"]);
        Assert.Equal(32, f.Timer().Count); // 00:31 … 00:00, one text per second
        Assert.Equal("00:00", f.Timer()[^1]);
    }

    [Fact]
    public void The_last_seconds_beep_and_time_out_loads_event()
    {
        var f = Stage(0, 7.5f);
        var beepsAt = new List<(string text, int sound)>();
        int mark = f.Mark;
        for (int i = 0; i < 9 * 60 && f.ScenesLoaded().Count < 2; i++)
        {
            f.Run();
            // Pairs each new sound with the text showing at that moment. Moving the mark on
            // afterwards keeps a sound from being listed twice.
            foreach (var n in f.SoundsSince(mark)) beepsAt.Add((f.Timer()[^1], n));
            mark = f.Mark;
        }
        Assert.Equal([("00:05", 9), ("00:04", 9), ("00:03", 9), ("00:02", 9), ("00:01", 9), ("00:00", 10)], beepsAt);
        Assert.Equal(["Test", "Event"], f.ScenesLoaded());
        Assert.Empty(f.engine.FindAll("TimeCanvas"));
    }

    [Fact]
    public void The_clock_times_out_after_its_start_value()
    {
        var f = Stage(0, 3);
        // 170 frames and the 2 from the start make 172, short of the 180 in three seconds. The
        // next 20 pass that point.
        f.Run(2 * 60 + 50);
        Assert.Equal(["Test"], f.ScenesLoaded());
        f.Run(20);
        Assert.Equal(["Test", "Event"], f.ScenesLoaded());
    }

    [Fact]
    public void A_locked_hero_pauses_and_hides_the_clock()
    {
        var f = Stage(0, 40, withHero: true);
        // 92 ticks leave 38.47 of the 40 seconds.
        f.Run(90);
        var shown = Display(f).text;
        Assert.Equal("00:38", shown);
        float left = Timer(f).totalTime;

        f.Hero.SetPose(false);
        // After SetPose the hero holds the running clock in testTimer.
        Assert.Same(Timer(f), f.Hero.testTimer);
        f.Run(5 * 60);
        Assert.False(Panel(f).activeSelf);
        Assert.Equal(left, Timer(f).totalTime);
        Assert.Equal("00:38", Display(f).text);

        f.Hero.SetPose(true);
        f.Run();
        Assert.True(Panel(f).activeSelf);
        // The first frame after unlocking takes off a single tick, so the 300 locked frames are
        // not caught up.
        Assert.Equal(left - 1f / 60, Timer(f).totalTime, 4);
        f.Run(60);
        Assert.Equal("00:37", Display(f).text);
    }

    [Fact]
    public void Set_time_jumps_to_the_last_six_seconds()
    {
        var f = Stage(3, 0);
        f.Run(30);
        int mark = f.Mark;
        Timer(f).SetTime();
        f.Run();
        Assert.Equal("00:05", Display(f).text);
        Assert.Equal([9], f.SoundsSince(mark));
        // 341 frames after the jump are under the 360 in six seconds, so nothing is loaded yet.
        // Another 30 go past them.
        f.Run(5 * 60 + 40);
        Assert.Equal(["Test"], f.ScenesLoaded());
        f.Run(30);
        Assert.Equal(["02:59", "00:05", "00:04", "00:03", "00:02", "00:01", "00:00"], f.Timer());
        Assert.Equal(["Test", "Event"], f.ScenesLoaded());
    }

    [Fact]
    public void A_reloaded_scene_keeps_the_running_clock()
    {
        var f = Stage(2, 0);
        // Map2 brings its own clock of nine minutes, which must give way to the one already
        // running.
        f.AddScene("Map2", s => Build.TimeCanvas(s.engine, 9, 0, shades));
        var first = Timer(f);
        f.Run(3 * 60);
        f.engine.Scenes.LoadScene("Map2");
        f.Run(60);
        Assert.Single(f.engine.FindAll("TimeCanvas"));
        Assert.Same(first, Timer(f));
        Assert.Equal("01:55", Display(f).text); // 242 frames since the start
    }

    [Fact]
    public void A_second_start_while_counting_does_nothing()
    {
        var f = Stage(0, 20);
        f.Run(60);
        var t = Timer(f);
        t._Timer();
        f.Run(60);
        // one countdown: 122 frames gone, not twice that
        Assert.Equal("00:17", Display(f).text);
        // 122 ticks leave 17.97 seconds. A second countdown over the last 60 frames would have
        // left about 16.97.
        Assert.InRange(t.totalTime, 17.9f, 18f);
    }

    [Fact]
    public void Delete_removes_the_clock()
    {
        var f = Stage(0, 20);
        Timer(f).Delete();
        // Runs 30 seconds, well past the 20 on the clock, so a countdown still alive would have
        // loaded Event.
        f.Run(30 * 60);
        Assert.Empty(f.engine.FindAll("TimeCanvas"));
        Assert.Equal(["Test"], f.ScenesLoaded());
    }
}
