namespace Thief.Platform;

/// <summary>The content check: every problem of every scene and template file, without running a game.</summary>
public static class SceneChecker
{
    /// <summary>The scene names the content defines (its scenes/*.yaml files).</summary>
    public static IReadOnlyList<string> SceneNames(string contentRoot)
    {
        var scenes = Path.Combine(contentRoot, "scenes");
        if (!Directory.Exists(scenes)) return [];
        return Directory.GetFiles(scenes, "*.yaml").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList()!;
    }

    /// <summary>
    /// Builds one scene into a throwaway engine without running any lifecycle, so that checks
    /// of the game's own rules can look at its objects and field values.
    /// </summary>
    public static Engine Inspect(string contentRoot, ComponentRegistry registry, string scene, out IReadOnlyList<string> problems)
    {
        var builder = new SceneBuilder(contentRoot, registry);
        var engine = new Engine();
        engine.BeginBuild();
        problems = builder.BuildScene(scene, engine, new List<GameObject>()).Lines;
        return engine;
    }

    /// <summary>
    /// The whole content folder: every scene and template (<see cref="CheckAll"/>), and every
    /// picture and sound, each of which must decode, whether a scene names it or not.
    /// </summary>
    public static IReadOnlyList<string> CheckContent(string contentRoot, ComponentRegistry registry)
    {
        var lines = CheckAll(contentRoot, registry).ToList();
        var art = Path.Combine(contentRoot, "art");
        if (Directory.Exists(art))
            foreach (var path in Directory.GetFiles(art, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                if (PngCheck.Problem(path, out _) is string why) lines.Add($"{Relative(contentRoot, path)}:1: the picture cannot be decoded: it {why}");
            }
        var audio = Path.Combine(contentRoot, "audio");
        if (Directory.Exists(audio))
            foreach (var path in Directory.GetFiles(audio, "*.mml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var rel = Relative(contentRoot, path);
                try { Audio.MmlParser.Parse(File.ReadAllText(path), rel, Audio.SoundRenderer.SampleRate); }
                catch (Audio.SoundFormatException e) { lines.Add($"{rel}:{e.Line}: {e.Problem}"); }
                catch (IOException e) { lines.Add($"{rel}:1: cannot be read ({e.Message})"); }
            }
        return lines;
    }

    static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>Each scene and template is built into a throwaway engine whose lifecycle never runs.</summary>
    public static IReadOnlyList<string> CheckAll(string contentRoot, ComponentRegistry registry)
    {
        var builder = new SceneBuilder(contentRoot, registry);
        var problems = new SceneProblems();
        var scenes = Path.Combine(builder.contentRoot, "scenes");
        if (!Directory.Exists(scenes))
        {
            problems.Add("scenes", 0, "the content has no scenes folder");
            return problems.Lines;
        }
        foreach (var path in Directory.GetFiles(scenes, "*.yaml").Order(StringComparer.Ordinal))
        {
            var scratch = new Engine();
            scratch.BeginBuild();
            problems.AddRange(builder.BuildScene(Path.GetFileNameWithoutExtension(path), scratch, new List<GameObject>()).All);
        }
        var templates = Path.Combine(scenes, "templates");
        if (Directory.Exists(templates))
            foreach (var path in Directory.GetFiles(templates, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var name = Path.GetRelativePath(templates, path)[..^".yaml".Length].Replace(Path.DirectorySeparatorChar, '/');
                problems.AddRange(builder.CheckTemplate(name));
            }
        foreach (var path in Directory.GetFiles(scenes, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // a .yml or misplaced file would silently never load
            var rel = Path.GetRelativePath(builder.contentRoot, path).Replace(Path.DirectorySeparatorChar, '/');
            if (path.EndsWith(".yml", StringComparison.OrdinalIgnoreCase)) problems.Add(rel, 1, "scene files end in .yaml");
        }
        return problems.Lines;
    }
}
