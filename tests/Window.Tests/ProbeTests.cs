/*
 * Runs a probe program in a child process under a chosen environment and judges it by its exit
 * code, its printed lines and, for sound, the WAV file it leaves. Probe starts the child and
 * collects its output; the sound tests first write an OpenAL Soft configuration that sends the
 * device to a file in a temporary folder. Wave then turns that file into mono samples and measures
 * them. Since the moment a sound starts varies from run to run, the tests first find it by its
 * frequency with Onset and place the other measurements relative to that.
 */
using System.Diagnostics;
using Xunit;

namespace Thief.Window.Tests;

/// <summary>
/// Cases that need a process of their own: the display and the audio driver are chosen by
/// native code from the environment once per process.
/// </summary>
public class ProbeTests
{
    /// <summary>
    /// The child inherits this process's environment, changed by env: a null value removes a
    /// variable, any other value sets it. A test therefore has to name each variable whose
    /// inherited value could spoil its case.
    /// </summary>
    static (int code, string output, string errors) Probe(Dictionary<string, string?> env, params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable; without it, or when
        // it is empty, dotnet is looked up on the path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "WindowProbe.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. If one were left unread, a child that filled
        // its pipe would block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // After two minutes the child is killed with its descendants, so a hung window cannot
        // outlive the test.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("probe did not finish"); }
        return (p.ExitCode, output.Result, errors.Result);
    }

