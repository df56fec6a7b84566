using System.Numerics;
using Thief.Platform;
using Thief.Platform.Desktop;

// The desktop host alone, without the game: a title screen built in code (a full-screen
// background, texts with shadows, framed buttons) drawn for a given number of frames at a
// fixed step, as script mode drives the window. With --changing a counter on screen changes
// every frame, so no frame is the same as the one before.
//   HostBench CONTENT_ROOT FRAMES [--changing] [--window WxH]
var root = args[0];
int frames = int.Parse(args[1]);
bool changing = args.Contains("--changing");
int width = 450, height = 800;
int w = Array.IndexOf(args, "--window");
if (w >= 0)
{
    var parts = args[w + 1].Split('x');
    width = int.Parse(parts[0]);
    height = int.Parse(parts[1]);
}

var engine = new Engine(null, 1, new CodeScenes().Add("Title", e => Build(e, changing)));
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

static void Build(Engine e, bool changing)
{
    var canvas = e.CreateObject("Canvas");
    canvas.AddComponent<Canvas>();
    Box(e, canvas, "Background", 0, 0, 360, 640).AddComponent<Image>().color = Color.FromBytes(0x14, 0x10, 0x26);
    Label(e, canvas, "Title", 0, 168, 360, 48, "盗賊の大冒険", 32, Color.FromBytes(0xFF, 0xE9, 0xA8), true);
    Label(e, canvas, "Subtitle", 0, 224, 360, 28, "〜アイテム図鑑をうめろ！〜", 18, Color.White, false);
    string[] stages = ["はじめから", "ステージ１", "ステージ２"];
    for (int i = 0; i < stages.Length; i++)
    {
        var b = Box(e, canvas, "Stage" + i, 80, 320 + i * 64, 200, 48);
        b.AddComponent<Image>().color = Color.FromBytes(0x3A, 0x30, 0x60);
        b.AddComponent<Button>();
        Label(e, b, "Text", 80, 320 + i * 64, 200, 48, stages[i], 20, Color.White, true);
    }
    var id = Label(e, canvas, "ID", 8, 608, 344, 24, "ID: 0123-4567", 14, Color.FromBytes(200, 200, 200), false);
    if (changing) id.gameObject.AddComponent<Counter>();
}

static GameObject Box(Engine e, GameObject parent, string name, float x, float y, float w, float h)
{
    var go = e.CreateObject(name, parent.transform);
    go.transform.position = new Vector2(x, y);
    go.AddComponent<RectTransform>().size = new Vector2(w, h);
    return go;
}

static Text Label(Engine e, GameObject parent, string name, float x, float y, float w, float h, string text, int size, Color color, bool shadow)
{
    var t = Box(e, parent, name, x, y, w, h).AddComponent<Text>();
    t.fontSize = size;
    t.alignment = TextAnchor.MiddleCenter;
    t.color = color;
    t.shadow = shadow;
    t.text = text;
    return t;
}

/// <summary>Moves its text a pixel each frame, back and forth, so every frame differs.</summary>
sealed class Counter : Component
{
    int n;
    protected override void Update()
    {
        n++;
        var p = transform.localPosition;
        transform.localPosition = new Vector2(8 + n % 20, p.Y);
    }
}

sealed class Frames(int count) : IGameDriver
{
    int done;
    public bool BeforeFrame(Engine engine) => done < count;
    public void AfterFrame(Engine engine, IScreen? screen) => done++;
}
