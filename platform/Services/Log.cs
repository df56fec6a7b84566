namespace Thief.Platform;

/// <summary>The diagnostic log: warning lines, kept and passed to the host's sink.</summary>
public sealed class GameLog
{
    readonly List<string> warnings = new();
    public IReadOnlyList<string> Warnings => warnings;
    public Action<string>? sink;

    public void Warning(string message)
    {
        warnings.Add(message);
        sink?.Invoke(message);
    }
}
