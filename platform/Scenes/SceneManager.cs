namespace Thief.Platform;

/// <summary>Where scenes come from: builds the objects of a named scene (lifecycle is the engine's).</summary>
public interface ISceneSource
{
    bool Exists(string name);
    void Build(string name, Engine engine);
}

/// <summary>Scenes registered as code (tests build their fixtures this way).</summary>
public sealed class CodeScenes : ISceneSource
{
    readonly Dictionary<string, Action<Engine>> scenes = new();
    public CodeScenes Add(string name, Action<Engine> build) { scenes[name] = build; return this; }
    public bool Exists(string name) => scenes.ContainsKey(name);
    public void Build(string name, Engine engine) => scenes[name](engine);
}

/// <summary>Several sources, the first that knows a scene wins.</summary>
public sealed class CombinedScenes(params ISceneSource[] sources) : ISceneSource
{
    public bool Exists(string name) => sources.Any(s => s.Exists(name));
    public void Build(string name, Engine engine) => sources.First(s => s.Exists(name)).Build(name, engine);
}

/// <summary>
/// Scene loading. Requests are carried out at one point of the frame, in the order made:
/// destroy the old scene (survivors kept), build the new one and run awake, give the loaded
/// notice to the handlers subscribed before the load began, then run the new starts.
/// </summary>
public sealed class SceneManager
{
    readonly Engine engine;
    public ISceneSource? source;
    /// <summary>Requests in the order made, each with the first frame whose load point may carry it out.</summary>
    readonly Queue<(string name, long notBefore)> requests = new();
    int loading;
    readonly List<(Component owner, Action<string> handler)> subscribers = new();
    string? initial;

    public string activeSceneName { get; private set; } = "";
    public int LoadCount { get; private set; }
    /// <summary>Raised when a load has finished building (before the notice): script mode traces it.
    /// An event, so one listener cannot replace another's.</summary>
    public event Action<string>? loaded;

    internal SceneManager(Engine engine, ISceneSource? source)
    {
        this.engine = engine;
        this.source = source;
    }

    public int PendingRequests => requests.Count + (initial != null ? 1 : 0);

    /// <summary>
    /// Requests a load; it happens at the scene-load point of this frame, or of the next frame
    /// when the request is made during a load (its awake, notice or start).
    /// </summary>
    public void LoadScene(string name) => requests.Enqueue((name, engine.frameSerial + (loading > 0 ? 1 : 0)));

    /// <summary>The first scene, loaded at the start of the next frame.</summary>
    public void SetInitialScene(string name) => initial = name;

    /// <summary>Subscribes to the notice that a scene has finished loading; ends with the owner.</summary>
    public void Subscribe(Component owner, Action<string> handler) => subscribers.Add((owner, handler));

    public void Unsubscribe(Component owner, Action<string>? handler = null) =>
        subscribers.RemoveAll(s => s.owner == owner && (handler == null || s.handler == handler));

    internal void ProcessInitial()
    {
        if (initial == null) return;
        var n = initial;
        initial = null;
        Load(n);
    }

    internal void ProcessRequests()
    {
        int n = requests.Count;
        for (int i = 0; i < n && requests.Count > 0 && requests.Peek().notBefore <= engine.frameSerial; i++)
            Load(requests.Dequeue().name);
    }

    /// <summary>Carries out one load now.</summary>
    public void Load(string name)
    {
        if (source == null || !source.Exists(name)) throw new GameException($"scene \"{name}\" does not exist");
        subscribers.RemoveAll(static s => s.owner.IsDestroyed);
        var before = subscribers.ToArray();
        loading++;
        try { LoadSteps(source, name, before); }
        finally { loading--; }
    }

    void LoadSteps(ISceneSource from, string name, (Component owner, Action<string> handler)[] before)
    {
        SceneTimes.LoadBegins(engine.Time.frameCount);
        engine.EnterCallback();
        // 1. the old scene goes, except what survives loads
        foreach (var root in engine.rootsInternal.ToArray())
            if (!root.survivesLoads) engine.Destroy(root);
        // 2. the new scene's objects and their awake
        activeSceneName = name;
        LoadCount++;
        engine.BeginBuild();
        try { from.Build(name, engine); }
        finally { engine.EndBuild(); }
        StartupLog.Mark($"scene {name} built");
        SceneTimes.Built(name, engine.Time.frameCount);
        engine.Input.HoldOverLoad();
        engine.UI.ForgetPresses();
        loaded?.Invoke(name);
        // 3. the notice, to those who were listening before this load
        foreach (var (owner, handler) in before)
        {
            if (owner.IsDestroyed || !subscribers.Contains((owner, handler))) continue;
            handler(name);
        }
        // 4. the new components' start, in hierarchy order
        engine.ExitCallback();
    }
}
