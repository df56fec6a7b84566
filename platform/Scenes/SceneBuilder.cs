/*
 * Turns parsed scene and template definitions into live objects in an Engine. BuildScene takes a
 * definition from its cache, from the workers started by ParseAhead or from disk, and BuildObject
 * and BuildInstance then recurse through it, adding components and setting their fields. Each file
 * being built has a FileContext, which collects problems and postpones object references until
 * Resolve runs. Faulty content is reported as SceneProblems and building goes on; only a prefab
 * being instantiated throws. The caches live as long as the builder, so a file changed after its
 * first use is not read again.
 */
using System.Numerics;

namespace Thief.Platform;

/// <summary>
/// Builds scene and template files into an engine: objects and their components in file
/// order, field values converted by type, template instances with their overrides, and
/// object references resolved once the file's objects exist. Lifecycle is the engine's:
/// callers build inside BeginBuild/EndBuild, so awake sees every value already set.
/// </summary>
public sealed class SceneBuilder
{
    public string contentRoot { get; }
    public ComponentRegistry registry { get; }
    public ContentAssets assets { get; }
    /// <summary>
    /// By scene name. A scene without a file is kept too, as a null definition with its problem, so
    /// a file created later is not noticed by this builder.
    /// </summary>
    readonly Dictionary<string, (SceneDefinition? def, SceneProblem[] problems)> scenes = new();
    /// <summary>
    /// By template name. A null value records that no file was found, whereas a null def inside a
    /// value means a file that gave no usable definition and has problems to tell.
    /// </summary>
    readonly Dictionary<string, (ObjectDefinition? def, SceneProblem[] problems)?> templates = new();
    readonly Dictionary<string, SceneProblem[]> templateChecks = new();
    /// <summary>
    /// Names whose CheckTemplate is still running. Their result is not in templateChecks yet, so
    /// this set is what stops the recursion when a template leads back to itself through a prefab
    /// value.
    /// </summary>
    readonly HashSet<string> checking = new();
    readonly Dictionary<string, Prefab> prefabs = new();
    /// <summary>
    /// By sheet name. Null entries mean that the sheet has no legend file, which is not a problem
    /// in itself.
    /// </summary>
    readonly Dictionary<string, (List<LegendEntry>? entries, SceneProblem[] problems)> legends = new();

    public SceneBuilder(string contentRoot, ComponentRegistry registry)
    {
        // Made absolute once, so that a later change of the working directory does not move the
        // content.
        this.contentRoot = Path.GetFullPath(contentRoot);
        this.registry = registry;
        assets = new ContentAssets(this.contentRoot);
    }

    public static string SceneFile(string name) => $"scenes/{name}.yaml";
    public static string TemplateFile(string name) => $"scenes/templates/{name}.yaml";
    public static string LegendFile(string sheet) => $"scenes/legends/{sheet}.yaml";
    string Full(string relative) => Path.Combine(contentRoot, relative.Replace('/', Path.DirectorySeparatorChar));

    public bool SceneExists(string name) => IsPlainName(name) && File.Exists(Full(SceneFile(name)));
    public bool TemplateExists(string name) => IsPlainName(name) && File.Exists(Full(TemplateFile(name)));

    /// <summary>
    /// A '/' is let through, so "town/inn" names a file in a subfolder, while "", "../inn", rooted
    /// paths and names with a backslash or colon are refused before they reach the file system.
    /// </summary>
    static bool IsPlainName(string name) =>
        name.Length > 0 && !name.Contains("..") && !Path.IsPathRooted(name) && name.IndexOfAny(['\\', ':']) < 0;

