using System.Numerics;
using System.Text;
using System.Text.Json;
using Thief.App.Script;
using Thief.Game;
using Thief.Platform;

namespace Thief.App.Tests;

/// <summary>The outcome of one script run in-process.</summary>
public sealed class RunResult
{
    public required int ExitCode;
    public required string Stderr;
    public required List<string> TraceLines;
    public required Engine Engine;

    TraceReader? reader;
    /// <summary>The bench's one trace reader over the run's trace.</summary>
    public TraceReader Trace => reader ??= new TraceReader(TraceLines);

    public List<JsonElement> Events => Trace.Events();

    public List<JsonElement> Of(string e) => Trace.Events(e);

    public JsonElement End => Of("end").Single();
    public JsonElement State => End.GetProperty("state");

    public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

public static class Harness
{
    /// <summary>Runs the program in-process with these arguments, keeping what it writes out and to errors.</summary>
    public static (int code, string stdout, string stderr) RunProgram(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>Runs a script headless on a bench world (its engine and scenes), with a trace, as script mode does.</summary>
    public static RunResult Run(World world, string script)
    {
        var trace = new MemoryStream();
        var err = new StringWriter();
        int code = ScriptSession.Run(world.engine, script, trace, err);
        // the session closes the trace; a closed memory stream still gives its bytes
        var text = Encoding.UTF8.GetString(trace.ToArray());
        return new RunResult
        {
            ExitCode = code,
            Stderr = err.ToString(),
            TraceLines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList(),
            Engine = world.engine,
        };
    }

    /// <summary>Runs a script headless against code-built scenes, with a trace.</summary>
    public static RunResult Run(CodeScenes scenes, string script, string first = "Test", PreferenceStore? prefs = null, int seed = 1) =>
        Run(World.Over(scenes, prefs, seed, traced: false).First(first), script);

    /// <summary>Runs a script headless on one scene "Test" built in code, over the real templates.</summary>
    public static RunResult Run(Action<Engine> build, string script) =>
        Run(World.Game(traced: false).Scene("Test", w => build(w.engine)).First("Test"), script);

    /// <summary>A screen-space canvas root.</summary>
    public static GameObject Canvas(Engine e, string name = "Canvas", int order = 0)
    {
        var go = e.CreateObject(name);
        go.AddComponent<Canvas>().sortingOrder = order;
        var r = go.AddComponent<RectTransform>();
        r.size = Engine.ScreenSize;
        return go;
    }

    /// <summary>A UI object with a rectangle at (x, y) of size (w, h).</summary>
    public static GameObject Rect(Engine e, string name, Transform parent, float x, float y, float w, float h)
    {
        var go = e.CreateObject(name, parent);
        go.transform.localPosition = new Vector2(x, y);
        go.AddComponent<RectTransform>().size = new Vector2(w, h);
        return go;
    }

    /// <summary>A clickable button with an image, counting its clicks.</summary>
    public static GameObject Button(Engine e, string name, Transform parent, float x, float y, float w, float h, Action onClick)
    {
        var go = Rect(e, name, parent, x, y, w, h);
        go.AddComponent<Image>();
        go.AddComponent<Button>().onClick.AddListener(onClick);
        return go;
    }

    public static Text Text(Engine e, string name, Transform parent, string value = "")
    {
        var go = Rect(e, name, parent, 0, 0, 300, 40);
        var t = go.AddComponent<Text>();
        t.text = value;
        return t;
    }

    /// <summary>
    /// The field message canvas from its real template ("Message" → panel → text window: name
    /// box, text box, Yes, No), its window hidden, its two buttons shown and answering.
    /// </summary>
    public static (GameObject window, Text name, Text box) MessageWindow(Engine e, Action? yes = null, Action? no = null)
    {
        Build.Message(e);
        var window = GameProbe.FieldWindow(e)!;
        foreach (var (button, answer) in new[] { (GameProbe.YesButton(e)!, yes), (GameProbe.NoButton(e)!, no) })
        {
            button.SetActive(true);
            button.GetComponent<Button>()!.onClick.AddListener(answer ?? (() => { }));
        }
        return (window, window.transform.GetChild(0).gameObject.GetComponent<Text>()!, GameProbe.FieldTextBox(e)!);
    }
}
