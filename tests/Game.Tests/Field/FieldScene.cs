using System.Numerics;
using System.Text.Json;
using Thief.Game;
using Thief.Platform;

namespace Thief.Game.Tests.Field;

/// <summary>
/// A small field built in code over the bench's world (the real templates beneath), run
/// headless at 60 frames a second, with a kept trace to read sounds and texts back from.
/// </summary>
public sealed class FieldScene
{
    public const float Frame = World.Frame;
    public readonly World world;
    public Engine engine => world.engine;
    public TraceWriter trace => engine.Trace!;

    public FieldScene(Action<FieldScene> build, string sceneName = "Test")
    {
        world = World.Game();
        world.Scene(sceneName, _ => build(this));
        foreach (var other in new[] { "Next", "Battle", "Event", "Other" })
            if (other != sceneName) world.Scene(other, _ => { });
        world.Start(sceneName);
    }

    public FieldScene AddScene(string name, Action<FieldScene> build)
    {
        world.Scene(name, _ => build(this));
        return this;
    }

    public GameObject? Find(string name) => world.Find(name);
    public ItemStatus Items => world.Items;
    public bool Owns(string item) => world.Owns(item);
    public PlayerController Hero => world.Hero;
    public Vector2 HeroCell => world.HeroCell;

    /// <summary>Frames with the input as it stands.</summary>
    public void Run(int frames = 1) => world.Step(frames);

    /// <summary>Runs frames with keys held (the first frame counts as their press).</summary>
    public void Hold(int frames, params Key[] keys) => world.KeyDown(keys).Step(frames).KeyUp(keys);

    /// <summary>
    /// A press of A: one frame down, then up until what it started has shown its first line
    /// (the press may wait for the next physics step, and a line shows the frame after).
    /// </summary>
    public void PressA() => world.KeyDown(Key.A).Step().KeyUp(Key.A).Step(2);

    /// <summary>The primary pointer down on a spot without controls, then up: two frames.</summary>
    public void Tap(int times = 1) => world.Taps(times);

    /// <summary>Clicks a shown button by pressing and releasing over it.</summary>
    public void Click(GameObject button) => world.Click(button);

    /// <summary>Clicks Yes; the answer's first line shows one frame after the click.</summary>
    public void Yes() { world.Yes(); Run(); }
    public void No() { world.No(); Run(); }

    // ---- the message window ----

    public Transform Window => world.Window;
    public bool WindowShown => world.WindowShown;
    public string TextBox => world.TextBox;
    public string NameBox => world.NameBox;
    public bool YesShown => world.YesShown;

    // ---- the trace ----

    public IEnumerable<JsonElement> Events(string e) => world.trace.Events(e);
    public List<int> Sounds() => world.Sounds();
    public List<string> Lines() => world.Lines();
    public List<string> Names() => world.Names();
    public List<string> Timer() => world.Timer();
    public List<string> ScenesLoaded() => world.ScenesLoaded();
    public int Mark => world.Mark;
    public List<int> SoundsSince(int mark) => world.Sounds(mark);
}
