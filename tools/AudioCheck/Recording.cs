using System.Text;
using System.Text.Json;

namespace Thief.Tools.AudioCheck;

/// <summary>
/// What the audio device wrote (OpenAL Soft's wave writer), as mono samples with fast RMS over
/// any stretch of time.
/// </summary>
public sealed class Recording
{
    public readonly int rate;
    public readonly int length;
    readonly float[] samples;
    // running sum of squares: the RMS of any window costs two reads
    readonly double[] energy;

    public Recording(float[] mono, int rate)
    {
        this.rate = rate;
        length = mono.Length;
        samples = mono;
        energy = new double[mono.Length + 1];
        for (int i = 0; i < mono.Length; i++) energy[i + 1] = energy[i] + (double)mono[i] * mono[i];
    }

    public double Seconds => length / (double)rate;

    public double Rms(double from, double to)
    {
        int a = Math.Clamp((int)(from * rate), 0, length), b = Math.Clamp((int)(to * rate), 0, length);
        if (b <= a) return 0;
        return Math.Sqrt(Math.Max(0, energy[b] - energy[a]) / (b - a));
    }

    /// <summary>The largest difference between neighbouring samples in a stretch.</summary>
    public double MaxStep(double from, double to)
    {
        int a = Math.Clamp((int)(from * rate), 1, length), b = Math.Clamp((int)(to * rate), 1, length);
        double m = 0;
        for (int i = a; i < b; i++) m = Math.Max(m, Math.Abs(samples[i] - samples[i - 1]));
        return m;
    }

    public static double Db(double rms) => 20 * Math.Log10(Math.Max(rms, 1e-6));

    /// <summary>Reads 16-bit or float WAV of any channel count (extensible headers too); the channels are averaged.</summary>
    public static Recording Read(string path)
    {
        var d = File.ReadAllBytes(path);
        if (d.Length < 12 || Encoding.ASCII.GetString(d, 0, 4) != "RIFF" || Encoding.ASCII.GetString(d, 8, 4) != "WAVE")
            throw new InvalidDataException($"{path}: not a WAV file");
        int at = 12, format = 0, channels = 0, rate = 0, bits = 0;
        while (at + 8 <= d.Length)
        {
            var id = Encoding.ASCII.GetString(d, at, 4);
            long size = BitConverter.ToUInt32(d, at + 4);
            if (id == "fmt ")
            {
                format = BitConverter.ToUInt16(d, at + 8);
                channels = BitConverter.ToUInt16(d, at + 10);
                rate = BitConverter.ToInt32(d, at + 12);
                bits = BitConverter.ToUInt16(d, at + 22);
                if (format == 0xFFFE && size >= 26) format = BitConverter.ToUInt16(d, at + 32);
            }
            else if (id == "data")
            {
                if (channels <= 0 || rate <= 0 || (bits != 16 && bits != 32) || (format != 1 && format != 3))
                    throw new InvalidDataException($"{path}: unsupported format {format}, {bits} bits, {channels} channels");
                // the writer fills in the size when the device closes; a run cut short leaves 0
                int start = at + 8, frameBytes = channels * bits / 8;
                long available = d.Length - start;
                long bytes = size == 0 || size > available ? available : size;
                var mono = new float[bytes / frameBytes];
                for (int i = 0; i < mono.Length; i++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        int o = start + i * frameBytes + c * bits / 8;
                        sum += bits == 32 ? (format == 3 ? BitConverter.ToSingle(d, o) : BitConverter.ToInt32(d, o) / 2147483648f) : BitConverter.ToInt16(d, o) / 32768f;
                    }
                    mono[i] = sum / channels;
                }
                return new Recording(mono, rate);
            }
            at += 8 + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}

/// <summary>The sound lines of a script-mode trace: effects, music starts and stops, and the last frame.</summary>
public sealed class SoundTrace
{
    public readonly record struct Event(int frame, string kind, int n);

    public readonly List<Event> events = new();
    public int endFrame;

    public static SoundTrace Read(string path) => Parse(File.ReadLines(path, Encoding.UTF8));

    public static SoundTrace Parse(IEnumerable<string> lines)
    {
        var t = new SoundTrace();
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            int f = root.GetProperty("f").GetInt32();
            t.endFrame = Math.Max(t.endFrame, f);
            var e = root.GetProperty("e").GetString();
            if (e is "se" or "bgm") t.events.Add(new Event(f, e, root.GetProperty("n").GetInt32()));
            else if (e == "stop") t.events.Add(new Event(f, e, -1));
        }
        return t;
    }
}

