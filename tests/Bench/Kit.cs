using System.Collections;
using System.Numerics;
using Thief.Platform;

namespace Thief.Bench;

/// <summary>
/// Small helpers for the engine's own tests: scenes built in code, run headless on a bench
/// world (no trace unless asked), pressed through its verbs.
/// </summary>
public static class Kit
{
    public const float Dt = World.Frame;

    public static Engine NewEngine(CodeScenes? scenes = null, PreferenceStore? prefs = null, int seed = 1) =>
        World.Over(scenes ?? new CodeScenes(), prefs, seed, traced: false).engine;

    /// <summary>An engine whose first frame loads <paramref name="first"/>.</summary>
    public static Engine Boot(CodeScenes scenes, string first, PreferenceStore? prefs = null)
    {
        var e = NewEngine(scenes, prefs);
        World.Of(e).Start(first);
        return e;
    }

    /// <summary>Frames with the input as it stands.</summary>
    public static void Frames(this Engine e, int n) => World.Of(e).Step(n);

    public static T Add<T>(this GameObject go, T component) where T : Component => (T)go.AddComponent(component);

    /// <summary>A root UI canvas covering the screen.</summary>
    public static GameObject Canvas(this Engine e, string name = "Canvas", int order = 0)
    {
        var go = e.CreateObject(name);
        go.AddComponent<Canvas>().sortingOrder = order;
        go.AddComponent<RectTransform>().size = Engine.ScreenSize;
        return go;
    }

    /// <summary>A UI rectangle at a top-left position with a size.</summary>
    public static GameObject Rect(this Engine e, string name, Transform parent, float x, float y, float w, float h)
    {
        var go = e.CreateObject(name, parent);
        go.transform.position = new Vector2(x, y);
        go.AddComponent<RectTransform>().size = new Vector2(w, h);
        return go;
    }

    /// <summary>Holds the pointer at a screen point for one frame (down), then releases it over another.</summary>
    public static void Click(this Engine e, Vector2 down, Vector2? up = null) =>
        World.Of(e).Down(down).Step().Up(up ?? down).Step();

    /// <summary>The pointer goes down at a point (or moves there, held) from the next frame on.</summary>
    public static void Down(this Engine e, Vector2 at) => World.Of(e).Down(at);

    /// <summary>The pointer is let go, at a point.</summary>
    public static void Up(this Engine e, Vector2 at) => World.Of(e).Up(at);

    /// <summary>The pointer moves without a press.</summary>
    public static void PointerAt(this Engine e, Vector2 at) => World.Of(e).PointerAt(at);

    public static void Wheel(this Engine e, float delta) => World.Of(e).Wheel(delta);
    public static void KeyDown(this Engine e, Key k) => World.Of(e).KeyDown(k);
    public static void KeyUp(this Engine e, Key k) => World.Of(e).KeyUp(k);

    /// <summary>A key down for one frame, let go before the next.</summary>
    public static void PressKey(this Engine e, Key k) => World.Of(e).KeyDown(k).Step().KeyUp(k);
}

/// <summary>Writes each lifecycle call into a shared list as "label:event".</summary>
public class Recorder : Component
{
    protected readonly List<string> log;
    readonly string? fixedLabel;

    public Recorder(List<string> log, string? label = null)
    {
        this.log = log;
        fixedLabel = label;
    }

    public string Label => fixedLabel ?? name;

    protected void Note(string what) => log.Add(Label + ":" + what);

    protected override void Awake() => Note("awake");
    protected override void OnEnable() => Note("enable");
    protected override void OnDisable() => Note("disable");
    protected override void Start() => Note("start");
    protected override void OnDestroy() => Note("destroy");
}

/// <summary>A recorder that also notes its physics-step, each-frame and after-animation work.</summary>
public class FrameRecorder(List<string> log, string? label = null) : Recorder(log, label)
{
    protected override void FixedUpdate() => Note("fixed");
    protected override void Update() => Note("update");
    protected override void LateUpdate() => Note("late");
}

/// <summary>Runs a piece of test code in its own each-frame work, once or every frame.</summary>
public sealed class OnUpdate(Action<OnUpdate> action, bool once = true) : Component
{
    bool done;
    protected override void Update()
    {
        if (done) return;
        done = once;
        action(this);
    }
}

/// <summary>Runs test code at its start.</summary>
public sealed class OnStart(Action<OnStart> action) : Component
{
    protected override void Start() => action(this);
}

/// <summary>Runs test code at its awake.</summary>
public sealed class OnAwake(Action<OnAwake> action) : Component
{
    protected override void Awake() => action(this);
}

/// <summary>A component that only carries sequences.</summary>
public sealed class Runner : Component
{
    public Sequence Run(IEnumerator routine) => StartSequence(routine);
}

/// <summary>Listens to trigger areas and writes "who:enter/stay/exit other".</summary>
public sealed class TriggerLog(List<string> log) : Component
{
    public Action<Collider2D>? onEnter;
    protected override void OnTriggerEnter2D(Collider2D other) { log.Add($"{name}:enter {other.name}"); onEnter?.Invoke(other); }
    protected override void OnTriggerStay2D(Collider2D other) => log.Add($"{name}:stay {other.name}");
    protected override void OnTriggerExit2D(Collider2D other) => log.Add($"{name}:exit {other.name}");
}

/// <summary>An audio device that remembers what it was asked to play.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public readonly List<string> log = new();
    readonly HashSet<int> playing = new();
    int next;

    public object? PlayVoice(AudioClip clip, bool loop, float volume)
    {
        int id = ++next;
        playing.Add(id);
        log.Add((loop ? "music " : "once ") + clip.name);
        return id;
    }

    public void StopVoice(object? voice)
    {
        if (voice is int id && playing.Remove(id)) log.Add("stop");
    }

    public bool IsVoicePlaying(object? voice) => voice is int id && playing.Contains(id);

    public int Playing => playing.Count;
}
