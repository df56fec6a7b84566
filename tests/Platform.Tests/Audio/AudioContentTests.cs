/*
 * Renders the game's music and effect definitions and measures the samples, so a badly written
 * clip fails without anyone listening. The theories take their clip names from Library, which
 * brings new files under test by themselves. File names and counts are checked first, then level
 * and length, the loop seam, and loudness of the clips against one another. The last test bypasses
 * Library and times the renderer on one thread, with ThreadTime as its clock.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Thief.Platform.Audio;

namespace Thief.Platform.Tests.Audio;

/// <summary>The game's own music and effects under content/audio.</summary>
public class AudioContentTests
{
    static readonly string Folder = AudioSignal.ContentAudioFolder();
    /// <summary>
    /// Must stay below Folder: static fields are initialised from top to bottom, and this one reads
    /// it.
    /// </summary>
    static readonly SoundLibrary Library = new(Folder);

    public static TheoryData<string> AllClips() => new(Library.Names);

    /// <summary>
    /// The game over piece plays once, so it has no seam to test.
    /// </summary>
    public static TheoryData<string> LoopingMusic() => new(Library.Names.Where(n => n.StartsWith("bgm/", StringComparison.Ordinal) && n != "bgm/09_gameover"));

    [Theory]
    [InlineData("bgm", 10)]
    [InlineData("se", 43)]
    public void Every_index_has_exactly_one_definition(string folder, int count)
    {
        var files = Directory.GetFiles(Path.Combine(Folder, folder)).Select(Path.GetFileName).ToList();
        foreach (var f in files) Assert.Matches(new Regex(@"^\d\d_[a-z0-9_]+\.mml$"), f);
        // Index 7 looks for a name starting with "07_". Together with the total below, this rules
        // out gaps, doubled numbers and extra files.
        for (int i = 0; i < count; i++) Assert.Single(files, f => f!.StartsWith($"{i:00}_", StringComparison.Ordinal));
        Assert.Equal(count, files.Count);
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Renders_bounded_audible_centred_and_of_sensible_length(string name)
    {
        var s = Library.Get(name);
        Assert.Equal(SoundRenderer.SampleRate, s.SampleRate);
        // Comes before the measurements, because a single NaN would spoil the average and fail
        // with a misleading message.
        Assert.DoesNotContain(s.Samples, v => !float.IsFinite(v));
        Assert.True(AudioSignal.Peak(s.Samples) <= Synth.PeakCeiling + 1e-4, $"peak {AudioSignal.Peak(s.Samples)}");
        Assert.True(AudioSignal.Rms(s.Samples, 0, s.Samples.Length) > 0.02, "too quiet");
        Assert.True(Math.Abs(s.Samples.Average()) < 0.01, "off centre");
        Assert.True(Math.Abs(s.Samples[0]) < 0.01, "starts with a jump");

        if (name == "bgm/09_gameover")
        {
            Assert.False(s.Loop);
            Assert.InRange(s.Seconds, 3, 20);
        }
        else if (name.StartsWith("bgm/", StringComparison.Ordinal))
        {
            Assert.True(s.Loop, "music loops");
            // The length of the repeated part, without the intro. A 40 s track whose loop starts
            // at 5 s has a body of 35 s, and its intro could last 10 s at most, a quarter of the
            // whole.
            double body = (s.Samples.Length - s.LoopStartSample) / (double)s.SampleRate;
            Assert.InRange(body, 20, 120);
            Assert.InRange(s.LoopStartSample, 0, s.Samples.Length / 4);
        }
        else
        {
            Assert.False(s.Loop);
            Assert.InRange(s.Seconds, 0.03, 4);
        }
        // Looping music is left out: its last sample runs on into the loop start, which the seam
        // test covers.
        if (!s.Loop) Assert.True(Math.Abs(s.Samples[^1]) < 0.01, "ends with a jump");
    }

    [Theory]
    [MemberData(nameof(LoopingMusic))]
    public void Music_loops_without_a_click(string name)
    {
        var s = Library.Get(name);
        // The yardstick is the track's own movement near the seam, since a step that is lost in a
        // busy passage would click in a quiet one.
        double seam = AudioSignal.SeamStep(s), typical = AudioSignal.TypicalStepNearSeam(s);
        Assert.True(seam <= typical, $"seam step {seam:0.0000}, typical step nearby {typical:0.0000}");
        // The first pass runs from the intro into the loop just as smoothly.
        double join = Math.Abs(s.Samples[s.LoopStartSample] - s.Samples[Math.Max(0, s.LoopStartSample - 1)]);
        // Without an intro LoopStartSample is 0, and Math.Max makes the first sample compare with
        // itself: a step of 0, which passes.
        Assert.True(join <= typical, $"intro joins the loop with a step of {join:0.0000}");
    }

    [Fact]
    public void Music_tracks_are_equally_loud()
    {
        var levels = Library.Names.Where(n => n.StartsWith("bgm/", StringComparison.Ordinal))
            .ToDictionary(n => n, n => AudioSignal.Db(Synth.GatedRms(Library.Get(n).Samples)));
        // The median, so one track that is far off does not shift the level the others are held
        // to. With ten tracks it is the sixth from the bottom.
        double mid = levels.Values.Order().ElementAt(levels.Count / 2);
        foreach (var (n, db) in levels) Assert.True(Math.Abs(db - mid) <= 1.5, $"{n} at {db:0.0} dB, the others near {mid:0.0} dB");
    }

    [Fact]
    public void Effects_sit_in_one_loudness_band_above_the_music()
    {
        double music = AudioSignal.Db(Synth.GatedRms(Library.Get("bgm/02_town").Samples));
        foreach (var n in Library.Names.Where(n => n.StartsWith("se/", StringComparison.Ordinal)))
        {
            double db = AudioSignal.Db(Synth.GatedRms(Library.Get(n).Samples));
            Assert.True(db is > -24 and < -13, $"{n} at {db:0.0} dB");
            // With music at -18 dB an effect has to be above -19 dB. The page sound is spared this
            // check but not the band above.
            if (n != "se/00_page") Assert.True(db > music - 1, $"{n} at {db:0.0} dB is buried under music at {music:0.0} dB");
        }
    }

    [Fact]
    public void The_whole_library_renders_in_a_few_seconds_on_one_thread()
    {
        // Read before the timing starts, so that disk access does not count as rendering.
        var texts = Library.Names.Select(n => (n, File.ReadAllText(Path.Combine(Folder, n + ".mml")))).ToList();
        // the thread's own processor time: the clock also counts the time a busy machine gave to others
        var cpu = ThreadTime.Now();
        var clock = Stopwatch.StartNew();
        foreach (var (n, text) in texts) SoundRenderer.Render(text, n);
        // The minus binds tighter than ??, and a null reading on either side makes the difference
        // null. The elapsed time of the stopwatch is used then.
        var took = ThreadTime.Now() - cpu ?? clock.Elapsed;
        Assert.True(took < TimeSpan.FromSeconds(8), $"took {took.TotalSeconds:0.00} s of processor time ({clock.Elapsed.TotalSeconds:0.00} s on the clock)");
    }

    /// <summary>The processor time of the calling thread, where the system tells it (Linux), else null.</summary>
    static class ThreadTime
    {
        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
        struct Timespec { public long sec, nsec; }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
        static extern int ClockGetTime(int clock, out Timespec t);

        /// <summary>
        /// The number Linux gives this clock; other systems number theirs differently, which is why
        /// Now asks for the system first.
        /// </summary>
        const int ThreadCpuClock = 3;

        public static TimeSpan? Now()
        {
            if (!OperatingSystem.IsLinux()) return null;
            // A tick is 100 ns, hence the division: 1 s and 250,000,000 ns make 10,000,000 +
            // 2,500,000 ticks, or 1.25 s. A failed call gives null, as does a missing library or
            // function.
            try { return ClockGetTime(ThreadCpuClock, out var t) == 0 ? TimeSpan.FromTicks(t.sec * TimeSpan.TicksPerSecond + t.nsec / 100) : null; }
            catch (DllNotFoundException) { return null; }
            catch (EntryPointNotFoundException) { return null; }
        }
    }
}
