using System.Numerics;
using System.Runtime.CompilerServices;
using Thief.Game;
using Thief.Platform;

namespace Thief.Bench;

/// <summary>
/// One game run headless for a test: an engine over the real scene files and templates (or
/// another content folder, or none), stand-in scenes built in code on top, the player's verbs
/// (the same <see cref="Verbs"/> script mode runs) and the trace kept for reading back.
/// Every frame lasts exactly 1/60 s.
/// </summary>
public sealed partial class World
{
    public const float Frame = HeadlessHost.FrameTime;

    /// <summary>The game's content folder.</summary>
    public static readonly string Content = ContentPaths.Find();

    public readonly Engine engine;
    /// <summary>Stand-in scenes; a name here hides a scene file of the same name.</summary>
    public readonly CodeScenes code = new();
    /// <summary>The scene files and templates, or null for a world of code scenes only.</summary>
    public readonly FileScenes? files;
    public readonly Verbs verbs;
    /// <summary>What the game wrote, as a script run would have written it ("scene" and "save" included).</summary>
    public readonly TraceReader trace;
    readonly GameTrace? gameTrace;
    static readonly ConditionalWeakTable<Engine, World> worlds = new();

    World(FileScenes? files, PreferenceStore? prefs, int seed, bool traced, Func<ISceneSource, ISceneSource>? wrap = null)
    {
        this.files = files;
        ISceneSource source = files == null ? code : new CombinedScenes(code, files);
        if (wrap != null) source = wrap(source);
        engine = new Engine(prefs ?? new PreferenceStore(null), seed, source);
        if (traced)
        {
            gameTrace = new GameTrace(engine, new TraceWriter(new MemoryStream(), engine.Time, keepLines: true));
            trace = new TraceReader(gameTrace.Writer.keep!);
        }
        else trace = new TraceReader([]);
        verbs = new Verbs(engine);
        worlds.Add(engine, this);
    }

    /// <summary>The world an engine runs in (for a scene builder that is handed only the engine).</summary>
    public static World Of(Engine engine) =>
        worlds.TryGetValue(engine, out var w) ? w : throw new InvalidOperationException("this engine was not made by the bench");

    /// <summary>The game's own scene files and templates, with the game's component kinds.</summary>
    /// <param name="wrap">puts a scene source of the test's own around the world's (the app's switch board, a scene that fails)</param>
    public static World Game(PreferenceStore? prefs = null, int seed = 1, bool traced = true, Func<ISceneSource, ISceneSource>? wrap = null) =>
        new(new FileScenes(Content, GameKinds.Registry), prefs, seed, traced, wrap);

    /// <summary>Another content folder (a test's own), read with the game's kinds or the given ones.</summary>
    public static World From(string contentRoot, ComponentRegistry? registry = null, PreferenceStore? prefs = null, int seed = 1, bool traced = true) =>
        new(new FileScenes(contentRoot, registry ?? GameKinds.Registry), prefs, seed, traced);

    /// <summary>Only scenes built in code: for the engine's own rules.</summary>
    public static World Bare(PreferenceStore? prefs = null, int seed = 1, bool traced = true) => new(null, prefs, seed, traced);

    /// <summary>A world over a scene source the test has put together itself (its own code scenes, a source that fails).</summary>
    public static World Over(ISceneSource scenes, PreferenceStore? prefs = null, int seed = 1, bool traced = true) =>
        new(null, prefs, seed, traced, _ => scenes);

    // ---- scenes ----

    /// <summary>Adds a scene built in code (a stand-in for a real map, or a small scene of the test's own).</summary>
    public World Scene(string name, Action<World> build)
    {
        code.Add(name, _ => build(this));
        return this;
    }

    /// <summary>Names the first scene and runs the frame that loads it (more frames if asked).</summary>
    public World Start(string scene, int frames = 1)
    {
        engine.Scenes.SetInitialScene(scene);
        Frames(frames);
        return this;
    }

    /// <summary>Names the first scene without running a frame: it loads with the first frame that runs.</summary>
    public World First(string scene)
    {
        engine.Scenes.SetInitialScene(scene);
        return this;
    }

    /// <summary>A real template made into the running scene.</summary>
    public GameObject Template(string name, Transform? parent = null) =>
        engine.Instantiate((files ?? throw new InvalidOperationException("a world of code scenes has no templates")).Template(name), parent);

    /// <summary>Runs test code as an engine callback, so that what it starts behaves as in the game.</summary>
    public void Do(Action action) => engine.RunCallback(action);

    /// <summary>Writes the "end" event, the state the run left the game in, as a script's last line.</summary>
    public void End() => (gameTrace ?? throw new InvalidOperationException("this world keeps no trace")).WriteEnd();

    // ---- looking at the game ----

    public GameObject? Find(string name) => engine.Find(name);
    public string SceneName => engine.Scenes.activeSceneName;

    /// <summary>"Player", shown or hidden.</summary>
    public GameObject? Player => GameProbe.Player(engine);
    public PlayerController Hero => Need(Player, "Player").GetComponent<PlayerController>()!;
    public PlayerStatus HeroStatus => Need(Player, "Player").GetComponent<PlayerStatus>()!;
    public Vector2 HeroCell => Need(Player, "Player").transform.position;
    public ItemStatus Items => GameProbe.Inventory(engine) ?? throw new InvalidOperationException("no \"Property\" exists");
    public bool Owns(string item) => Items.GetItemFlag(item);

    /// <summary>The field text window (name box, text box, Yes, No) of "Message".</summary>
    public Transform Window => Need(GameProbe.FieldWindow(engine), "Message").transform;
    public bool WindowShown => Window.gameObject.activeSelf;
    public string TextBox => GameProbe.FieldTextBox(engine)!.text;
    public string NameBox => Window.GetChild(0).gameObject.GetComponent<Text>()!.text;
    public GameObject YesButton => GameProbe.YesButton(engine)!;
    public GameObject NoButton => GameProbe.NoButton(engine)!;
    public bool YesShown => YesButton.activeSelf;
    /// <summary>The battle message line while it is shown.</summary>
    public string? BattleLine => GameProbe.ShownBattleLine(engine)?.text;

    /// <summary>What a press on the centre of that object would reach.</summary>
    public GameObject? HitAt(GameObject go) => engine.UI.HitTest(EventSystem.ClickPoint(go)!.Value);

    static GameObject Need(GameObject? go, string name) => go ?? throw new InvalidOperationException($"no \"{name}\" exists");

    // ---- the trace ----

    public int Mark => trace.Mark;
    public List<string> Lines(int since = 0) => trace.Lines(since);
    public List<int> Sounds(int since = 0) => trace.Sounds(since);
    public List<int> Music(int since = 0) => trace.Music(since);
    public List<List<string>> Rows(int since = 0) => trace.Rows(since);
    public List<string> Names(int since = 0) => trace.Names(since);
    public List<string> Timer(int since = 0) => trace.Timer(since);
    public List<string> ScenesLoaded(int since = 0) => trace.Scenes(since);
    public List<string> Since(int mark, params string[] kinds) => trace.Since(mark, kinds);
}
