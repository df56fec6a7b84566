namespace Thief.Platform.Audio;

/// <summary>Synthesises a clip from its text definition (the format is described in MmlParser.cs).</summary>
public static class SoundRenderer
{
    /// <summary>Every clip is rendered at this rate, mono.</summary>
    public const int SampleRate = 22050;

    /// <summary>Renders a definition; <paramref name="name"/> is used in error messages and kept on the result.</summary>
    /// <exception cref="SoundFormatException">"name:line: problem" for a definition that cannot be read.</exception>
    public static RenderedSound Render(string definition, string name)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var score = MmlParser.Parse(definition, name, SampleRate);
        var (samples, loopStart) = Synth.Render(score);
        return new RenderedSound
        {
            Samples = samples,
            SampleRate = SampleRate,
            Loop = loopStart >= 0,
            LoopStartSample = Math.Max(0, loopStart),
            Name = name,
        };
    }

    /// <summary>
    /// Renders a definition straight to the 16-bit samples a device is given (<see cref="RenderedSound.Pcm16"/>
    /// of each sample <see cref="Render"/> makes); the floats stay in the render's working buffers.
    /// </summary>
    /// <exception cref="SoundFormatException">as for <see cref="Render"/></exception>
    public static Pcm16Sound RenderPcm16(string definition, string name)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var score = MmlParser.Parse(definition, name, SampleRate);
        var (output, length, loopStart) = Synth.Render(score, normalise: true, intoBuffers: true);
        var pcm = new short[length];
        for (int i = 0; i < length; i++) pcm[i] = RenderedSound.Pcm16(output[i]);
        return new Pcm16Sound { Samples = pcm, SampleRate = SampleRate, Loop = loopStart >= 0, LoopStartSample = Math.Max(0, loopStart) };
    }
}
