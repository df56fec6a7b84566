using System.Numerics;
using System.Text.Json;
using Thief.Game;
using Thief.Platform;

namespace Thief.Game.Tests.Field;

/// <summary>
/// A small field built in code and run headless at 60 frames a second, with a kept trace
/// to read sounds and texts back from.
/// </summary>
public sealed class FieldScene
{
    public const float Frame = 1f / 60;
    public readonly Engine engine;
    public readonly TraceWriter trace;
    readonly CodeScenes scenes = new();

    public FieldScene(Action<FieldScene> build, string sceneName = "Test")
    {
        engine = new Engine(null, 1, scenes);
        trace = new TraceWriter(new MemoryStream(), engine.Time, keepLines: true);
        engine.Trace = trace;
        engine.Scenes.loaded += name => trace.Emit("scene", "name", name);
        scenes.Add(sceneName, _ => build(this));
        foreach (var other in new[] { "Next", "Battle", "Event", "Other" })
            if (other != sceneName) scenes.Add(other, _ => { });
        engine.Scenes.SetInitialScene(sceneName);
        engine.RunFrame(Frame);
    }

    public FieldScene AddScene(string name, Action<FieldScene> build)
    {
        scenes.Add(name, _ => build(this));
        return this;
    }

    public GameObject? Find(string name) => engine.Find(name);
    public ItemStatus Items => engine.Find("Property")!.GetComponent<ItemStatus>()!;
    public bool Owns(string item) => Items.GetItemFlag(item);
    public PlayerController Hero => engine.Find("Player")!.GetComponent<PlayerController>()!;
    public Vector2 HeroCell => engine.Find("Player")!.transform.position;

    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++) engine.RunFrame(Frame);
    }

    /// <summary>Runs frames with keys held (the first frame counts as their press).</summary>
    public void Hold(int frames, params Key[] keys)
    {
        foreach (var k in keys) engine.Input.SetKey(k, true);
        Run(frames);
        foreach (var k in keys) engine.Input.SetKey(k, false);
    }

    /// <summary>
    /// A press of A: one frame down, then up until what it started has shown its first line
    /// (the press may wait for the next physics step, and a line shows the frame after).
    /// </summary>
    public void PressA()
    {
        engine.Input.SetKey(Key.A, true);
        Run();
        engine.Input.SetKey(Key.A, false);
        Run(2);
    }

    /// <summary>The primary pointer down on a spot without controls, then up: two frames.</summary>
    public void Tap(int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            engine.Input.SetPointer(new Vector2(2, 2), true);
            Run();
            engine.Input.SetPointer(new Vector2(2, 2), false);
            Run();
        }
    }

    /// <summary>Clicks a shown button by pressing and releasing over its rectangle.</summary>
    public void Click(GameObject button)
    {
        var r = button.GetComponent<RectTransform>()!.rect;
        var p = r.center;
        engine.Input.SetPointer(p, true);
        Run();
        engine.Input.SetPointer(p, false);
        Run();
    }

    /// <summary>Clicks Yes; the answer's first line shows one frame after the click.</summary>
    public void Yes() { Click(Window.GetChild(2).gameObject); Run(); }
    public void No() { Click(Window.GetChild(3).gameObject); Run(); }

    // ---- the message window ----

    public Transform Window => engine.Find("Message")!.transform.GetChild(0).GetChild(1);
    public bool WindowShown => Window.gameObject.activeSelf;
    public string TextBox => Window.GetChild(1).gameObject.GetComponent<Text>()!.text;
    public string NameBox => Window.GetChild(0).gameObject.GetComponent<Text>()!.text;
    public bool YesShown => Window.GetChild(2).gameObject.activeSelf;

    // ---- the trace ----

    public IEnumerable<JsonElement> Events(string e)
    {
        foreach (var line in trace.keep!)
        {
            var doc = JsonDocument.Parse(line).RootElement;
            if (doc.GetProperty("e").GetString() == e) yield return doc;
        }
    }

    public List<int> Sounds() => Events("se").Select(x => x.GetProperty("n").GetInt32()).ToList();
    public List<string> Lines() => Events("line").Select(x => x.GetProperty("text").GetString()!).ToList();
    public List<string> Names() => Events("name").Select(x => x.GetProperty("text").GetString()!).ToList();
    public List<string> Timer() => Events("timer").Select(x => x.GetProperty("text").GetString()!).ToList();
    public List<string> ScenesLoaded() => Events("scene").Select(x => x.GetProperty("name").GetString()!).ToList();
    public int Mark => trace.keep!.Count;

    public List<int> SoundsSince(int mark) =>
        trace.keep!.Skip(mark).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(d => d.GetProperty("e").GetString() == "se").Select(d => d.GetProperty("n").GetInt32()).ToList();
}
