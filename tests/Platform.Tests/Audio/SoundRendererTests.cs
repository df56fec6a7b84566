/*
 * Renders short definitions and measures the samples to check timing, pitch, gating, levels,
 * effects, looping and WAV export. Most tests go through R, then use AudioSignal to take the RMS,
 * peak or frequency of a time window chosen to avoid attacks, releases and note changes. Expected
 * times rest on the default tempo, where a quarter lasts 0.5 s. The last tests build RenderedSound
 * by hand or encode a clip, to check playback and export apart from the synthesis.
 */
using Thief.Platform.Audio;

namespace Thief.Platform.Tests.Audio;

public class SoundRendererTests
{
    const int Rate = SoundRenderer.SampleRate;
    /// <summary>
    /// A sine with a very short attack and release gives clean zero crossings for Frequency and
    /// falls silent soon after its gate closes.
    /// </summary>
    const string SineInst = "inst s wave=sine a=0.005 r=0.01\n";

    static RenderedSound R(string text) => SoundRenderer.Render(text, "t");

    /// <summary>
    /// L at the start makes the whole clip the loop body, so its length is the sum of the notes
    /// with no release tail added. In [c8 | r8]3 the last pass stops at the bar: three notes and
    /// two rests of 0.25 s make 1.25 s. $K8 pastes the macro's text before the 8, giving o4c8, so
    /// the two pastes last 0.25 + 0.5 s.
    /// </summary>
    [Theory]
    [InlineData("A: L c4", 0.5)]
    [InlineData("A: L c4.", 0.75)]
    [InlineData("A: L c4..", 0.875)]
    [InlineData("A: L c4^8", 0.75)]
    [InlineData("A: l16 L c c.", 0.3125)]
    [InlineData("A: L c4 r4 c2", 2.0)]
    [InlineData("A: t60 L c4", 1.0)]
    [InlineData("tempo 90\nA: L c4 c8", 1.0)]
    [InlineData("A: L [c8 | r8]3", 1.25)]
    [InlineData("A: L [[c16]2 r8]2", 1.0)]
    [InlineData("macro K @default o4c\nA: L $K8 $K4", 0.75)]
    [InlineData("A: L c6 c6 c6", 1.0)]
    public void Lengths_dots_ties_tempo_and_repeats_add_up(string text, double seconds)
    {
        var s = R(text);
        Assert.True(s.Loop);
        Assert.Equal(0, s.LoopStartSample);
        Assert.Equal((int)Math.Round(seconds * Rate), s.Samples.Length);
    }

    [Fact]
    public void Loop_point_marks_the_sample_the_clip_loops_from()
    {
        // Both channels reach L at 0.75 s, A by 0.5 + 0.25 and B by a dotted rest, and both then
        // play for 1 s.
        var s = R("A: c4 c8 L c4 c4\nB: r4. L e2");
        Assert.True(s.Loop);
        Assert.Equal((int)Math.Round(0.75 * Rate), s.LoopStartSample);
        Assert.Equal((int)Math.Round(1.75 * Rate), s.Samples.Length);
        Assert.Equal(Rate, s.SampleRate);
        Assert.Equal("t", s.Name);
    }

    [Theory]
    [InlineData("o4 a1", 440.0)]
    [InlineData("o5 a1", 880.0)]
    [InlineData("o4 > a1", 880.0)]
    [InlineData("o5 < a1", 440.0)]
    [InlineData("o4 a+1", 466.16)]
    [InlineData("o4 b-1", 466.16)]
    [InlineData("o4 c1", 261.63)]
    [InlineData("k12 o4 a1", 880.0)]
    [InlineData("k-12 o4 a1", 220.0)]
    public void Notes_octaves_and_transpose_set_the_pitch(string notes, double hz)
    {
        var s = R(SineInst + "A: @s " + notes);
        // The 0.5 % tolerance is far below a semitone, which is about 6 %, so a neighbouring note
        // fails.
        Assert.Equal(hz, AudioSignal.Frequency(s, 0.3, 1.7), hz * 0.005);
    }

    [Fact]
    public void A_tie_to_another_pitch_slides_without_a_new_attack()
    {
        var s = R(SineInst + "A: @s q4 o4 a4&>a4");
        // The pitch changes at 0.5 s; the two windows stay clear of it on either side.
        Assert.Equal(440, AudioSignal.Frequency(s, 0.05, 0.45), 3.0);
        Assert.Equal(880, AudioSignal.Frequency(s, 0.55, 0.7), 6.0);
        // gate 4/8 of the last part only: sounding until 0.75 s, silent after the release
        Assert.True(AudioSignal.Rms(s, 0.6, 0.7) > 0.1);
        Assert.True(AudioSignal.Rms(s, 0.8, 0.9) < 1e-3);
    }