    /// <summary>Builds a scene's root objects into the engine; the problems found are returned (none: all built).</summary>
    public SceneProblems BuildScene(string name, Engine engine, List<GameObject> roots)
    {
        var problems = new SceneProblems();
        var file = SceneFile(name);
        if (!scenes.TryGetValue(name, out var parsed))
        {
            // Take hands back a boxed tuple, and the pattern must name exactly the tuple type that
            // ParseSceneFile returns. When there are no workers, or they yield no such value for
            // this file, the file is parsed here.
            if (SceneExists(name))
                parsed = ahead?.Take(file) is ValueTuple<SceneDefinition?, SceneProblem[]> early ? early : ParseSceneFile(file);
            else
            {
                var p = new SceneProblems();
                p.Add(file, 1, $"no scene file for \"{name}\"");
                parsed = (null, p.All.ToArray());
            }
            scenes[name] = parsed;
        }
        // Parse problems are cached with the definition and told again on each load, not just on
        // the first.
        problems.AddRange(parsed.problems);
        if (parsed.def == null) return problems;
        var ctx = new FileContext(this, file, problems, new Stack<string>());
        foreach (var o in parsed.def.objects)
        {
            var go = BuildObject(o, engine, null, ctx);
            // Null comes from a template instance that could not be built. Its problem is already
            // recorded, and the remaining roots are still built so that one pass reports as much
            // as possible.
            if (go == null) continue;
            roots.Add(go);
            // The name is taken after the object is built, so an instance is found under the name
            // its scene gave it, not under the template's.
            ctx.scope.Add((go.name, go));
        }
        // Must follow the loop: a field of the first root may name an object below the last one.
        ctx.Resolve();
        return problems;
    }

    (SceneDefinition? def, SceneProblem[] problems) ParseSceneFile(string file)
    {
        // Also runs on the ParseAhead workers, so it collects into its own SceneProblems and
        // leaves the builder's dictionaries alone; the loading code stores the result.
        var p = new SceneProblems();
        var def = SceneParser.ParseScene(File.ReadAllText(Full(file)), file, p);
        return (def, p.All.ToArray());
    }

    (ObjectDefinition? def, SceneProblem[] problems) ParseTemplateFile(string file)
    {
        var p = new SceneProblems();
        var def = SceneParser.ParseTemplate(File.ReadAllText(Full(file)), file, p);
        return (def, p.All.ToArray());
    }

    (List<LegendEntry> entries, SceneProblem[] problems) ParseLegendFile(string file)
    {
        var p = new SceneProblems();
        var entries = SceneParser.ParseSharedLegend(File.ReadAllText(Full(file)), file, p);
        return (entries, p.All.ToArray());
    }

    /// <summary>
    /// Null until ParseAhead is called; loads then parse each file themselves.
    /// </summary>
    ParsedAhead? ahead;

    /// <summary>
    /// Starts workers that parse every template, shared legend and scene file of the content
    /// (in that order: templates serve every scene) while the game plays; loads then take the
    /// parsed files from them instead of reading the files themselves, with the same result.
    /// </summary>
    public void ParseAhead(int workers)
    {
        // A second call changes nothing, even with another number of workers.
        if (ahead != null) return;
        ahead = new ParsedAhead(FilesToParse, workers);
        Task.Run(LearnKinds);
    }

    /// <summary>
    /// What reflection tells of every component kind — its members, how their values are made,
    /// which engine hooks it has — asked once on a worker, so that loads find it known. Every
    /// answer is kept where the loads would keep it themselves (each cache is safe across threads).
    /// </summary>
    void LearnKinds()
    {
        try
        {
            foreach (var kind in registry.Kinds)
            {
                // A kind that cannot be found is passed over silently here; KindOf tells the
                // problem when a file uses it.
                if (registry.Find(kind, out _) is not { } type) continue;
                foreach (var slot in registry.FieldsOf(type).Values)
                {
                    // The values are thrown away because reading them is the purpose: it makes the
                    // slot work out its answer before a load asks.
                    _ = slot.conversion;
                    _ = slot.IsReadOnly;
                    _ = slot.NamesScene;
                }
                HookCache.For(type);
            }
        }
        catch (Exception) { }
    }

    /// <summary>
    /// Pairs each file's relative name with its parser. The name must be spelled as the loads spell
    /// it when they call Take, and the parser must return the tuple type they match, or the work
    /// done ahead goes unused.
    /// </summary>
    List<(string file, Func<object> parse)> FilesToParse()
    {
        var work = new List<(string file, Func<object> parse)>();
        foreach (var name in FileNames("scenes/templates"))
        {
            var file = TemplateFile(name);
            work.Add((file, () => ParseTemplateFile(file)));
        }
        foreach (var name in FileNames("scenes/legends"))
        {
            var file = LegendFile(name);
            work.Add((file, () => ParseLegendFile(file)));
        }
        foreach (var name in FileNames("scenes"))
        {
            var file = SceneFile(name);
            work.Add((file, () => ParseSceneFile(file)));
        }
        return work;
    }

