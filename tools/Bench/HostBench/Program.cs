using System.Numerics;
using Thief.Platform;
using Thief.Platform.Desktop;

// The desktop host alone, without the game: a title screen built in code (a full-screen
// background, texts with shadows, framed buttons) drawn for a given number of frames at a
// fixed step, as script mode drives the window.
//   HostBench CONTENT_ROOT FRAMES [WIDTH HEIGHT]
if (Environment.GetEnvironmentVariable("BENCH_T") == "1") Console.Error.WriteLine($"main {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms");
var root = args[0];
int frames = int.Parse(args[1]);
int width = args.Length > 3 ? int.Parse(args[2]) : 450, height = args.Length > 3 ? int.Parse(args[3]) : 800;

var engine = new Engine(null, 1, new CodeScenes().Add("Title", Environment.GetEnvironmentVariable("BENCH_EMPTY") == "1" ? _ => { } : Build));
engine.Scenes.SetInitialScene("Title");
try
{
    DesktopHost.Run(engine, new DesktopOptions { ContentRoot = root, Width = width, Height = height, FixedStep = true }, new Frames(frames));
}
catch (GameException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
return 0;

static void Build(Engine e)
{
    var canvas = e.CreateObject("Canvas");
    canvas.AddComponent<Canvas>();
    Box(e, canvas, "Background", 0, 0, 360, 640).AddComponent<Image>().color = Color.FromBytes(0x14, 0x10, 0x26);
    var part = Environment.GetEnvironmentVariable("BENCH_PART") ?? "";
    if (part == "bg") return;
    if (part == "rect") { Box(e, canvas, "R", 10, 10, 20, 20).AddComponent<Image>().color = Color.White; return; }
    Label(e, canvas, "Title", 0, 168, 360, 48, "盗賊の大冒険", 32, Color.FromBytes(0xFF, 0xE9, 0xA8), true);
    Label(e, canvas, "Subtitle", 0, 224, 360, 28, "〜アイテム図鑑をうめろ！〜", 18, Color.White, false);
    if (part == "title") return;
    string[] stages = ["はじめから", "ステージ１", "ステージ２"];
    for (int i = 0; i < stages.Length; i++)
    {
        var b = Box(e, canvas, "Stage" + i, 80, 320 + i * 64, 200, 48);
        b.AddComponent<Image>().color = Color.FromBytes(0x3A, 0x30, 0x60);
        b.AddComponent<Button>();
        Label(e, b, "Text", 80, 320 + i * 64, 200, 48, stages[i], 20, Color.White, true);
    }
    Label(e, canvas, "ID", 8, 608, 344, 24, "ID: 0123-4567", 14, Color.FromBytes(200, 200, 200), false);
}

static GameObject Box(Engine e, GameObject parent, string name, float x, float y, float w, float h)
{
    var go = e.CreateObject(name, parent.transform);
    go.transform.position = new Vector2(x, y);
    go.AddComponent<RectTransform>().size = new Vector2(w, h);
    return go;
}

static void Label(Engine e, GameObject parent, string name, float x, float y, float w, float h, string text, int size, Color color, bool shadow)
{
    var t = Box(e, parent, name, x, y, w, h).AddComponent<Text>();
    t.fontSize = size;
    t.alignment = TextAnchor.MiddleCenter;
    t.color = color;
    t.shadow = shadow;
    t.text = text;
}

sealed class Frames(int count) : IGameDriver
{
    int done;
    public bool BeforeFrame(Engine engine) => done < count;
    public void AfterFrame(Engine engine, IScreen? screen)
    {
        if (done == 0 && Environment.GetEnvironmentVariable("BENCH_T") == "1") Console.Error.WriteLine($"first frame {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms");
        done++;
        if (done == count && Environment.GetEnvironmentVariable("BENCH_T") == "1")
        {
            var p = System.Diagnostics.Process.GetCurrentProcess();
            var gc = GC.GetGCMemoryInfo();
            Console.Error.WriteLine($"rss {p.WorkingSet64 >> 20} MB, peak {p.PeakWorkingSet64 >> 20} MB, gc heap {gc.HeapSizeBytes >> 20} MB, committed {gc.TotalCommittedBytes >> 20} MB, total {GC.GetTotalMemory(false) >> 20} MB");
        }
    }
}