    static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    [Theory]
    [InlineData(null, "no display: neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":987", "no display: cannot open display :987")]
    public void Without_a_display_the_host_ends_with_one_clear_line(string? display, string expected)
    {
        // DISPLAY is the only one of the three that varies; the other two are removed so that a
        // Wayland session or a driver choice on the test machine cannot decide the outcome.
        var (code, _, errors) = Probe(new() { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null }, "window", ContentRoot);
        Assert.Equal(1, code);
        // Native libraries may write to the error stream as well, so only lines with the host's
        // own prefix are counted.
        var ours = errors.Split('\n').Where(l => l.StartsWith("no display:", StringComparison.Ordinal)).ToList();
        Assert.Single(ours);
        Assert.StartsWith(expected, ours[0]);
        // .NET starts each stack trace line this way, so this rules out an unhandled exception's
        // dump.
        Assert.DoesNotContain("   at ", errors);
    }

    [SkippableTheory]
    [InlineData(false, "SilentAudio", "")]
    [InlineData(true, "MonoGameAudio", "loop,beep")]
    public void The_window_plays_through_the_device_and_warms_only_what_it_can_play(bool device, string backend, string warmed)
    {
        Skip.IfNot(Display.Available, Display.Missing);
        var dir = Directory.CreateTempSubdirectory("thief-hostaudio-").FullName;
        try
        {
            var conf = Path.Combine(dir, "alsoft.conf");
            File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {Path.Combine(dir, "out.wav")}\n");
            // ALSOFT_DRIVERS takes precedence over the drivers line of the configuration, so it is
            // removed when the wave writer is wanted. An unknown driver name leaves OpenAL Soft
            // with no device to open.
            var env = device ? new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = null }
                             : new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "no-such-driver", ["ALSOFT_CONF"] = null };
            var (code, output, errors) = Probe(env, "window", ContentRoot);
            Assert.True(code == 0, errors);
            // Entries are not trimmed: with nothing warmed the expected line is "warmed " with its
            // trailing space, and trimming here would make that case fail.
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains("frames 3", lines);
            Assert.Contains($"audio {backend}", lines);
            Assert.Contains($"warmed {warmed}", lines);
            var warnings = lines.Where(l => l.StartsWith("warning ", StringComparison.Ordinal)).ToList();
            if (device) Assert.Empty(warnings);
            else Assert.Equal("warning no sound device found; playing silently", Assert.Single(warnings));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_missing_font_is_named()
    {
        var empty = Directory.CreateTempSubdirectory("thief-nofont-").FullName;
        try
        {
            var (code, _, errors) = Probe(new(), "window", empty);
            Assert.Equal(1, code);
            // Only the last line is compared, so output from native libraries ahead of it does no
            // harm.
            Assert.Equal($"missing font: {Path.Combine(empty, "fonts", "DotGothic16-Regular.ttf")}", errors.Trim().Split('\n')[^1]);
        }
        finally { Directory.Delete(empty, true); }
    }

    [Fact]
    public void Without_an_audio_device_the_game_is_silent_with_one_warning()
    {
        var (code, output, _) = Probe(new() { ["ALSOFT_DRIVERS"] = "no-such-driver", ["ALSOFT_CONF"] = null }, "audio", "0.2");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("backend SilentAudio", lines);
        Assert.Contains("playing False", lines);
        // playing through the silent player warns no further
        Assert.Contains("warnings 1", lines);
        // Single also fails on a second warning line, so this checks the number as well as the
        // text.
        Assert.Equal("warning no sound device found; playing silently", lines.Single(l => l.StartsWith("warning ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Music_loops_and_effects_layer_over_it()
    {
        var dir = Directory.CreateTempSubdirectory("thief-wave-").FullName;
        try
        {
            var wav = Path.Combine(dir, "out.wav");
            var conf = Path.Combine(dir, "alsoft.conf");
            File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");
            var (code, output, errors) = Probe(new() { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = null }, "audio", "2");
            Assert.True(code == 0, errors);
            Assert.Contains("backend MonoGameAudio", output);
            Assert.Contains("playing True", output);
            Assert.Contains("stopped True", output);
            Assert.Contains("warnings 0", output);

            // the recording starts with the device, and how soon each voice follows depends on the
            // machine's load: both are found by their tones (the music 220 Hz, the beep 880 Hz)
            var (samples, rate) = Wave.ReadMono(wav);
            // Onset looks at 50 ms at a time, which holds 11 whole cycles of 220 Hz and 44 of 880
            // Hz. Over whole cycles each tone cancels out of the other's sum, so neither is
            // mistaken for the other.
            double? musicAt = Wave.Onset(samples, rate, 220), beepAt = Wave.Onset(samples, rate, 880);
            Assert.True(musicAt != null, "music is silent");
            Assert.True(beepAt != null, "the effect is never heard");
            double m = musicAt.Value, b = beepAt.Value, end = samples.Length / (double)rate;
            // the music alone: before the beep, or after it when a busy machine started the music late
            var (from, to) = b - m >= 0.35 ? (m + 0.05, m + 0.30) : (b + 0.3, b + 0.55);
            // With the music at 0.10 s and the beep at 0.60 s the stretch is 0.15 to 0.40 s. With
            // the beep at 0.30 s the gap is too short, and the stretch becomes 0.60 to 0.85 s. The
            // 0.35 s limit keeps the first choice at least 0.05 s clear of the beep.
            double loopOnly = Wave.Rms(samples, rate, from, to);
            double withBeep = Wave.Rms(samples, rate, b + 0.05, b + 0.15);
            // Rms would count the beep too; Tone picks out the music alone, so a beep that
            // replaced the music cannot pass.
            double musicUnderBeep = Wave.Tone(samples, rate, 220, b + 0.05, b + 0.15);
            // the clip lasts 0.5 s: its tone after that is the loop coming round
            Assert.True(m + 0.95 <= end, $"the recording ends {end:0.00} s in, the music began at {m:0.00} s");
            // This stretch lies inside the second pass of the clip, which runs from 0.5 to 1.0 s
            // after the start.
            double afterClipEnd = Wave.Tone(samples, rate, 220, m + 0.6, m + 0.95);
            Assert.True(loopOnly > 0.05, $"music is silent (rms {loopOnly})");
            Assert.True(afterClipEnd > 0.05, $"music did not loop past its end (220 Hz at {afterClipEnd})");
            Assert.True(musicUnderBeep > 0.05, $"the music stopped under the effect (220 Hz at {musicUnderBeep})");
            // The powers of two different tones add, so a beep as loud as the music raises the
            // level about 1.41 times. A factor of 1.3 needs a beep of roughly 0.83 of the music's
            // level.
            Assert.True(withBeep > loopOnly * 1.3, $"the effect is not heard over the music ({withBeep} vs {loopOnly})");
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void Nothing_is_rendered_before_the_first_picture_and_the_music_of_frame_zero_still_plays()
    {
        Skip.IfNot(Display.Available, Display.Missing);
        var dir = Directory.CreateTempSubdirectory("thief-wave-").FullName;
        try
        {
            var wav = Path.Combine(dir, "out.wav");
            var conf = Path.Combine(dir, "alsoft.conf");
            File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");
            var (code, output, errors) = Probe(new() { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = null }, "hold", ContentRoot);
            Assert.True(code == 0, errors);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // the music asked for in frame 0 is made once that frame is on screen, and the warm-up after it
            Assert.Contains("first load after 1 drawn", lines);
            Assert.Contains("warm after 1 drawn", lines);
            // found by its tone: the recording runs on through the window's closing, which takes
            // longer on a busy machine, with the music already stopped
            var (samples, rate) = Wave.ReadMono(wav);
            var musicAt = Wave.Onset(samples, rate, 220);
            Assert.True(musicAt != null, "the music of frame 0 was never heard");
            // Onset returns the start of a window in which the tone may begin only partway, so the
            // first 50 ms are left out. Music cut off early lowers the average over the remaining
            // 200 ms.
            double held = Wave.Tone(samples, rate, 220, musicAt.Value + 0.05, musicAt.Value + 0.25);
            Assert.True(held > 0.05, $"the music of frame 0 was heard only for a moment (220 Hz at {held})");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Music_without_a_loop_point_plays_once_even_on_a_looping_voice()
    {
        // the game-over phrase is started as music is, looping, yet has no loop point: it must not come round again
        var dir = Directory.CreateTempSubdirectory("thief-wave-").FullName;
        try
        {
            var wav = Path.Combine(dir, "out.wav");
            var conf = Path.Combine(dir, "alsoft.conf");
            File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");
            var (code, output, errors) = Probe(new() { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = null }, "phrase", "1.5");
            Assert.True(code == 0, errors);
            Assert.Contains("playing False", output);
            Assert.Contains("warnings 0", output);

            var (samples, rate) = Wave.ReadMono(wav);
            // the 0.2 s tone starts when the device and the worker get to it, sooner or later on a
            // busy machine; nothing after it has ended
            var toneAt = Wave.Onset(samples, rate, 880);
            Assert.True(toneAt != null, "the phrase is not heard");
            double t = toneAt.Value, end = samples.Length / (double)rate;
            // Rms cuts its stretch at the end of the samples and gives 0 for an empty one, so
            // without this check a recording that stopped too early would pass as silence.
            Assert.True(t + 0.9 <= end, $"the recording ends {end:0.00} s in, the phrase began at {t:0.00} s");
            double tone = Wave.Rms(samples, rate, t, t + 0.2);
            // The onset can be up to 50 ms early, so the tone is over by t + 0.25. Starting at
            // 0.35 leaves a margin, and going on to 0.9 is long enough to catch a repeat of a 0.2
            // s clip.
            double after = Wave.Rms(samples, rate, t + 0.35, t + 0.9);
            Assert.True(tone > 0.05, $"the phrase is not heard (rms {tone})");
            Assert.True(after < 0.005, $"the phrase came round again (rms {after} after its end)");
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>Reads what OpenAL Soft's wave writer wrote (16-bit or float, any channel count).</summary>
static class Wave
{
    /// <summary>
    /// Walks the RIFF chunks until the data chunk and averages its channels into one. The fmt chunk
    /// has to come before data, because the frame size is worked out from it.
    /// </summary>
    public static (float[] mono, int rate) ReadMono(string path)
    {
        var d = File.ReadAllBytes(path);
        // The first 12 bytes are the RIFF tag, the file size and the WAVE tag; chunks follow, each
        // with a 4-byte name and a 4-byte size.
        int at = 12, format = 0, channels = 0, rate = 0, bits = 0;
        while (at + 8 <= d.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(d, at, 4);
            uint size = BitConverter.ToUInt32(d, at + 4);
            if (id == "fmt ")
            {
                format = BitConverter.ToUInt16(d, at + 8);
                channels = BitConverter.ToUInt16(d, at + 10);
                rate = BitConverter.ToInt32(d, at + 12);
                bits = BitConverter.ToUInt16(d, at + 22);
                // 0xFFFE marks the extensible format, where the actual format code is the first
                // two bytes of the sub-format GUID, 24 bytes into the chunk's body.
                if (format == 0xFFFE) format = BitConverter.ToUInt16(d, at + 32);
            }
            else if (id == "data")
            {
                // the writer fixes the size only when the device closes; read to the end
                int start = at + 8, frame = channels * bits / 8;
                // Whole-number division drops an incomplete last frame: 1003 bytes of 16-bit
                // stereo, at 4 bytes a frame, give 250 frames.
                int frames = (d.Length - start) / frame;
                var mono = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        // Channels are interleaved: in 16-bit stereo, frame 10 of channel 1 lies
                        // 10 * 4 + 2 = 42 bytes after start.
                        int o = start + i * frame + c * bits / 8;
                        // Format 3 is 32-bit float and is taken as it is; anything else is read as
                        // 16-bit and scaled to the range from -1 to just under 1.
                        sum += format == 3 ? BitConverter.ToSingle(d, o) : BitConverter.ToInt16(d, o) / 32768f;
                    }
                    mono[i] = sum / channels;
                }
                return (mono, rate);
            }
            // Chunks are padded to an even length, and the padding is not part of size: a size of
            // 5 moves on by 8 + 5 + 1 = 14 bytes.
            at += 8 + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }

    /// <summary>The amplitude of one frequency over a stretch (a single-bin Fourier sum).</summary>
    public static double Tone(float[] s, int rate, double hz, double from, double to)
    {
        // Times are in seconds and are clamped to the samples; a stretch left empty measures 0.
        int a = Math.Max(0, Math.Min(s.Length, (int)(from * rate))), b = Math.Min(s.Length, (int)(to * rate));
        if (b <= a) return 0;
        double re = 0, im = 0, w = 2 * Math.PI * hz / rate;
        for (int i = a; i < b; i++) { re += s[i] * Math.Cos(w * i); im += s[i] * Math.Sin(w * i); }
        // Over whole cycles a sine of amplitude A sums to A * n / 2, so doubling and dividing by
        // the count gives A back. The phase does not matter, because both the cosine and the sine
        // parts are used.
        return 2 * Math.Sqrt(re * re + im * im) / (b - a);
    }

    /// <summary>Where a frequency is first heard: the start of the first 50 ms with it above a quiet level, or null.</summary>
    public static double? Onset(float[] s, int rate, double hz, double level = 0.05)
    {
        double end = s.Length / (double)rate;
        // Windows overlap, moving on 10 ms at a time, and must fit wholly inside the recording;
        // one shorter than 50 ms gives null.
        for (double t = 0; t + 0.05 <= end; t += 0.01)
            if (Tone(s, rate, hz, t, t + 0.05) > level) return t;
        return null;
    }

    /// <summary>
    /// The level of all frequencies together: a lone sine of amplitude 0.1 gives about 0.071. An
    /// empty stretch gives 0, which reads the same as silence, so callers that test for silence
    /// check the recording's length first.
    /// </summary>
    public static double Rms(float[] s, int rate, double from, double to)
    {
        int a = Math.Min(s.Length, (int)(from * rate)), b = Math.Min(s.Length, (int)(to * rate));
        if (b <= a) return 0;
        double sum = 0;
        for (int i = a; i < b; i++) sum += s[i] * s[i];
        return Math.Sqrt(sum / (b - a));
    }
}
