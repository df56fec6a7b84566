namespace Thief.Platform;

/// <summary>
/// Scenes read from content/scenes/&lt;Name&gt;.yaml. A scene with problems is not loaded: the
/// load throws a <see cref="GameException"/> listing every problem as file:line: problem.
/// </summary>
public sealed class FileScenes : ISceneSource
{
    readonly SceneBuilder builder;
    Task? preparing;

    public FileScenes(string contentRoot, ComponentRegistry registry)
    {
        builder = new SceneBuilder(contentRoot, registry);
    }

    public string contentRoot => builder.contentRoot;

    public bool Exists(string name) => builder.SceneExists(name);

    /// <summary>
    /// Starts building a scene once into a throwaway engine on a worker thread, so that its
    /// files are parsed, its art looked up and its code paths warm by the time the real load
    /// comes (the window opens meanwhile). Whatever goes wrong there, the real load reports.
    /// </summary>
    public void Prepare(string name)
    {
        Settle();
        if (!Exists(name)) return;
        preparing = Task.Run(() => PrepareNow(name));
    }

    /// <summary>
    /// Parses the content's scene, template and legend files on workers from now on, so that
    /// later loads find them parsed (the same definitions and problems as reading them then).
    /// </summary>
    public void ParseAhead(int workers) => builder.ParseAhead(workers);

    /// <summary>Waits until every file has been parsed ahead (tests).</summary>
    public void WaitForParsingAhead() => builder.WaitForParsingAhead();

    /// <summary>How many files loads took already parsed.</summary>
    public int FilesTakenParsed => builder.FilesTakenParsed;

    /// <summary>What <see cref="Prepare"/> does, on the calling thread (one that is a worker already).</summary>
    public void PrepareNow(string name)
    {
        if (!Exists(name)) return;
        try
        {
            var scratch = new Engine();
            scratch.BeginBuild();
            builder.BuildScene(name, scratch, new List<GameObject>());
        }
        catch (Exception) { }
        StartupLog.Mark($"scene {name} prepared");
    }

    /// <summary>The builder's caches are not shared between threads: a preparation ends before anything else uses them.</summary>
    void Settle()
    {
        var p = preparing;
        if (p == null) return;
        preparing = null;
        p.Wait();
    }

    public void Build(string name, Engine engine)
    {
        Settle();
        var roots = new List<GameObject>();
        // the lifecycle waits for the whole scene (the scene manager builds inside its own bracket too)
        engine.BeginBuild();
        try
        {
            var problems = builder.BuildScene(name, engine, roots);
            if (problems.Count == 0) return;
            // nothing of a broken scene stays behind, and none of it woke up
            foreach (var go in roots) engine.Destroy(go);
            throw problems.ToException($"scene \"{name}\" has problems:");
        }
        finally { engine.EndBuild(); }
    }

    /// <summary>A template of content/scenes/templates/ as a prefab (for code that instantiates one by name).</summary>
    public Prefab Template(string name)
    {
        Settle();
        if (!builder.TemplateExists(name)) throw new GameException($"no template \"{name}\" ({SceneBuilder.TemplateFile(name)})");
        var problems = builder.CheckTemplate(name);
        if (problems.Count > 0)
        {
            var list = new SceneProblems();
            list.AddRange(problems);
            throw list.ToException($"template \"{name}\" has problems:");
        }
        return builder.Prefab(name);
    }
}
