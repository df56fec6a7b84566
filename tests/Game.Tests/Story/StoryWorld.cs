using System.Numerics;
using System.Text.Json;
using Thief.Game;
using Thief.Platform;

namespace Thief.Game.Tests.Story;

/// <summary>
/// A game over the real scene files (StageSelect, Event, the templates) plus small scenes
/// built in the test for the maps and the battle: the bench's world, run headless at 60
/// frames a second with a kept trace.
/// </summary>
public sealed class StoryWorld
{
    public const float Frame = World.Frame;
    public static readonly string Content = World.Content;

    public readonly World world;
    public Engine engine => world.engine;
    public TraceWriter trace => engine.Trace!;
    public CodeScenes code => world.code;
    public FileScenes files => world.files!;

    public StoryWorld(PreferenceStore? prefs = null, int seed = 1)
    {
        world = World.Game(prefs, seed);
        // the battle is not this test's business: a bare scene stands in for it
        world.Scene("Battle", _ => { });
    }

    public StoryWorld Add(string name, Action<StoryWorld> build)
    {
        world.Scene(name, _ => build(this));
        return this;
    }

    /// <summary>Loads the first scene and runs its first frame.</summary>
    public StoryWorld Start(string scene)
    {
        world.Start(scene);
        return this;
    }

    /// <summary>Requests a load as the game does and runs the frame that carries it out.</summary>
    public void Load(string scene) => world.Load(scene);

    public GameObject Template(string name, Transform? parent = null) => world.Template(name, parent);

    /// <summary>Frames with the input as it stands.</summary>
    public void Run(int frames = 1) => world.Step(frames);

    /// <summary>A press of the primary pointer on a spot without controls, then the release: two frames.</summary>
    public void Tap(int times = 1) => world.Taps(times);

    /// <summary>Presses and releases the pointer on the centre of the first shown control of that name.</summary>
    public void Click(string name) => world.Click(name);

    public void Click(GameObject go) => world.Click(go);

    /// <summary>Holds the pointer on a control for some frames, then lets go.</summary>
    public void Hold(GameObject go, int frames) => world.Hold(go, frames);

    /// <summary>What a press on the centre of that object would reach.</summary>
    public GameObject? HitAt(GameObject go) => world.HitAt(go);

    // ---- pieces of the stand-in scenes ----

    public GameObject Hero(float x = 0, float y = 0, PlayerController.RayType dir = PlayerController.RayType.UP) => StandIns.Hero(engine, x, y, dir);

    public void FieldBasics(float x = 0, float y = 0, PlayerController.RayType dir = PlayerController.RayType.UP) => StandIns.Basics(world, x, y, dir);

    public TestTimer Clock(int minute, float seconds) => StandIns.Clock(world, minute, seconds);

    /// <summary>Adds the stand-in maps: Tutorial, Stage1, StartStage2, Stage2.</summary>
    public StoryWorld WithMaps()
    {
        StandIns.AddTo(world);
        return this;
    }

    /// <summary>A press of A: down for a frame, then up for a frame.</summary>
    public void PressA() => world.KeyDown(Key.A).Step().KeyUp(Key.A).Step();

    // ---- looking at the game ----

    public GameObject? Find(string name) => world.Find(name);
    public PlayerController HeroController => engine.Find("Player")!.GetComponent<PlayerController>()!;
    public PlayerStatus HeroStatus => engine.Find("Player")!.GetComponent<PlayerStatus>()!;
    public ItemStatus Items => engine.Find("Property")!.GetComponent<ItemStatus>()!;

    public Transform Window => world.Window;
    public GameObject DarkPanel => engine.Find("Message")!.transform.GetChild(0).GetChild(0).gameObject;
    public GameObject BlackOut => engine.Find("Message")!.transform.GetChild(0).GetChild(2).gameObject;
    public bool WindowShown => world.WindowShown;
    public string TextBox => world.TextBox;
    public string NameBox => world.NameBox;
    public GameObject YesButton => world.YesButton;
    public GameObject NoButton => world.NoButton;

    public int Mark => world.Mark;

    public IEnumerable<JsonElement> Events(string e, int since = 0) => world.trace.Events(e, since);

    public List<string> Texts(string e, int since = 0) => world.trace.Texts(e, since);
    public List<string> Lines(int since = 0) => world.Lines(since);
    public List<int> Sounds(int since = 0) => world.Sounds(since);
    public List<int> Music(int since = 0) => world.Music(since);
    public List<string> ScenesLoaded(int since = 0) => world.ScenesLoaded(since);
    public List<string> Labels(string e, int since = 0) =>
        Events(e, since).Last().GetProperty("labels").EnumerateArray().Select(x => x.GetString()!).ToList();

    /// <summary>The kinds of the trace's events from a mark on, in order, for checking what came before what.</summary>
    public List<string> Order(int since, params string[] kinds) =>
        world.trace.Events(since)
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
