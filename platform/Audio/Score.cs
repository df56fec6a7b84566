namespace Thief.Platform.Audio;

/// <summary>Oscillator shapes an instrument can use.</summary>
internal enum Wave { Square, Triangle, Saw, Sine, Noise, Metal }

/// <summary>A named sound: oscillator, envelope and pitch motion, set with <c>inst</c>.</summary>
internal sealed class Instrument
{
    public string Name = "default";
    public Wave Wave = Wave.Square;
    public double Duty = 0.5;
    public double Attack = 0.002, Decay, Sustain = 1, Release = 0.03;
    public double VibDepth, VibRate, VibDelay;
    public double BendSemis, BendTime;
    public double Sweep;
    public double Glide;
    public double LpfFrom, LpfTo, LpfTime;
    public double Gain = 1;
    public double PwmDepth, PwmRate;
    public double Detune;

    public Instrument Clone(string name)
    {
        var copy = (Instrument)MemberwiseClone();
        copy.Name = name;
        return copy;
    }
}

/// <summary>A pitch a note moves to at a sample (legato ties start new points).</summary>
internal readonly record struct PitchPoint(int Sample, double Midi);

/// <summary>One envelope from key-on to the end of its release.</summary>
internal sealed class NoteEvent
{
    public required Instrument Inst;
    public int Start;
    public int GateEnd;
    public float Volume;
    public List<PitchPoint> Pitches = new();
    public int Line;

    public int ReleaseEnd(int sampleRate) =>
        GateEnd + (int)Math.Ceiling(Math.Max(Inst.Release, Synth.MinRelease) * sampleRate);
}

internal sealed class EchoSettings
{
    public double Delay, Feedback, Wet;
}

/// <summary>One channel: a monophonic line whose notes may overlap in their release tails.</summary>
internal sealed class ChannelPart
{
    public required string Name;
    public int Line;
    public List<NoteEvent> Notes = new();
    public int End;
    public int Loop = -1;
    public EchoSettings? Echo;

    /// <summary>Seconds at the end of each source line's top-level commands, for lining up parts.</summary>
    public SortedDictionary<int, double> LineEnds = new();
}

/// <summary>A parsed definition, all times in samples.</summary>
internal sealed class Score
{
    public required string Name;
    public int SampleRate;
    public List<ChannelPart> Channels = new();
    public double GainDb;
    public int LoopStart = -1;
    public int End;
    public bool Loops => LoopStart >= 0;
}
