using System.Runtime.CompilerServices;

namespace Thief.Platform.Audio;

/// <summary>Turns a <see cref="Score"/> into samples: oscillators, envelopes, echo, loop fold, level.</summary>
internal static class Synth
{
    /// <summary>Every note fades in and out over at least this long, so none starts or stops with a click.</summary>
    public const double MinAttack = 0.0015, MinRelease = 0.004;

    /// <summary>House level: gated RMS of every clip before its own gain, about −15 dBFS.</summary>
    public const double TargetRms = 0.178;

    /// <summary>No clip peaks above this.</summary>
    public const double PeakCeiling = 0.95;

    /// <summary>Pitch, duty and filter are recomputed every this many samples.</summary>
    const int Block = 32;

    /// <summary>The intro hands over to the loop body with a crossfade this long.</summary>
    const double IntroCrossfade = 0.02;

    const int SineSize = 4096;
    static readonly float[] Sine = BuildSine();

    static float[] BuildSine()
    {
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / SineSize);
        return t;
    }

    /// <summary>
    /// Working buffers of a render (a song's worth of samples each). A thread rendering clip after
    /// clip keeps one set for all of them (<see cref="ReuseBuffers"/>) rather than leaving several
    /// songs of garbage behind each; elsewhere every render has its own.
    /// </summary>
    internal sealed class Buffers
    {
        /// <summary>The clip being mixed; a channel with an echo, mixed apart; the echo's last delay of samples.</summary>
        public const int Mix = 0, Echoed = 1, Wet = 2;
        readonly float[][] slots = [[], [], []];
        readonly bool shared;

        /// <param name="shared">kept for renders to come: a buffer made is made a quarter longer than
        /// asked, so that the next, longer songs fit in it rather than leave it behind as garbage</param>
        public Buffers(bool shared = false) => this.shared = shared;

        /// <summary>The buffer of a slot, at least this long and zero over that length.</summary>
        public float[] Cleared(int slot, int length)
        {
            var b = slots[slot];
            if (b.Length < length) slots[slot] = b = new float[shared ? length + length / 4 : length];
            else Array.Clear(b, 0, length);
            return b;
        }

        /// <summary>Samples held now, for tests.</summary>
        public int Held => slots.Sum(b => b.Length);
    }

    [ThreadStatic] static Buffers? reused;

    /// <summary>Renders on this thread share one set of buffers until the scope is disposed, which lets them go.</summary>
    internal static BufferScope ReuseBuffers()
    {
        var outer = reused;
        reused ??= new Buffers(shared: true);
        return new BufferScope(outer);
    }

    internal readonly struct BufferScope(Buffers? outer) : IDisposable
    {
        public void Dispose() => reused = outer;
    }

    /// <summary>The buffers this thread's renders share now, if any (for tests).</summary>
    internal static Buffers? Reused => reused;

    public static (float[] Samples, int LoopStart) Render(Score score, bool normalise = true)
    {
        var (output, length, loopStart) = Render(score, normalise, intoBuffers: false);
        return (length == output.Length ? output : output[..length], loopStart);
    }

    /// <summary>
    /// The clip in the first <c>Length</c> samples of <c>Output</c>. With <paramref name="intoBuffers"/>
    /// that is one of the shared buffers (while <see cref="ReuseBuffers"/> holds), to be copied
    /// out before the next render; otherwise an array of the clip's own.
    /// </summary>
    internal static (float[] Output, int Length, int LoopStart) Render(Score score, bool normalise, bool intoBuffers)
    {
        int rate = score.SampleRate;
        float[] output;
        int length;
        int loopStart = -1;
        var buffers = reused ?? new Buffers();

        if (score.Loops)
        {
            int l = score.LoopStart, e = score.End, body = e - l;
            int tail = 0;
            foreach (var ch in score.Channels)
            {
                int echoTail = EchoTail(ch.Echo, rate);
                foreach (var n in ch.Notes)
                    if (n.Start >= l) tail = Math.Max(tail, n.ReleaseEnd(rate) + echoTail - e);
            }

            // the intro, then the body with what rings on past its end, one after the other in one
            // buffer (it may be longer than asked: only its first mixLength samples are used); each
            // is rendered and echoed on its own, notes of the intro stopping where the body starts
            int bodyLength = body + Math.Max(0, tail), mixLength = l + bodyLength;
            var mix = buffers.Cleared(Buffers.Mix, mixLength);
            float[]? echoed = null;
            for (int c = 0; c < score.Channels.Count; c++)
            {
                var ch = score.Channels[c];
                // a channel with an echo is rendered apart, then mixed in with it
                var target = ch.Echo == null ? mix : (echoed = buffers.Cleared(Buffers.Echoed, mixLength));
                for (int k = 0; k < ch.Notes.Count; k++)
                {
                    var n = ch.Notes[k];
                    uint seed = Seed(c, k);
                    if (n.Start < l) RenderNote(n, target, 0, l, rate, seed);
                    else RenderNote(n, target, 0, mixLength, rate, seed);
                }
                if (ch.Echo != null)
                {
                    AddEcho(echoed.AsSpan(0, l), mix.AsSpan(0, l), ch.Echo, rate, buffers);
                    AddEcho(echoed.AsSpan(l, bodyLength), mix.AsSpan(l, bodyLength), ch.Echo, rate, buffers);
                }
            }

            // What rings on past the end belongs to the start of the next pass.
            for (int i = body; i < bodyLength; i++) mix[l + (i - body) % body] += mix[l + i];

            if (intoBuffers) output = mix;
            else
            {
                output = new float[e];
                Array.Copy(mix, output, e);
            }
            length = e;

            // The end of the body flows into its start without a seam; ease the intro into the
            // same flow so the first pass joins as smoothly as every later one.
            int fade = Math.Min(l, Math.Min(body, (int)(IntroCrossfade * rate)));
            for (int k = 0; k < fade; k++)
            {
                double w = 0.5 - 0.5 * Math.Cos(Math.PI * (k + 1) / (fade + 1));
                int i = l - fade + k;
                output[i] = (float)((1 - w) * output[i] + w * output[e - fade + k]);
            }
            loopStart = l;
        }
        else
        {
            int len = score.End;
            foreach (var ch in score.Channels)
            {
                int echoTail = EchoTail(ch.Echo, rate);
                foreach (var n in ch.Notes) len = Math.Max(len, n.ReleaseEnd(rate) + echoTail);
            }
            output = intoBuffers ? buffers.Cleared(Buffers.Mix, len) : new float[len];
            for (int c = 0; c < score.Channels.Count; c++)
            {
                var ch = score.Channels[c];
                var target = ch.Echo == null ? output : buffers.Cleared(Buffers.Echoed, len);
                for (int k = 0; k < ch.Notes.Count; k++) RenderNote(ch.Notes[k], target, 0, len, rate, Seed(c, k));
                if (ch.Echo != null) AddEcho(target.AsSpan(0, len), output.AsSpan(0, len), ch.Echo, rate, buffers);
            }
            length = TrimTail(output.AsSpan(0, len), rate);
        }

        if (normalise) Normalise(output.AsSpan(0, length), score.GainDb);
        return (output, length, loopStart);
    }

    static uint Seed(int channel, int note)
    {
        uint h = (uint)(channel * 7919 + note * 104729 + 12345);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h % 32767) + 1;
    }

    static int EchoTail(EchoSettings? echo, int rate)
    {
        if (echo == null || echo.Wet <= 0) return 0;
        int repeats = echo.Feedback <= 0.001 ? 1 : (int)Math.Ceiling(Math.Log(0.001 / echo.Wet) / Math.Log(echo.Feedback)) + 1;
        repeats = Math.Clamp(repeats, 1, 40);
        return Math.Min((int)(3.0 * rate), (int)(echo.Delay * rate) * repeats);
    }

    /// <summary>
    /// Mixes a channel and its echo into <paramref name="into"/>: the echo of sample i is the sample
    /// a delay before it plus the echo of that sample, fed back; it starts silent.
    /// </summary>
    static void AddEcho(ReadOnlySpan<float> dry, Span<float> into, EchoSettings echo, int rate, Buffers buffers)
    {
        int d = Math.Max(1, (int)Math.Round(echo.Delay * rate));
        // the echo of the last delay's samples is all the feedback needs: slot j holds that of
        // sample i - d until sample i takes its place
        var wet = buffers.Cleared(Buffers.Wet, d);
        float fb = (float)echo.Feedback, mix = (float)echo.Wet;
        for (int i = 0, j = 0; i < dry.Length; i++)
        {
            float w = 0;
            if (i >= d)
            {
                wet[j] = dry[i - d] + fb * wet[j];
                w = wet[j];
                if (++j == d) j = 0;
            }
            into[i] += dry[i] + mix * w;
        }
    }

    /// <summary>
    /// Adds one note into <paramref name="buf"/>, where buf[0] is sample <paramref name="offset"/>;
    /// nothing at or past <paramref name="limit"/> is written.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void RenderNote(NoteEvent n, float[] buf, int offset, int limit, int rate, uint seed)
    {
        var inst = n.Inst;
        int releaseEnd = Math.Min(limit, n.ReleaseEnd(rate));
        int gateLen = n.GateEnd - n.Start;
        double attackS = Math.Max(inst.Attack, MinAttack) * rate;
        double decayS = Math.Max(inst.Decay, inst.Sustain < 1 ? 0.003 : 0) * rate;
        double sus = inst.Sustain;
        double relS = Math.Max(inst.Release, MinRelease) * rate;
        double invAttack = 1 / attackS, invDecay = decayS > 0 ? 1 / decayS : 0, invRelease = 1 / relS;
        double releaseLevel = EnvelopeHeld(gateLen, invAttack, attackS, invDecay, decayS, sus);

        // A note with no sustain is over once its decay is done.
        if (sus <= 0 && attackS + decayS < gateLen) releaseEnd = Math.Min(releaseEnd, n.Start + (int)Math.Ceiling(attackS + decayS));

        double amp = n.Volume * inst.Gain;
        double phase = 0, lp = 0;
        uint lfsr = seed & 0x7fff;
        if (lfsr == 0) lfsr = 1;
        int tap = inst.Wave == Wave.Metal ? 6 : 1;
        bool noisy = inst.Wave is Wave.Noise or Wave.Metal;
        double noiseValue = 1;
        if (n.Start < offset || releaseEnd - offset > buf.Length) throw new InvalidOperationException("note outside its buffer");
        bool filtered = inst.LpfFrom > 0;

        int seg = 0;
        var pitches = n.Pitches;
        double nyquistGuard = 0.45 * rate;

        var sine = Sine;
        for (int blockStart = n.Start; blockStart < releaseEnd; blockStart += Block)
        {
            int k0 = blockStart - n.Start;
            double tk = k0 / (double)rate;

            while (seg + 1 < pitches.Count && pitches[seg + 1].Sample <= blockStart) seg++;
            double midi = pitches[seg].Midi;
            if (seg > 0 && inst.Glide > 0)
            {
                double since = (blockStart - pitches[seg].Sample) / (double)rate;
                if (since < inst.Glide) midi = pitches[seg - 1].Midi + (midi - pitches[seg - 1].Midi) * since / inst.Glide;
            }
            if (inst.BendSemis != 0 && tk < inst.BendTime) midi += inst.BendSemis * (1 - tk / inst.BendTime);
            midi += inst.Sweep * tk + inst.Detune;
            if (inst.VibDepth > 0 && tk > inst.VibDelay)
            {
                double since = tk - inst.VibDelay;
                midi += inst.VibDepth * Math.Min(1, since / 0.15) * Math.Sin(2 * Math.PI * inst.VibRate * since);
            }
            double freq = 440.0 * Math.Pow(2, (midi - 69) / 12.0);
            double inc;
            if (noisy) inc = Math.Clamp(freq * 16 / rate, 0.0005, 1.0);
            else inc = Math.Clamp(freq, 1, nyquistGuard) / rate;

            double duty = inst.Duty;
            if (inst.PwmDepth > 0) duty = Math.Clamp(duty + inst.PwmDepth * Math.Sin(2 * Math.PI * inst.PwmRate * tk), 0.02, 0.98);
            double dc = 2 * duty - 1;

            double lpc = 1;
            if (filtered)
            {
                double u = Math.Min(1, tk / inst.LpfTime);
                double fc = inst.LpfFrom * Math.Pow(inst.LpfTo / inst.LpfFrom, u);
                lpc = 1 - Math.Exp(-2 * Math.PI * Math.Min(fc, nyquistGuard) / rate);
            }

            int blockEnd = Math.Min(releaseEnd, blockStart + Block);
            int count = blockEnd - blockStart;

            // The envelope is smooth at this scale: run it as a straight line across the block.
            double e = EnvelopeAt(k0), eEnd = EnvelopeAt(k0 + count);
            double eStep = (eEnd - e) / count;
            e *= amp;
            eStep *= amp;

            var target = buf.AsSpan(blockStart - offset, count);
            switch (inst.Wave)
            {
                case Wave.Square:
                    for (int j = 0; j < count; j++)
                    {
                        double v = phase < duty ? 1 : -1;
                        v += Blep(phase, inc);
                        double p2 = phase - duty;
                        if (p2 < 0) p2 += 1;
                        v -= Blep(p2, inc) + dc;
                        phase += inc;
                        if (phase >= 1) phase -= 1;
                        if (filtered) v = lp += lpc * (v - lp);
                        target[j] += (float)(v * e);
                        e += eStep;
                    }
                    break;
                case Wave.Triangle:
                    for (int j = 0; j < count; j++)
                    {
                        double p = phase + 0.25;
                        if (p >= 1) p -= 1;
                        double v = 1 - 4 * Math.Abs(p - 0.5);
                        phase += inc;
                        if (phase >= 1) phase -= 1;
                        if (filtered) v = lp += lpc * (v - lp);
                        target[j] += (float)(v * e);
                        e += eStep;
                    }
                    break;
                case Wave.Saw:
                    for (int j = 0; j < count; j++)
                    {
                        double v = 2 * phase - 1 - Blep(phase, inc);
                        phase += inc;
                        if (phase >= 1) phase -= 1;
                        if (filtered) v = lp += lpc * (v - lp);
                        target[j] += (float)(v * e);
                        e += eStep;
                    }
                    break;
                case Wave.Sine:
                    for (int j = 0; j < count; j++)
                    {
                        double x = phase * SineSize;
                        int xi = (int)x;
                        double v = sine[xi] + (sine[xi + 1] - sine[xi]) * (x - xi);
                        phase += inc;
                        if (phase >= 1) phase -= 1;
                        if (filtered) v = lp += lpc * (v - lp);
                        target[j] += (float)(v * e);
                        e += eStep;
                    }
                    break;
                default:
                    for (int j = 0; j < count; j++)
                    {
                        double v = noiseValue;
                        phase += inc;
                        if (phase >= 1)
                        {
                            phase -= 1;
                            uint bit = (lfsr ^ (lfsr >> tap)) & 1;
                            lfsr = (lfsr >> 1) | (bit << 14);
                            noiseValue = (lfsr & 1) != 0 ? 1 : -1;
                        }
                        if (filtered) v = lp += lpc * (v - lp);
                        target[j] += (float)(v * e);
                        e += eStep;
                    }
                    break;
            }
        }

        double EnvelopeAt(int k) => k < gateLen
            ? EnvelopeHeld(k, invAttack, attackS, invDecay, decayS, sus)
            : Squared(releaseLevel, (k - gateLen) * invRelease);
    }

    static double EnvelopeHeld(double k, double invAttack, double attackS, double invDecay, double decayS, double sus)
    {
        if (k < attackS) return k * invAttack;
        k -= attackS;
        if (k < decayS) return sus + (1 - sus) * Squared(1, k * invDecay);
        return sus;
    }

    static double Squared(double level, double u)
    {
        if (u >= 1) return 0;
        double r = 1 - u;
        return level * r * r;
    }

    /// <summary>Band-limiting correction for a jump of the waveform at phase 0.</summary>
    static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    /// <summary>Cuts the silence at the end and fades out what is left over its last 5 ms; returns the length left.</summary>
    static int TrimTail(Span<float> x, int rate)
    {
        float peak = 0;
        foreach (var s in x) peak = Math.Max(peak, Math.Abs(s));
        float floor = peak * 1e-4f;
        int end = x.Length;
        while (end > 1 && Math.Abs(x[end - 1]) <= floor) end--;
        var result = x[..end];
        int fade = Math.Min(result.Length, rate / 200);
        for (int k = 0; k < fade; k++)
        {
            int i = result.Length - fade + k;
            result[i] *= (float)(1 - (k + 1) / (double)fade);
        }
        return end;
    }

    static void Normalise(Span<float> x, double gainDb)
    {
        double peak = 0;
        foreach (var s in x) peak = Math.Max(peak, Math.Abs(s));
        if (peak <= 0) return;
        double rms = GatedRms(x);
        double gain = TargetRms * Math.Pow(10, gainDb / 20) / rms;
        gain = Math.Min(gain, PeakCeiling / peak);
        float g = (float)gain;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    /// <summary>
    /// RMS over the windows within 20 dB of the loudest one, so pauses and tails do not make a
    /// sparse clip louder than a dense one.
    /// </summary>
    internal static double GatedRms(ReadOnlySpan<float> x)
    {
        const int window = 512;
        int count = Math.Max(1, (x.Length + window - 1) / window);
        var power = new double[count];
        for (int w = 0; w < count; w++)
        {
            int from = w * window, to = Math.Min(x.Length, from + window);
            double sum = 0;
            for (int i = from; i < to; i++) sum += (double)x[i] * x[i];
            power[w] = to > from ? sum / (to - from) : 0;
        }
        double max = power.Max();
        if (max <= 0) return 0;
        double gate = max * 0.01, total = 0;
        int used = 0;
        foreach (var p in power)
        {
            if (p < gate) continue;
            total += p;
            used++;
        }
        return Math.Sqrt(total / used);
    }
}