/// <summary>
/// Lines a trace up with a recording and measures what was heard. The music is known (the trace
/// says which clip started when, and the synthesiser makes the same samples again), so its level
/// is predicted moment by moment; an effect shows as the recording being louder than that
/// prediction at the effect's frame, and a fault of the playback (a gap, a restart, a clip that
/// never sounded) as the recording leaving the prediction where no effect was played.
/// </summary>
public static class Listening
{
    public const double Hop = 0.005, Early = 0.01, LongWindow = 0.15, ShortWindow = 0.06, Before = 0.25, BeforeGap = 0.03;
    public const double MusicWindow = 0.25, SilenceDb = -45, OffModelDb = 3, EffectTail = 1.5;

    /// <summary>Effect moment: every effect started in one frame.</summary>
    public sealed record Moment(int frame, int[] effects, double time, double overBeforeDb, double overMusicDb, double shift)
    {
        /// <summary>Only the page-turn tick (se 0), a 46 ms click: measured over a short window.</summary>
        public bool PageOnly => effects.All(n => n == 0);
    }

    public sealed record Control(double time, double overBeforeDb, double overMusicDb);

    public sealed record MusicSpan(int frame, int n, string clip, double from, double to, double start, double gain, double correlation)
    {
        /// <summary>Stretches of the span and where the clip's start lies for each (drift followed piece by piece).</summary>
        public List<(double from, double to, double start)> pieces = new();

        /// <summary>The largest step between the starts of neighbouring pieces.</summary>
        public double LargestSlip => pieces.Count < 2 ? 0 : pieces.Zip(pieces.Skip(1), (a, b) => Math.Abs(b.start - a.start)).Max();
    }

    public sealed class Result
    {
        public double offset, lag, recordingSeconds;
        public List<Moment> moments = new();
        public List<Control> controls = new();
        public List<MusicSpan> music = new();
        public double musicMedianDb = double.NaN, musicMinDb = double.NaN;
        /// <summary>Music windows quieter than <see cref="SilenceDb"/> where the clip is not (start times).</summary>
        public List<double> silentAt = new();
        /// <summary>Music windows, away from effects, more than <see cref="OffModelDb"/> off the prediction: (start, dB).</summary>
        public List<(double time, double db)> offModel = new();
        public int musicWindows;
        /// <summary>Each loop seam heard: its time, the largest sample step near it, and the 99.9th percentile of 5 ms steps' largest over all the music.</summary>
        public List<(string clip, double time, double step, double typical)> seams = new();

        public IEnumerable<Moment> Effects => moments.Where(m => !m.PageOnly);
    }

    /// <summary>Mean square in each <see cref="Hop"/>-long step (exact times: 5 ms is no whole number of samples at 22050 Hz).</summary>
    static double[] Energy(Recording r)
    {
        var e = new double[(int)(r.Seconds / Hop)];
        for (int k = 0; k < e.Length; k++) { double v = r.Rms(k * Hop, (k + 1) * Hop); e[k] = v * v; }
        return e;
    }

    static double Sum(double[] e, double from, double to)
    {
        int a = Math.Clamp((int)Math.Round(from / Hop), 0, e.Length), b = Math.Clamp((int)Math.Round(to / Hop), 0, e.Length);
        double s = 0;
        for (int k = a; k < b; k++) s += e[k];
        return s;
    }

    static double Db10(double ratio) => 10 * Math.Log10(Math.Max(ratio, 1e-12));

    static double OverBefore(Recording r, double t, double window) =>
        Recording.Db(r.Rms(t - Early, t + window)) - Recording.Db(r.Rms(t - Before, t - BeforeGap));

    /// <summary>
    /// Fits time = offset + frame/60 × (1 + lag): the device starts before the first frame (offset) and
    /// a slow frame makes game time fall behind the clock (lag ≥ 0). The fit is the one under which
    /// the effects other than the page tick stand out most from the sound just before them.
    /// </summary>
    public static (double offset, double lag) Fit(Recording r, IReadOnlyList<int> frames, double maxOffset = 3)
    {
        double bestScore = double.NegativeInfinity, bestOffset = 0, bestLag = 0;
        for (double lag = 0; lag <= 0.03 + 1e-9; lag += 0.0005)
            for (double off = 0; off <= maxOffset; off += 0.002)
            {
                double score = 0;
                foreach (var f in frames)
                {
                    double t = off + f / 60.0 * (1 + lag);
                    score += Math.Log((r.Rms(t, t + 0.1) + 1e-4) / (r.Rms(t - Before, t - BeforeGap) + 1e-4));
                }
                if (score > bestScore) { bestScore = score; bestOffset = off; bestLag = lag; }
            }
        return (bestOffset, bestLag);
    }

