namespace Thief.Platform.Audio;

/// <summary>
/// A finished clip: mono samples in −1..1. A looping clip plays once from the start, then
/// repeats the part from <see cref="LoopStartSample"/> to the end for ever. The samples are
/// shared by every user of the clip; never write to them.
/// </summary>
public sealed class RenderedSound
{
    public required float[] Samples;
    public required int SampleRate;
    public bool Loop;
    public int LoopStartSample;
    public string Name = "";

    public double Seconds => Samples.Length / (double)SampleRate;

    /// <summary>
    /// Copies samples from <paramref name="position"/> on, wrapping to the loop start at the end
    /// of a looping clip; advances the position. Returns how many were written, fewer than asked
    /// only when a one-shot clip has ended.
    /// </summary>
    public int Read(Span<float> destination, ref int position)
    {
        int written = 0;
        while (written < destination.Length)
        {
            if (position >= Samples.Length)
            {
                if (!Loop || LoopStartSample >= Samples.Length) break;
                position = LoopStartSample;
            }
            int n = Math.Min(destination.Length - written, Samples.Length - position);
            Samples.AsSpan(position, n).CopyTo(destination[written..]);
            written += n;
            position += n;
        }
        return written;
    }

    /// <summary>One sample as the audio device is given it: rounded to 16 bits, held within them.</summary>
    public static short Pcm16(float sample) => (short)Math.Clamp((int)MathF.Round(sample * 32767f), short.MinValue, short.MaxValue);

    /// <summary>The samples as 16-bit little-endian PCM, the form most audio devices take.</summary>
    public byte[] ToPcm16()
    {
        var bytes = new byte[Samples.Length * 2];
        for (int i = 0; i < Samples.Length; i++)
        {
            short s = (short)Math.Round(Math.Clamp(Samples[i], -1f, 1f) * 32767f);
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        return bytes;
    }
}

/// <summary>A finished clip as 16-bit samples (see <see cref="RenderedSound.Pcm16"/>); loops as a <see cref="RenderedSound"/> does.</summary>
public sealed class Pcm16Sound
{
    public required short[] Samples;
    public required int SampleRate;
    public bool Loop;
    public int LoopStartSample;
}
