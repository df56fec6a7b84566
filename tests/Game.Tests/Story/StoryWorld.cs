using System.Numerics;
using System.Text.Json;
using Thief.Game;
using Thief.Platform;

namespace Thief.Game.Tests.Story;

/// <summary>
/// A game over the real scene files (StageSelect, Event, the templates) plus small scenes
/// built in the test for the maps and the battle, run headless at 60 frames a second with
/// a kept trace.
/// </summary>
public sealed class StoryWorld
{
    public const float Frame = 1f / 60;
    public static readonly string Content = ContentPaths.Find();
    public static readonly ComponentRegistry Registry = new(typeof(AudioController).Assembly);

    public readonly Engine engine;
    public readonly TraceWriter trace;
    public readonly CodeScenes code = new();
    public readonly FileScenes files;

    public StoryWorld(PreferenceStore? prefs = null, int seed = 1)
    {
        files = new FileScenes(Content, Registry);
        engine = new Engine(prefs ?? new PreferenceStore(null), seed, new CombinedScenes(code, files));
        trace = new TraceWriter(new MemoryStream(), engine.Time, keepLines: true);
        engine.Trace = trace;
        engine.Scenes.loaded += name => trace.Emit("scene", "name", name);
        engine.Prefs.saved = () => trace.Emit("save");
        // the battle is not this test's business: a bare scene stands in for it
        code.Add("Battle", _ => { });
    }

    public StoryWorld Add(string name, Action<StoryWorld> build)
    {
        code.Add(name, _ => build(this));
        return this;
    }

    /// <summary>Loads the first scene and runs its first frame.</summary>
    public StoryWorld Start(string scene)
    {
        engine.Scenes.SetInitialScene(scene);
        Run();
        return this;
    }

    /// <summary>Requests a load as the game does and runs the frame that carries it out.</summary>
    public void Load(string scene)
    {
        engine.Scenes.LoadScene(scene);
        Run();
    }

    public GameObject Template(string name, Transform? parent = null) => engine.Instantiate(files.Template(name), parent);

    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++) engine.RunFrame(Frame);
    }

    /// <summary>A press of the primary pointer on a spot without controls, then the release: two frames.</summary>
    public void Tap(int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            var p = FreeSpot();
            engine.Input.SetPointer(p, true);
            Run();
            engine.Input.SetPointer(p, false);
            Run();
        }
    }

    Vector2 FreeSpot()
    {
        for (int y = 2; y < 640; y += 20)
            for (int x = 2; x < 360; x += 20)
            {
                var hit = engine.UI.HitTest(new Vector2(x, y));
                if (hit == null || !TakesPresses(hit)) return new Vector2(x, y);
            }
        return new Vector2(2, 2);
    }

    static bool TakesPresses(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var o = t.gameObject;
            if (o.GetComponent<Button>() != null || o.GetComponent<IPointerDownHandler>() != null) return true;
        }
        return false;
    }

    /// <summary>Presses and releases the pointer on the centre of the first shown control of that name.</summary>
    public void Click(string name)
    {
        var go = engine.FindAll(name).FirstOrDefault(g => g.activeInHierarchy && g.GetComponent<RectTransform>() != null)
            ?? throw new InvalidOperationException($"no shown control named {name}");
        Click(go);
    }

    public void Click(GameObject go) => Hold(go, 1);

    /// <summary>Holds the pointer on a control for some frames, then lets go.</summary>
    public void Hold(GameObject go, int frames)
    {
        var p = EventSystem.ClickPoint(go) ?? throw new InvalidOperationException($"{go.name} is not on screen");
        engine.Input.SetPointer(p, true);
        Run(frames);
        engine.Input.SetPointer(p, false);
        Run();
    }

    /// <summary>What a press on the centre of that object would reach.</summary>
    public GameObject? HitAt(GameObject go) => engine.UI.HitTest(EventSystem.ClickPoint(go)!.Value);

    // ---- pieces of the stand-in scenes ----

    public GameObject Hero(float x = 0, float y = 0, PlayerController.RayType dir = PlayerController.RayType.UP) => StandIns.Hero(engine, x, y, dir);

    public void FieldBasics(float x = 0, float y = 0, PlayerController.RayType dir = PlayerController.RayType.UP) => StandIns.Basics(engine, files, x, y, dir);

    public TestTimer Clock(int minute, float seconds) => StandIns.Clock(engine, files, minute, seconds);

    /// <summary>Adds the stand-in maps: Tutorial, Stage1, StartStage2, Stage2.</summary>
    public StoryWorld WithMaps()
    {
        StandIns.AddTo(code, files);
        return this;
    }

    /// <summary>A press of A: down for a frame, then up for a frame.</summary>
    public void PressA()
    {
        engine.Input.SetKey(Key.A, true);
        Run();
        engine.Input.SetKey(Key.A, false);
        Run();
    }

    // ---- looking at the game ----

    public GameObject? Find(string name) => engine.Find(name);
    public PlayerController HeroController => engine.Find("Player")!.GetComponent<PlayerController>()!;
    public PlayerStatus HeroStatus => engine.Find("Player")!.GetComponent<PlayerStatus>()!;
    public ItemStatus Items => engine.Find("Property")!.GetComponent<ItemStatus>()!;

    public Transform Window => engine.Find("Message")!.transform.GetChild(0).GetChild(1);
    public GameObject DarkPanel => engine.Find("Message")!.transform.GetChild(0).GetChild(0).gameObject;
    public GameObject BlackOut => engine.Find("Message")!.transform.GetChild(0).GetChild(2).gameObject;
    public bool WindowShown => Window.gameObject.activeSelf;
    public string TextBox => Window.GetChild(1).gameObject.GetComponent<Text>()!.text;
    public string NameBox => Window.GetChild(0).gameObject.GetComponent<Text>()!.text;
    public GameObject YesButton => Window.GetChild(2).gameObject;
    public GameObject NoButton => Window.GetChild(3).gameObject;

    public int Mark => trace.keep!.Count;

    public IEnumerable<JsonElement> Events(string e, int since = 0) =>
        trace.keep!.Skip(since).Select(l => JsonDocument.Parse(l).RootElement).Where(d => d.GetProperty("e").GetString() == e);

    public List<string> Texts(string e, int since = 0) => Events(e, since).Select(x => x.GetProperty("text").GetString()!).ToList();
    public List<string> Lines(int since = 0) => Texts("line", since);
    public List<int> Sounds(int since = 0) => Events("se", since).Select(x => x.GetProperty("n").GetInt32()).ToList();
    public List<int> Music(int since = 0) => Events("bgm", since).Select(x => x.GetProperty("n").GetInt32()).ToList();
    public List<string> ScenesLoaded(int since = 0) => Events("scene", since).Select(x => x.GetProperty("name").GetString()!).ToList();
    public List<string> Labels(string e, int since = 0) =>
        Events(e, since).Last().GetProperty("labels").EnumerateArray().Select(x => x.GetString()!).ToList();

    /// <summary>The kinds of the trace's events from a mark on, in order, for checking what came before what.</summary>
    public List<string> Order(int since, params string[] kinds) =>
        trace.keep!.Skip(since).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(d => kinds.Contains(d.GetProperty("e").GetString()))
            .Select(d => d.GetProperty("e").GetString() switch
            {
                "se" => "se " + d.GetProperty("n").GetInt32(),
                "bgm" => "bgm " + d.GetProperty("n").GetInt32(),
                "scene" => "scene " + d.GetProperty("name").GetString(),
                "line" or "name" or "result" => d.GetProperty("e").GetString() + " " + d.GetProperty("text").GetString(),
                var other => other!,
            }).ToList();
}
