namespace Thief.Platform;

/// <summary>
/// Scenes read from content/scenes/&lt;Name&gt;.yaml. A scene with problems is not loaded: the
/// load throws a <see cref="GameException"/> listing every problem as file:line: problem.
/// </summary>
public sealed class FileScenes : ISceneSource
{
    readonly SceneBuilder builder;

    public FileScenes(string contentRoot, ComponentRegistry registry)
    {
        builder = new SceneBuilder(contentRoot, registry);
    }

    public string contentRoot => builder.contentRoot;

    public bool Exists(string name) => builder.SceneExists(name);

    public void Build(string name, Engine engine)
    {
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
