namespace Thief.Platform;

/// <summary>One thing wrong with a content file, at a line of it.</summary>
public readonly record struct SceneProblem(string file, int line, string message)
{
    public override string ToString() => $"{file}:{line}: {message}";
}

/// <summary>The problems found while reading or building content, kept in the order met.</summary>
public sealed class SceneProblems
{
    readonly List<SceneProblem> list = new();
    readonly HashSet<SceneProblem> seen = new();

    public IReadOnlyList<SceneProblem> All => list;
    public int Count => list.Count;

    public void Add(string file, int line, string message)
    {
        var p = new SceneProblem(file, line, message);
        // the same bad line reached twice (a template used by two objects) is told once
        if (seen.Add(p)) list.Add(p);
    }

    public void AddRange(IEnumerable<SceneProblem> problems)
    {
        if (problems is SceneProblem[] array) { AddRange(array); return; }
        foreach (var p in problems) Add(p.file, p.line, p.message);
    }

    // a parsed file's problems: by index, as the enumerator of an array seen as a sequence is made at run time
    public void AddRange(SceneProblem[] problems)
    {
        for (int i = 0; i < problems.Length; i++) Add(problems[i].file, problems[i].line, problems[i].message);
    }

    public IReadOnlyList<string> Lines => list.Select(p => p.ToString()).ToList();

    /// <summary>The message of the error that stops a load: a header and one problem a line.</summary>
    public GameException ToException(string header) =>
        new(header + Environment.NewLine + string.Join(Environment.NewLine, Lines));
}
