using Thief.Platform.Audio;

namespace Thief.Platform.Tests.Audio;

/// <summary>Measurements on rendered samples.</summary>
internal static class AudioSignal
{
    public static double Rms(float[] x, int from, int to)
    {
        from = Math.Max(0, from);
        to = Math.Min(x.Length, to);
        if (to <= from) return 0;
        double sum = 0;
        for (int i = from; i < to; i++) sum += (double)x[i] * x[i];
        return Math.Sqrt(sum / (to - from));
    }

    public static double Rms(RenderedSound s, double fromSec, double toSec) =>
        Rms(s.Samples, (int)(fromSec * s.SampleRate), (int)(toSec * s.SampleRate));

    public static double Peak(float[] x) => x.Length == 0 ? 0 : x.Max(v => Math.Abs(v));

    /// <summary>Frequency from upward zero crossings between two times.</summary>
    public static double Frequency(RenderedSound s, double fromSec, double toSec)
    {
        int from = (int)(fromSec * s.SampleRate), to = (int)(toSec * s.SampleRate);
        int first = -1, last = -1, crossings = 0;
        for (int i = from + 1; i < to; i++)
        {
            if (s.Samples[i - 1] < 0 && s.Samples[i] >= 0)
            {
                if (first < 0) first = i;
                else crossings++;
                last = i;
            }
        }
        return crossings == 0 ? 0 : crossings * s.SampleRate / (double)(last - first);
    }

    public static double Db(double x) => 20 * Math.Log10(x);

    /// <summary>The jump from the last sample back to the loop start, as the player hears it.</summary>
    public static double SeamStep(RenderedSound s) =>
        Math.Abs(s.Samples[s.LoopStartSample] - s.Samples[^1]);

    /// <summary>
    /// The typical sample-to-sample step around the seam: the RMS of the steps within 20 ms
    /// before the end and after the loop start.
    /// </summary>
    public static double TypicalStepNearSeam(RenderedSound s)
    {
        int w = s.SampleRate / 50;
        double sum = 0;
        int count = 0;
        for (int i = Math.Max(1, s.Samples.Length - w); i < s.Samples.Length; i++, count++)
            sum += Math.Pow(s.Samples[i] - s.Samples[i - 1], 2);
        for (int i = s.LoopStartSample + 1; i < Math.Min(s.Samples.Length, s.LoopStartSample + w); i++, count++)
            sum += Math.Pow(s.Samples[i] - s.Samples[i - 1], 2);
        return Math.Sqrt(sum / count);
    }

    /// <summary>The folder content/audio of the repository these tests were built from.</summary>
    public static string ContentAudioFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Thief.slnx"))) dir = dir.Parent;
        if (dir == null) throw new DirectoryNotFoundException("repository root (Thief.slnx) not found above " + AppContext.BaseDirectory);
        return Path.Combine(dir.FullName, "content", "audio");
    }
}