    [Theory]
    [InlineData("c4&c4", true)]
    [InlineData("c4 c4", false)]
    public void Gate_shortens_notes_but_a_tie_holds_through(string notes, bool heldAcross)
    {
        var s = R(SineInst + "A: @s q4 " + notes);
        // With q4 a lone quarter sounds for 0.25 s of its 0.5 s, so this window is silent unless
        // the tie holds the first note through.
        double middle = AudioSignal.Rms(s, 0.3, 0.45);
        if (heldAcross) Assert.True(middle > 0.1, $"rms {middle}");
        else Assert.True(middle < 1e-3, $"rms {middle}");
    }

    [Fact]
    public void Rests_are_silent_and_volume_scales_linearly()
    {
        var s = R(SineInst + "A: @s v15 a4 r4 v5 a4");
        double loud = AudioSignal.Rms(s, 0.1, 0.4), rest = AudioSignal.Rms(s, 0.6, 0.9), soft = AudioSignal.Rms(s, 1.1, 1.4);
        Assert.True(rest < 1e-4, $"rest rms {rest}");
        // 15 / 5 = 3. Both notes are in one clip, so the levelling of the whole clip cancels out
        // of the ratio.
        Assert.Equal(3.0, loud / soft, 0.05);
    }

    [Fact]
    public void Channels_play_together()
    {
        // The second voice joins after 0.5 s, a whole number of 440 Hz cycles, so in phase: twice the level.
        var s = R(SineInst + "A: @s a2\nB: @s r4 a4");
        Assert.Equal(2.0, AudioSignal.Rms(s, 0.6, 0.9) / AudioSignal.Rms(s, 0.1, 0.4), 0.02);
        Assert.Equal(440, AudioSignal.Frequency(s, 0.6, 0.9), 3.0);
    }

    [Fact]
    public void Echo_repeats_a_channel_after_its_delay()
    {
        const string notes = SineInst + "A: @s a16 r2\n";
        var dry = R(notes);
        var wet = R(notes + "echo A 0.3 0.4 0.5");
        // The trailing r2 does not lengthen a one-shot; the clip ends soon after the 0.125 s note.
        Assert.True(dry.Seconds < 0.2);
        // The note starts again at 0.3 s, inside this window, and the gap between note and echo
        // must stay silent.
        Assert.True(AudioSignal.Rms(wet, 0.31, 0.38) > 0.05);
        Assert.True(AudioSignal.Rms(wet, 0.16, 0.28) < 1e-3);
    }

    [Theory]
    [InlineData("wave=square duty=0.125")]
    [InlineData("wave=square duty=0.5 pwm=0.2,3")]
    [InlineData("wave=triangle vib=0.5,6,0.05")]
    [InlineData("wave=saw lpf=4000,300,0.5")]
    [InlineData("wave=sine bend=12,0.2 sweep=-10")]
    [InlineData("wave=noise a=0 d=0.2 s=0")]
    [InlineData("wave=metal detune=30 glide=0.05")]
    public void Every_wave_renders_bounded_and_audible(string settings)
    {
        var s = R($"inst x {settings}\nA: @x o4 c4&e4 r8 c8");
        Assert.DoesNotContain(s.Samples, v => float.IsNaN(v) || Math.Abs(v) > 1f);
        // Silence would pass the bounds check above, so the first note must also be heard.
        Assert.True(AudioSignal.Rms(s, 0, 0.2) > 0.02);
    }

    [Fact]
    public void Noise_follows_the_note_high_is_brighter()
    {
        static double MeanStep(RenderedSound s)
        {
            double sum = 0;
            for (int i = 1; i < s.Samples.Length; i++) sum += Math.Abs(s.Samples[i] - s.Samples[i - 1]);
            // Dividing by the RMS takes loudness out, leaving only how fast the signal moves.
            return sum / s.Samples.Length / AudioSignal.Rms(s.Samples, 0, s.Samples.Length);
        }
        var low = R("inst n wave=noise\nA: @n o2 c2");
        var high = R("inst n wave=noise\nA: @n o7 c2");
        Assert.True(MeanStep(high) > 4 * MeanStep(low));
    }

    [Fact]
    public void Clips_come_out_at_the_house_level_and_gain_moves_it()
    {
        var plain = R(SineInst + "A: @s a2 e2");
        var quieter = R("gain -6\n" + SineInst + "A: @s a2 e2");
        // The level is measured with Synth.GatedRms, not the plain RMS of AudioSignal. Here the
        // decibels of a ratio give the difference between two levels.
        Assert.Equal(-15.0, AudioSignal.Db(Synth.GatedRms(plain.Samples)), 0.3);
        Assert.Equal(-6.0, AudioSignal.Db(Synth.GatedRms(quieter.Samples) / Synth.GatedRms(plain.Samples)), 0.1);
    }

    [Fact]
    public void Loud_dense_clips_are_held_under_the_peak_ceiling()
    {
        var s = R("gain 20\ninst n wave=noise a=0 d=0.05 s=0\nA: @n o7 [c16 r4]4");
        Assert.True(AudioSignal.Peak(s.Samples) <= 0.951f);
        // The lower bound shows that the gain of 20 dB really drove the clip up to the ceiling; a
        // clip that was merely quiet would fail.
        Assert.True(AudioSignal.Peak(s.Samples) >= 0.94f);
    }

