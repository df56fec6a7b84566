using System.Numerics;
using Thief.Game;
using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>A content folder of its own for one test, removed afterwards.</summary>
public sealed class TestContent : IDisposable
{
    public readonly string root = Path.Combine(Path.GetTempPath(), "thief-content-" + Guid.NewGuid().ToString("N"));

    public static readonly ComponentRegistry Registry = GameKinds.With(typeof(TestContent).Assembly);

    /// <summary>Every object of the running scene, parents before their children, in the scene file's order.</summary>
    public static IEnumerable<GameObject> Objects(Engine e)
    {
        var stack = new Stack<GameObject>(e.Roots.Reverse());
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            yield return go;
            for (int i = go.transform.childCount - 1; i >= 0; i--) stack.Push(go.transform.GetChild(i).gameObject);
        }
    }

    public TestContent()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes", "templates"));
    }

    public TestContent Scene(string name, string yaml) => Write($"scenes/{name}.yaml", yaml);
    public TestContent Template(string name, string yaml) => Write($"scenes/templates/{name}.yaml", yaml);
    public TestContent Art(string relative, string text) => Write("art/" + relative, text);
    public TestContent Clip(string name) => Write($"audio/{name}.mml", "t120 c");

    public TestContent Png(string texture, int w, int h)
    {
        var path = Path.Combine(root, "art", texture + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, MakePng(w, h));
        return this;
    }

    /// <summary>A PNG whose header is whole but whose picture data is cut off halfway.</summary>
    public TestContent CutPng(string texture, int w, int h)
    {
        var whole = MakePng(w, h);
        File.WriteAllBytes(Path.Combine(root, "art", texture + ".png"), whole[..(whole.Length / 2 + 8)]);
        return this;
    }

    public TestContent Write(string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public FileScenes Scenes() => new(root, Registry);

    /// <summary>Loads a scene into a fresh engine (awake and start run) and returns the engine.</summary>
    public Engine Load(string scene)
    {
        return World.From(root, Registry, traced: false).Start(scene).engine;
    }

    public IReadOnlyList<string> Check() => SceneChecker.CheckAll(root, Registry);

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>A real, fully transparent RGBA PNG.</summary>
    static byte[] MakePng(int w, int h) => PngFile.Encode(w, h, new byte[w * h * 4]);
}

public enum Facing { UP, DOWN, LEFT, RIGHT }

/// <summary>A component with a field of every kind a scene can set.</summary>
public sealed class Probe : Component
{
    public int count;
    public float speed;
    public bool flag;
    public string label = "";
    public Facing facing;
    public Vector2 offset;
    public Color tint;
    public int[] numbers = [];
    public List<float> weights = new();
    public string[] lines = [];
    public AudioClip? clip;
    public List<AudioClip> clips = new();
    public Sprite? picture;
    public Prefab? row;
    public GameObject? target;
    public Probe? partner;
    public Transform? anchor;
    public List<GameObject> targets = new();
    public AnimatorController? controller;
    public Rect? area;
    public Facing? maybeFacing;
    public int? maybeCount;
    public List<Facing> facings = new();
    public Facing[] route = [];
    public byte small;
    public short medium;
    public long big;
    public double precise;
    public Vector3 depth;
    public GameObject[] group = [];
    public Probe[] partners = [];
    [SceneName] public string next = "";
    public Action? callback;
    public readonly List<string> calls = new();
    /// <summary>Values as awake saw them.</summary>
    public string? labelAtAwake;
    public GameObject? targetAtAwake;

    protected override void Awake()
    {
        labelAtAwake = label;
        targetAtAwake = target;
    }

    public void Ping() => calls.Add("ping");
    public void Say(string what) => calls.Add(what);
    public void Count(int n) => calls.Add("n" + n);
    public void Pick(int n) => calls.Add("pick " + n);
    public void Pick(GameObject? go) => calls.Add("pick " + (go?.name ?? "nothing"));
}

/// <summary>Writes the order of awake and start of every object that has one.</summary>
public sealed class OrderProbe : Component
{
    public static readonly AsyncLocal<List<string>?> Log = new();
    protected override void Awake() => Log.Value?.Add("awake " + name);
    protected override void Start() => Log.Value?.Add("start " + name);
}