    /// <summary>Waits until the workers of <see cref="ParseAhead"/> have parsed every file.</summary>
    public void WaitForParsingAhead() => ahead?.WaitUntilDone();

    /// <summary>How many files loads took parsed from the workers of <see cref="ParseAhead"/>.</summary>
    public int FilesTakenParsed => ahead?.Served ?? 0;

    /// <summary>The names of the .yaml files of a content folder, in ordinal order.</summary>
    IEnumerable<string> FileNames(string folder)
    {
        var dir = Full(folder);
        if (!Directory.Exists(dir)) return [];
        // Looks in the folder itself and not below it, so a template such as "town/inn" is not
        // parsed ahead but when it is first needed.
        return Directory.GetFiles(dir, "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)).Where(IsPlainName).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// The shared legend of a tile sheet, read and checked against the sheet once; no entries
    /// when no legend file exists.
    /// </summary>
    (List<LegendEntry>? entries, SceneProblem[] problems) SharedLegend(string sheet)
    {
        if (legends.TryGetValue(sheet, out var known)) return known;
        var file = LegendFile(sheet);
        if (!IsPlainName(sheet) || !File.Exists(Full(file))) return legends[sheet] = (null, []);
        var (entries, parseProblems) = ahead?.Take(file) is ValueTuple<List<LegendEntry>, SceneProblem[]> early ? early : ParseLegendFile(file);
        var p = new SceneProblems();
        // Parse problems and sheet mismatches are cached together, so every map using the sheet is
        // given both.
        p.AddRange(parseProblems);
        var tiles = assets.Sheet(sheet, out _);
        // an unreadable sheet is told by the map that names it
        if (tiles != null)
            foreach (var e in entries)
                if (e.tile != null && !tiles.tiles.ContainsKey(e.tile))
                    p.Add(file, e.tileLine, $"tile \"{e.tile}\" of '{e.character}' is not in tile sheet \"{sheet}\"");
        return legends[sheet] = (entries, p.All.ToArray());
    }

    /// <summary>The definition of a template, parsed once; null if no file defines it.</summary>
    (ObjectDefinition? def, SceneProblem[] problems)? Template(string name)
    {
        if (templates.TryGetValue(name, out var known)) return known;
        (ObjectDefinition?, SceneProblem[])? result = null;
        if (TemplateExists(name))
        {
            var file = TemplateFile(name);
            result = ahead?.Take(file) is ValueTuple<ObjectDefinition?, SceneProblem[]> early ? early : ParseTemplateFile(file);
        }
        return templates[name] = result;
    }

    /// <summary>Every problem of a template, found by building it once into a throwaway engine.</summary>
    public IReadOnlyList<SceneProblem> CheckTemplate(string name)
    {
        // Filled only when a check has run to its end, so one that throws is tried again on the
        // next call.
        if (templateChecks.TryGetValue(name, out var known)) return known;
        if (!checking.Add(name)) return [];   // a template holding its own prefab: the outer check covers it
        try
        {
            var problems = new SceneProblems();
            var scratch = new Engine();
            // No EndBuild follows, so awake never runs in the scratch engine; it exists only to
            // bring out the problems of building.
            scratch.BeginBuild();
            BuildTemplate(name, scratch, null, problems, 0);
            return templateChecks[name] = problems.All.ToArray();
        }
        finally { checking.Remove(name); }
    }

    /// <summary>A template as a prefab: each instantiation builds a fresh copy (awake and enable at once).</summary>
    public Prefab Prefab(string name)
    {
        // One Prefab per name, so values naming the same template share the same object. Nothing
        // is looked up or built until it is instantiated.
        if (prefabs.TryGetValue(name, out var p)) return p;
        return prefabs[name] = new Prefab(name, (engine, parent) =>
        {
            var problems = new SceneProblems();
            var go = BuildTemplate(name, engine, parent, problems, 0);
            // Any problem rejects the whole copy, even if an object was made: the partly built
            // object is destroyed and the problems are thrown.
            if (problems.Count == 0 && go != null) return go;
            engine.Destroy(go);
            throw problems.ToException($"template \"{name}\" cannot be made:");
        });
    }

    GameObject? BuildTemplate(string name, Engine engine, Transform? parent, SceneProblems problems, int line)
    {
        var ctx = new FileContext(this, TemplateFile(name), problems, new Stack<string>());
        // A made-up instance without overrides, so a prefab takes the same path as a template used
        // in a scene. Its file is the template's own, which makes BuildInstance leave the origin
        // pointing at the template's object.
        var instance = new ObjectDefinition { file = TemplateFile(name), line = line, template = name, templateLine = line };
        var go = BuildInstance(instance, engine, parent, ctx);
        ctx.Resolve();
        return go;
    }

    GameObject? BuildObject(ObjectDefinition def, Engine engine, Transform? parent, FileContext ctx)
    {
        // The only way to a null result; an object written out in full is always created, whatever
        // problems its values have.
        if (def.template != null) return BuildInstance(def, engine, parent, ctx);
        var go = engine.CreateObject(def.name ?? "", parent);
        go.origin = def.origin ??= $"{def.file}:{def.line}";
        ApplyObjectValues(go, def, ctx);
        if (def.map != null)
        {
            // The context is shared by all objects of the file, so without this the owner could
            // still be one built earlier.
            ctx.owner = go;
            TileMapBuilder.Build(def.map, go, ctx);
        }
        foreach (var c in def.components) AddComponent(go, c, ctx);
        // Children are not entered in the scope; paths reach them through their root.
        foreach (var child in def.children) BuildObject(child, engine, go.transform, ctx);
        return go;
    }

    GameObject? BuildInstance(ObjectDefinition def, Engine engine, Transform? parent, FileContext ctx)
    {
        var name = def.template!;
        var t = Template(name);
        if (t == null) { ctx.Problem(def.templateLine, $"unknown template '{name}' (no file {TemplateFile(name)})"); return null; }
        // The stack is shared by all nested contexts. If A contains B and B contains A, it holds A
        // and B when A comes up again, and the problem is told at the line in B instead of
        // recursing without end.
        if (ctx.using_.Contains(name)) { ctx.Problem(def.templateLine, $"template '{name}' is used inside itself"); return null; }
        ctx.problems.AddRange(t.Value.problems);
        if (t.Value.def == null) return null;
        var tfile = TemplateFile(name);
        ctx.using_.Push(name);
        // Problems and stack are shared with the outer file, but file name, scope and postponed
        // work are the template's own. Its paths therefore start at its own root and cannot reach
        // objects of the scene using it.
        var tctx = new FileContext(this, tfile, ctx.problems, ctx.using_);
        GameObject? go;
        try
        {
            go = BuildObject(t.Value.def, engine, parent, tctx);
            if (go != null) tctx.scope.Add((go.name, go));
            // Comes before the overrides below. Work that an override postpones goes to ctx and
            // runs later, so it has the last word over the template's own references.
            tctx.Resolve();
        }
        finally { ctx.using_.Pop(); }
        // Happens when the template's root is itself an instance that could not be built; the
        // inner call has told why.
        if (go == null) return null;
        if (def.name != null) go.name = def.name;
        // Names both places for an instance written in another file, for example
        // "scenes/town.yaml:12 (template lamp)".
        if (def.file.Length > 0 && def.file != tfile) go.origin = def.instanceOrigin ??= $"{def.file}:{def.line} (template {name})";
        ApplyObjectValues(go, def, ctx);
        // Components on an instance only change what the template has; one the template lacks is a
        // problem, not an addition. The "." stands for the root in that message.
        foreach (var c in def.components) OverrideComponent(go, c, ctx, name, ".");
        foreach (var (path, line, values) in def.inside)
        {
            var target = go.transform.Find(path);
            if (target == null) { ctx.Problem(line, $"template '{name}' has no object '{path}'"); continue; }
            if (values.name != null) target.gameObject.name = values.name;
            ApplyObjectValues(target.gameObject, values, ctx);
            foreach (var c in values.components) OverrideComponent(target.gameObject, c, ctx, name, path);
        }
        // Extra children belong to the file holding the instance, so they are built with ctx, and
        // their paths are looked up among that file's roots.
        foreach (var child in def.children) BuildObject(child, engine, go.transform, ctx);
        return go;
    }

    void ApplyObjectValues(GameObject go, ObjectDefinition def, FileContext ctx)
    {
        // Serves both new objects and overrides. A value that was not written is null and skipped,
        // so an instance keeps whatever its template set.
        if (def.active != null && Convert(def.active, typeof(bool), ctx, "'active'", out var a)) go.SetActive((bool)a!);
        if (def.tag != null && Convert(def.tag, typeof(string), ctx, "'tag'", out var tag) && tag is string t) go.tag = t;
        if (def.layer != null)
        {
            var n = def.layer;
            // "5" gives layer 5 and "UI" is looked up by name. "32" is a number outside the range,
            // so it is looked up as a name too; a list or mapping gives -1 and is reported.
            int layer = !n.IsScalar ? -1 : int.TryParse(n.text, out var i) && i is >= 0 and < 32 ? i : Layers.NameToLayer(n.text);
            if (layer < 0) ctx.Problem(n.line, $"unknown layer {n.Describe()} (Default, Ignore Raycast, UI, Player, NPC or a number 0 to 31)");
            else go.layer = layer;
        }
        if (def.position != null && Convert(def.position, typeof(Vector2), ctx, "'position'", out var p)) go.transform.localPosition = (Vector2)p!;
        if (def.scale != null)
        {
            // A single number sets both axes, so 2 becomes (2, 2). The else branch tests the form
            // again so that a number that failed to convert is not tried as a vector.
            if (def.scale.IsScalar && Convert(def.scale, typeof(float), ctx, "'scale'", out var s)) go.transform.localScale = new Vector2((float)s!);
            else if (!def.scale.IsScalar && Convert(def.scale, typeof(Vector2), ctx, "'scale'", out var v)) go.transform.localScale = (Vector2)v!;
        }
        if (def.rotation != null && Convert(def.rotation, typeof(float), ctx, "'rotation'", out var r)) go.transform.localRotation = (float)r!;
    }

    static bool Convert(ContentNode node, Type type, FileContext ctx, string where, out object? value) =>
        ValueConverter.TryConvert(node, type, ctx, _ => { }, where, out value);

    /// <summary>The class of a component's kind, or null with the problem told; a scene loaded again finds it on the definition.</summary>
    Type? KindOf(ComponentDefinition def, FileContext ctx)
    {
        // The remembered class counts only for the registry that found it, since another may know
        // the kind under a different class.
        if (def.found is { } known && known.registry == registry) return known.type;
        var type = registry.Find(def.kind, out var problem);
        if (type == null) { ctx.Problem(def.line, problem!); return null; }
        def.found = new FoundKind(registry, type);
        return type;
    }

    void AddComponent(GameObject go, ComponentDefinition def, FileContext ctx)
    {
        if (KindOf(def, ctx) is not { } type) return;
        Component c;
        // Activator wraps an exception from the constructor in one of its own, so the inner
        // message is the useful one; without an inner one, the creation itself failed.
        try { c = (Component)Activator.CreateInstance(type)!; }
        catch (Exception e) { ctx.Problem(def.line, $"{def.kind} cannot be made: {(e.InnerException ?? e).Message}"); return; }
        // Must come before SetFields, which reads the component's gameObject to set the owner.
        go.AddComponent(c);
        SetFields(c, type, def, ctx);
    }

    void OverrideComponent(GameObject go, ComponentDefinition def, FileContext ctx, string template, string path)
    {
        if (KindOf(def, ctx) is not { } type) return;
        // A component of exactly this class is preferred, and GetComponent is asked only if there
        // is none. With two of the same class, the first is the one overridden.
        var c = go.GetComponents().FirstOrDefault(x => x.GetType() == type) ?? go.GetComponent(type);
        if (c == null)
        {
            ctx.Problem(def.line, $"template '{template}' has no {def.kind} on {(path == "." ? "its root" : $"'{path}'")} to override");
            return;
        }
        SetFields(c, type, def, ctx);
    }

    void SetFields(Component c, Type type, ComponentDefinition def, FileContext ctx)
    {
        // Runs parallel to def.fields: slots[i] belongs to fields[i].
        var slots = SlotsOf(def, type);
        ctx.owner = c.gameObject;
        for (int i = 0; i < def.fields.Count; i++)
        {
            var f = def.fields[i];
            // An unknown field is reported and skipped; the others are still set.
            if (slots[i] is not { } slot) { ctx.Problem(f.line, $"unknown field '{f.name}' of {type.Name}"); continue; }
            ValueConverter.SetField(c, slot, f.value, ctx, slot.label);
        }
    }

    /// <summary>The member of each field of a definition, by name once; a scene loaded again finds them on the definition.</summary>
    FieldSlot?[] SlotsOf(ComponentDefinition def, Type type)
    {
        if (def.slots is { } known && known.type == type && known.registry == registry) return known.slots;
        var members = registry.FieldsOf(type);
        var slots = new FieldSlot?[def.fields.Count];
        // Null marks a name the class does not have. It is remembered too, so SetFields reports it
        // on each load.
        for (int i = 0; i < slots.Length; i++) slots[i] = members.TryGetValue(def.fields[i].name, out var slot) ? slot : null;
        def.slots = new FoundSlots(registry, type, slots);
        return slots;
    }

    /// <summary>One file being built: where its problems go, its root objects for paths, its late work.</summary>
    sealed class FileContext(SceneBuilder builder, string file, SceneProblems problems, Stack<string> using_) : IConvertContext
    {
        public string file { get; } = file;
        public readonly SceneProblems problems = problems;
        /// <summary>
        /// Templates now being built, innermost on top; BuildInstance pushes and pops.
        /// </summary>
        public readonly Stack<string> using_ = using_;
        /// <summary>
        /// A list, not a dictionary, because roots may share a name; Find tries them in build
        /// order.
        /// </summary>
        public readonly List<(string name, GameObject go)> scope = new();
        readonly List<Action> later = new();
        public ContentAssets assets => builder.assets;
        public ComponentRegistry registry => builder.registry;
        public GameObject? owner { get; set; }

        public void Problem(int line, string message) => problems.Add(file, line, message);

        public Prefab? Template(string name, int line)
        {
            if (!builder.TemplateExists(name)) { Problem(line, $"unknown template '{name}' (no file {TemplateFile(name)})"); return null; }
            // Checks the template as soon as a value names it, so a broken prefab shows up when
            // the scene is built and not at its first instantiation.
            problems.AddRange(builder.CheckTemplate(name));
            return builder.Prefab(name);
        }

        public bool SceneExists(string name) => builder.SceneExists(name);

        public IReadOnlyList<LegendEntry>? SharedLegend(string sheet)
        {
            var (entries, found) = builder.SharedLegend(sheet);
            problems.AddRange(found);
            return entries;
        }

        /// <summary>
        /// Only queues the lookup, because the object may not be built yet. An unknown path leaves
        /// the callback uncalled and is reported with the line given here.
        /// </summary>
        public void Later(int line, string path, Action<GameObject> found) => later.Add(() =>
        {
            var go = Find(path);
            if (go == null) Problem(line, $"unknown object path \"{path}\"");
            else found(go);
        });

        /// <summary>
        /// Shares one list with Later, so both kinds of work run in the order they were queued.
        /// </summary>
        public void AfterBuild(Action action) => later.Add(action);

        GameObject? Find(string path)
        {
            int slash = path.IndexOf('/');
            // "Town/Inn/Door" splits into the root name "Town" and the rest "Inn/Door", which is
            // searched below that root. Without a slash only roots can match.
            var first = slash < 0 ? path : path[..slash];
            foreach (var (name, go) in scope)
            {
                if (name != first || go.IsDestroyed) continue;
                if (slash < 0) return go;
                var t = go.transform.Find(path[(slash + 1)..]);
                // If this root lacks the rest of the path, the search goes on to the next root of
                // the same name.
                if (t != null) return t.gameObject;
            }
            return null;
        }

        public void Resolve()
        {
            // The count is read anew each round, so work queued by a running action is carried out
            // as well; a foreach would throw when the list grows.
            for (int i = 0; i < later.Count; i++) later[i]();
            later.Clear();
        }
    }
}
