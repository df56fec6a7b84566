namespace Thief.Platform.Audio;

/// <summary>A sound definition that cannot be read; the message is "name:line: problem".</summary>
public sealed class SoundFormatException : Exception
{
    public SoundFormatException(string clipName, int line, string problem)
        : base($"{clipName}:{line}: {problem}")
    {
        ClipName = clipName;
        Line = line;
        Problem = problem;
    }

    public string ClipName { get; }
    public int Line { get; }
    public string Problem { get; }
}