    [Fact]
    public void One_shot_clips_end_after_the_last_release_and_end_at_zero()
    {
        var s = R("inst p wave=square a=0 r=0.2\nA: @p c8");
        Assert.False(s.Loop);
        // The eighth takes 0.25 s and the release at most 0.2 s more, which leaves 0.01 s to
        // spare.
        Assert.InRange(s.Seconds, 0.25, 0.46);
        Assert.True(Math.Abs(s.Samples[^1]) < 1e-3);
    }

    [Fact]
    public void The_loop_body_is_what_a_continuing_performance_sounds_like()
    {
        // A long release and an echo ring past the end; in the clip they must carry into the loop start.
        // 105 a minute puts every eighth on a whole sample, so both renders place notes alike.
        const string head = "tempo 105\ninst p wave=square duty=0.25 r=0.4\ninst b wave=triangle r=0.3\necho A 0.1 0.3 0.3\n";
        var looped = R(head + "A: @p o4 c4 L e8 g8 >c4 <a4\nB: @b o3 c4 L c4 g4 e8 g8");
        var played = R(head + "A: @p o4 c4 e8 g8 >c4 <a4 e8 g8 >c4 <a4 e8 g8 >c4 <a4\nB: @b o3 c4 c4 g4 e8 g8 c4 g4 e8 g8 c4 g4 e8 g8");
        int l = looped.LoopStartSample, body = looped.Samples.Length - l;
        // One quarter at 105 a minute is 12600 samples, and the loop body is three quarters, or
        // 37800.
        Assert.Equal(12600, l);
        var a = looped.Samples.AsSpan(l, body);
        // Skips the opening quarter and the first pass, so b is the second pass, which already
        // carries the ringing of the one before it.
        var b = played.Samples.AsSpan(l + body, body);
        double ab = 0, bb = 0;
        for (int i = 0; i < body; i++) { ab += a[i] * b[i]; bb += b[i] * b[i]; }
        // The two renders may be levelled differently, so k is the least-squares factor that best
        // fits b to a, and only the difference in shape that remains counts as error.
        double k = ab / bb, err = 0, energy = 0;
        for (int i = 0; i < body; i++) { err += Math.Pow(a[i] - k * b[i], 2); energy += a[i] * a[i]; }
        Assert.True(err / energy < 1e-6, $"relative error {err / energy}");
        Assert.True(AudioSignal.SeamStep(looped) <= AudioSignal.TypicalStepNearSeam(looped));
    }

    [Fact]
    public void The_seam_check_catches_a_click()
    {
        // A sine cut a quarter into its cycle jumps at the seam.
        var x = new float[Rate];
        // After 100.25 cycles the last sample is near 0.5 while the first is 0. Neighbouring
        // samples differ by about 0.01 RMS, so the jump is some fifty times the typical step.
        for (int i = 0; i < x.Length; i++) x[i] = (float)(0.5 * Math.Sin(2 * Math.PI * 100.25 * i / Rate));
        var bad = new RenderedSound { Samples = x, SampleRate = Rate, Loop = true };
        Assert.True(AudioSignal.SeamStep(bad) > 3 * AudioSignal.TypicalStepNearSeam(bad));
    }

    [Fact]
    public void Read_wraps_to_the_loop_start_and_a_one_shot_stops()
    {
        var loop = new RenderedSound { Samples = [1, 2, 3, 4], SampleRate = Rate, Loop = true, LoopStartSample = 2 };
        var buf = new float[7];
        int pos = 0;
        Assert.Equal(7, loop.Read(buf, ref pos));
        Assert.Equal([1f, 2, 3, 4, 3, 4, 3], buf);
        // The last value read was at index 2, so the position is left at 3, an index inside the
        // clip rather than a running total.
        Assert.Equal(3, pos);

        var once = new RenderedSound { Samples = [1, 2, 3], SampleRate = Rate };
        pos = 1;
        Assert.Equal(2, once.Read(buf, ref pos));
        // Zero is how a one-shot reports its end; the call before it returned only the two samples
        // that were left.
        Assert.Equal(0, once.Read(buf, ref pos));
    }

    [Fact]
    public void Wav_export_has_a_valid_header_and_the_loop_played_again()
    {
        var s = R("A: c8 L c8");
        var wav = WavFile.Encode(s, passes: 2);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(Rate, BitConverter.ToInt32(wav, 24));
        int dataBytes = BitConverter.ToInt32(wav, 40);
        // passes counts the repeats of the loop body after the whole clip: 0.5 s, then 0.25 s
        // twice. Each sample takes two bytes.
        Assert.Equal((s.Samples.Length + 2 * (s.Samples.Length - s.LoopStartSample)) * 2, dataBytes);
        Assert.Equal(44 + dataBytes, wav.Length);
    }
}
