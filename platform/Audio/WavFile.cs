namespace Thief.Platform.Audio;

/// <summary>Writes a clip as a 16-bit mono WAV file (for listening to renders outside the game).</summary>
public static class WavFile
{
    /// <param name="passes">How many times a looping clip's loop is played after the first pass.</param>
    public static byte[] Encode(RenderedSound sound, int passes = 0)
    {
        var samples = sound.Samples;
        if (sound.Loop && passes > 0)
        {
            int body = samples.Length - sound.LoopStartSample;
            samples = new float[sound.Samples.Length + passes * body];
            int pos = 0;
            sound.Read(samples, ref pos);
        }
        var pcm = new RenderedSound { Samples = samples, SampleRate = sound.SampleRate }.ToPcm16();
        using var ms = new MemoryStream(44 + pcm.Length);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sound.SampleRate);
        w.Write(sound.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length);
        w.Write(pcm);
        w.Flush();
        return ms.ToArray();
    }
}