    /// <param name="musicOf">The rendered music clip of a `bgm` number (null: unknown, not modelled).</param>
    public static Result Analyse(Recording r, SoundTrace trace, Func<int, Thief.Platform.Audio.RenderedSound?> musicOf)
    {
        var groups = trace.events.Where(e => e.kind == "se").GroupBy(e => e.frame).OrderBy(g => g.Key)
            .Select(g => (frame: g.Key, effects: g.Select(e => e.n).ToArray())).ToList();
        var strong = groups.Where(g => g.effects.Any(n => n != 0)).Select(g => g.frame).ToList();
        var (offset, lag) = Fit(r, strong.Count > 0 ? strong : groups.Select(g => g.frame).ToList());
        double Time(int frame) => offset + frame / 60.0 * (1 + lag);
        var result = new Result { offset = offset, lag = lag, recordingSeconds = r.Seconds };

        var rec = Energy(r);
        var effectTimes = groups.Select(g => Time(g.frame)).ToList();
        bool NearEffect(double from, double to) => effectTimes.Any(t => t < to + 0.05 && t + EffectTail > from);

        // the music the trace asked for, placed where it fits the recording best
        var model = new double[rec.Length];
        var music = trace.events.Where(e => e.kind is "bgm" or "stop").OrderBy(e => e.frame).ToList();
        for (int i = 0; i < music.Count; i++)
        {
            if (music[i].kind != "bgm") continue;
            // a later start in the same frame replaces this one before it is heard
            if (i + 1 < music.Count && music[i + 1].frame == music[i].frame) continue;
            int j = i + 1;
            double end = j < music.Count ? Time(music[j].frame) : Math.Min(r.Seconds, Time(trace.endFrame));
            double asked = Time(music[i].frame);
            var clip = musicOf(music[i].n);
            if (clip == null || end - asked < 2) continue;
            var span = Place(rec, clip, asked, end, NearEffect);
            result.music.Add(span with { frame = music[i].frame, n = music[i].n });
            var expected = Stream(clip, end - span.start + 1);
            foreach (var (from, to, start) in span.pieces)
            {
                int k0 = (int)Math.Round(start / Hop);
                for (int at = Math.Max(0, (int)Math.Round(from / Hop)); at < Math.Min(model.Length, (int)Math.Round(to / Hop)); at++)
                    if (at - k0 >= 0 && at - k0 < expected.Length) model[at] += span.gain * expected[at - k0];
            }
        }

        foreach (var (frame, effects) in groups)
        {
            double t = Time(frame);
            bool page = effects.All(n => n == 0);
            double w = page ? ShortWindow : LongWindow;
            double shift = 0, best = double.NegativeInfinity;
            for (double s = -0.06; s <= 0.1 + 1e-9; s += 0.005)
            {
                double score = r.Rms(t + s, t + s + (page ? 0.04 : 0.1)) / (r.Rms(t + s - Before, t + s - BeforeGap) + 1e-4);
                if (score > best) { best = score; shift = s; }
            }
            result.moments.Add(new Moment(frame, effects, t, OverBefore(r, t, w), OverModel(rec, model, t - Early, t + w), shift));
        }
        for (int i = 0; i + 1 < groups.Count; i++)
        {
            double a = Time(groups[i].frame), b = Time(groups[i + 1].frame);
            if (b - a < 0.8) continue;
            double m = (a + b) / 2;
            result.controls.Add(new Control(m, OverBefore(r, m, LongWindow), OverModel(rec, model, m - Early, m + LongWindow)));
        }

        var levels = new List<double>();
        foreach (var span in result.music)
            for (double w = span.from; w + MusicWindow <= span.to; w += MusicWindow)
            {
                result.musicWindows++;
                double db = Recording.Db(r.Rms(w, w + MusicWindow));
                double expected = Db10(Sum(model, w, w + MusicWindow) / (MusicWindow / Hop));
                levels.Add(db);
                // a phrase that has died away is meant to be silent
                if (db < SilenceDb && expected > SilenceDb) result.silentAt.Add(w);
                if (NearEffect(w, w + MusicWindow) || (db < SilenceDb - 15 && expected < SilenceDb - 15)) continue;
                double off = OverModel(rec, model, w, w + MusicWindow);
                if (double.IsNaN(off) || Math.Abs(off) > OffModelDb) result.offModel.Add((w, double.IsNaN(off) ? double.PositiveInfinity : off));
            }
        // a click is a jump between neighbouring samples far larger than the music ever makes
        var steps = new List<double>();
        foreach (var span in result.music)
            for (double w = span.from; w + Hop <= span.to; w += Hop) steps.Add(r.MaxStep(w, w + Hop));
        steps.Sort();
        double typical = steps.Count > 0 ? steps[(int)(steps.Count * 0.999)] : double.NaN;
        foreach (var span in result.music)
        {
            var clip = musicOf(span.n);
            if (clip == null || !clip.Loop) continue;
            double seam = span.start + clip.Seconds, loop = (clip.Samples.Length - clip.LoopStartSample) / (double)clip.SampleRate;
            for (; seam < span.to - 0.05 && loop > 0.5; seam += loop)
                result.seams.Add((clip.Name, seam, r.MaxStep(seam - 0.05, seam + 0.05), typical));
        }

        levels.Sort();
        if (levels.Count > 0) { result.musicMedianDb = levels[levels.Count / 2]; result.musicMinDb = levels[0]; }
        return result;
    }

