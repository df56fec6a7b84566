using System.Diagnostics;

namespace Thief.Platform.Tests.Scenes;

/// <summary>Each scene's frames and time, from the end of its building to the next load.</summary>
public class SceneTimesTests
{
    [Fact]
    public void Each_scene_is_timed_from_its_building_to_the_next_load_with_its_frames()
    {
        long now = 0;
        var clock = new SceneClock(() => now);
        long ms = Stopwatch.Frequency / 1000;
        clock.Open("StageSelect", 0);
        now += 30 * ms;
        clock.Close(5);
        // the load's own building is no scene's time
        now += 7 * ms;
        clock.Open("Battle", 5);
        now += 4 * ms;
        clock.Close(245);
        // nothing open: the end of a run that had no scene adds nothing
        clock.Close(300);
        var to = new StringWriter();
        clock.Write(to);
        Assert.Equal(
            "scene StageSelect from frame 0: 5 frames, 0.08 s of game time in 30.00 ms, 2.8×\n" +
            "scene Battle from frame 5: 240 frames, 4.00 s of game time in 4.00 ms, 1000.0×\n",
            to.ToString().ReplaceLineEndings("\n"));
        var again = new StringWriter();
        clock.Write(again);
        Assert.Equal("", again.ToString());
    }

    [Fact]
    public void A_scene_that_took_no_measurable_time_has_no_ratio()
    {
        var clock = new SceneClock(() => 0);
        clock.Open("Stage1", 3);
        clock.Close(3);
        var to = new StringWriter();
        clock.Write(to);
        Assert.Equal("scene Stage1 from frame 3: 0 frames, 0.00 s of game time in 0.00 ms, -", to.ToString().Trim());
    }
}