    static double OverModel(double[] rec, double[] model, double from, double to)
    {
        double m = Sum(model, from, to);
        return m <= 0 ? double.NaN : Db10(Sum(rec, from, to) / m);
    }

    /// <summary>The energy a voice playing the clip from its start gives, step by step: intro once, then the loop.</summary>
    public static double[] Stream(Thief.Platform.Audio.RenderedSound clip, double seconds)
    {
        var samples = new float[(int)(Math.Max(0, seconds) * clip.SampleRate)];
        int position = 0;
        clip.Read(samples, ref position);
        return Energy(new Recording(samples, clip.SampleRate));
    }

    /// <summary>
    /// Where the clip started (from the frame it was asked for to 2.5 s later, while it renders)
    /// and at what level: the start that best matches the recording's energy over its first
    /// seconds, away from effects. The device's clock and the resampler let the music drift by a
    /// few ms a minute against the recording, so each later piece is lined up again within
    /// ±<see cref="Track"/> of the piece before; a larger slip would be a fault of the playback.
    /// </summary>
    static MusicSpan Place(double[] rec, Thief.Platform.Audio.RenderedSound clip, double asked, double end, Func<double, double, bool> nearEffect)
    {
        var expected = Stream(clip, end - asked + 2.5);
        double firstEnd = Math.Min(end, asked + 12);
        double bestCorr = double.NegativeInfinity, start = asked;
        for (double s = Math.Max(0, asked - 0.05); s <= asked + 2.5; s += Hop)
        {
            // the silence before a late start counts too: bars that repeat would otherwise fit a start one bar late
            double c = Correlation(rec, expected, s, asked, firstEnd, nearEffect).corr;
            if (c > bestCorr) { bestCorr = c; start = s; }
        }
        var pieces = new List<(double from, double to, double start)> { (asked, firstEnd, start) };
        double shift = start;
        for (double from = firstEnd; from < end - 1; from += Piece)
        {
            double to = Math.Min(end, from + Piece), best = double.NegativeInfinity, at = shift;
            for (double s = shift - Track; s <= shift + Track + 1e-9; s += Hop)
            {
                double c = Correlation(rec, expected, s, from, to, nearEffect).corr;
                if (c > best) { best = c; at = s; }
            }
            // a short rest at the end belongs to the last piece
            if (end - to < 1) to = end;
            pieces.Add((from, to, at));
            shift = at;
            if (to >= end) break;
        }
        double sxx = 0, sxy = 0, total = 0;
        int count = 0;
        foreach (var (from, to, s) in pieces)
        {
            var (corr, xx, xy, n) = Correlation(rec, expected, s, from, to, nearEffect);
            sxx += xx; sxy += xy;
            if (!double.IsNaN(corr)) { total += corr * n; count += n; }
        }
        return new MusicSpan(0, 0, clip.Name, start + 0.05, end - 0.05, start, sxx > 0 ? sxy / sxx : 0, count > 0 ? total / count : double.NaN)
        {
            pieces = pieces,
        };
    }

    public const double Piece = 4, Track = 0.06;

    /// <summary>How well the clip started at <paramref name="start"/> follows the recording's energy in 50 ms steps.</summary>
    static (double corr, double xx, double xy, int n) Correlation(double[] rec, double[] expected, double start, double from, double to, Func<double, double, bool> nearEffect)
    {
        double sx = 0, sy = 0, sxx = 0, syy = 0, sxy = 0;
        int n = 0;
        int k0 = (int)Math.Round(start / Hop);
        for (double t = from; t + 0.05 <= to; t += 0.05)
        {
            if (nearEffect(t, t + 0.05)) continue;
            int a = (int)Math.Round(t / Hop);
            double x = 0, y = 0;
            for (int k = a; k < a + 10 && k < rec.Length; k++)
            {
                y += rec[k];
                int e = k - k0;
                if (e >= 0 && e < expected.Length) x += expected[e];
            }
            sx += x; sy += y; sxx += x * x; syy += y * y; sxy += x * y; n++;
        }
        if (n < 10) return (double.NaN, sxx, sxy, n);
        double cov = sxy - sx * sy / n, vx = sxx - sx * sx / n, vy = syy - sy * sy / n;
        return (vx > 0 && vy > 0 ? cov / Math.Sqrt(vx * vy) : 0, sxx, sxy, n);
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToList();
        return v.Count == 0 ? double.NaN : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }
}
