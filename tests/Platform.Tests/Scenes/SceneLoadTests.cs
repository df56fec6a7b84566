/*
 * Pins down the order of a scene load: the old scene is torn down, the new one wakes, the loaded
 * notice goes out, then the new objects start. Scenes are built in code by CodeScenes, and small
 * components write what happens to them into a shared list that each test compares with the
 * expected order. A load is only requested by LoadScene and is carried out when a frame runs, so
 * the tests step frames between asking and checking.
 */
using Thief.Platform;
using Thief.Platform.Tests.Core;

namespace Thief.Platform.Tests.Scenes;

/// <summary>
/// A surviving one-of-a-kind object for load tests; each copy has a number. Like the game's
/// singletons, the first copy survives loads and a later copy removes its whole object as it wakes.
/// </summary>
public sealed class Keeper : Component
{
    /// <summary>
    /// KeeperObject sets this after adding the component, so it must be in place before Awake logs
    /// it. That holds while a scene is being built, since its objects wake once the builder is
    /// done.
    /// </summary>
    public int copy;
    public List<string>? log;

    protected override void Awake()
    {
        log?.Add($"keeper {copy}:creation");
        DontDestroyOnLoad(gameObject);
        // The first copy finds no live holder and registers itself. A later copy finds another
        // Keeper that is not destroyed and removes its own object; a holder already destroyed is
        // replaced.
        if (engine.GetSingleton(typeof(Keeper)) is Keeper held && !held.IsDestroyed && held != this) Destroy(gameObject);
        else engine.SetSingleton(typeof(Keeper), this);
    }
}

/// <summary>Notes the loaded notices it hears; subscribes at its start (or at awake when asked).</summary>
public sealed class Listener(List<string> log, bool atAwake = false) : Component
{
    /// <summary>
    /// Subscribing here falls before the notice of the scene being loaded, while subscribing in
    /// Start falls after it, so the two settings test different moments.
    /// </summary>
    protected override void Awake()
    {
        if (atAwake) engine.Scenes.Subscribe(this, Heard);
    }

    protected override void Start()
    {
        if (!atAwake) engine.Scenes.Subscribe(this, Heard);
    }

    void Heard(string scene) => log.Add($"{name}:loaded {scene}");
}

public class SceneLoadTests
{
    static GameObject KeeperObject(Engine e, List<string> log, int copy)
    {
        var p = e.CreateObject("Player");
        var k = p.AddComponent<Keeper>();
        k.log = log;
        k.copy = copy;
        return p;
    }

    /// <summary>
    /// Gives "player 1" for the survivor, or "player none" when no object called Player with a
    /// Keeper is found.
    /// </summary>
    static string WhichPlayer(Engine e) => "player " + (e.Find("Player")?.GetComponent<Keeper>()?.copy.ToString() ?? "none");

    [Fact]
    public void One_load_destroys_the_old_scene_wakes_the_new_gives_the_notice_to_earlier_listeners_then_starts()
    {
        var log = new List<string>();
        var scenes = new CodeScenes()
            .Add("One", e =>
            {
                var p = KeeperObject(e, log, 1);
                p.Add(new Listener(log));
                // Old listens too, but is destroyed before the notice, so the expected log has no
                // "Old:loaded Two".
                var old = e.CreateObject("Old");
                old.Add(new Recorder(log));
                old.Add(new Listener(log));
            })
            .Add("Two", e =>
            {
                var a = e.CreateObject("A");
                a.Add(new Recorder(log));
                a.Add(new OnAwake(c => log.Add("A sees " + WhichPlayer(c.engine))));
                a.Add(new OnStart(c => log.Add("A sees " + WhichPlayer(c.engine))));
                // the copy of the survivor comes after A and A1, so it is still there during A's awake
                var copy = KeeperObject(e, log, 2);
                // This recorder leaves no line in the expected log: the Keeper added before it
                // destroys the object as it wakes.
                copy.Add(new Recorder(log, "copy"));
                var b = e.CreateObject("B");
                b.Add(new Recorder(log));
                // Subscribed during the load and before the notice goes out, yet not told of it:
                // "B:loaded Two" is missing from the expected log.
                b.Add(new Listener(log, atAwake: true));
                b.Add(new Listener(log));
                // made after B but placed under A: hierarchy order is A, A1, B
                e.CreateObject("A1", a.transform).Add(new Recorder(log));
            });
        var e = Kit.Boot(scenes, "One");
        var survivor = e.Find("Player")!;
        const int first = 1, second = 2;
        e.Frames(1);
        // Drops what scene One wrote, so that the list holds the second load alone.
        log.Clear();

        var hooked = new List<string>();
        e.Scenes.loaded += n => hooked.Add(n + " " + WhichPlayer(e));
        e.Scenes.LoadScene("Two");
        e.Frames(1);

        Assert.Equal(
        [
            "Old:disable", "Old:destroy",
            "A:awake", "A:enable", "A sees player " + first,
            "A1:awake", "A1:enable",
            $"keeper {second}:creation",
            "B:awake", "B:enable",
            "Player:loaded Two",
            "A:start", "A sees player " + first, "A1:start", "B:start",
        ], log);
        Assert.Equal(["Two player " + first], hooked);
        Assert.Same(survivor, e.Find("Player"));
        Assert.Single(e.FindAll("Player"));
        Assert.Equal("Two", e.Scenes.activeSceneName);
    }

    [Fact]
    public void Two_requests_in_one_step_are_both_carried_out_the_first_fully_before_the_second()
    {
        var log = new List<string>();
        var scenes = new CodeScenes()
            .Add("Select", e => e.CreateObject("Select").Add(new Recorder(log)))
            .Add("Tutorial", e => e.CreateObject("Tut").Add(new Recorder(log)))
            .Add("Stage1", e => e.CreateObject("Stage").Add(new Recorder(log)));
        var e = Kit.Boot(scenes, "Select");
        var loads = new List<string>();
        e.Scenes.loaded += loads.Add;
        log.Clear();

        // Both requests come from one update. Select is destroyed by the first load, so its update
        // cannot ask again.
        e.Find("Select")!.Add(new OnUpdate(c =>
        {
            c.engine.Scenes.LoadScene("Tutorial");
            c.engine.Scenes.LoadScene("Stage1");
        }));
        e.Frames(1);

        // Tut reaches its start before it is disabled, which shows the first load is completed and
        // not skipped in favour of the second.
        Assert.Equal(
            ["Select:disable", "Select:destroy", "Tut:awake", "Tut:enable", "Tut:start",
             "Tut:disable", "Tut:destroy", "Stage:awake", "Stage:enable", "Stage:start"], log);
        Assert.Equal(["Tutorial", "Stage1"], loads);
        Assert.Equal("Stage1", e.Scenes.activeSceneName);
    }

    public enum Asker { FirstSceneStart, LaterSceneStart, Notice }

    [Fact]
    public void A_component_never_hears_the_notice_of_the_scene_it_was_made_in()
    {
        var log = new List<string>();
        var scenes = new CodeScenes()
            .Add("A", e =>
            {
                var k = e.CreateObject("Stay");
                k.Add(new OnAwake(c => c.DontDestroyOnLoad(c.gameObject)));
                k.Add(new Listener(log));
            })
            .Add("B", _ => { });
        var e = Kit.Boot(scenes, "A");
        // The listener subscribes in its Start, and the notice for A has gone out by then.
        Assert.Empty(log);
        e.Scenes.LoadScene("B");
        e.Frames(1);
        e.Scenes.LoadScene("A");
        e.Frames(1);
        // the second "Stay" of scene A is a fresh object that started after the notice
        Assert.Equal(["Stay:loaded B", "Stay:loaded A"], log);
        // Nothing here removes a second copy, so the survivor and the fresh object both remain;
        // had both heard the last notice, the log would hold three lines.
        Assert.Equal(2, e.FindAll("Stay").Count);
    }

    [Fact]
    public void A_listener_destroyed_or_unsubscribed_before_its_turn_hears_nothing()
    {
        var log = new List<string>();
        var scenes = new CodeScenes()
            .Add("A", e =>
            {
                var x = e.CreateObject("X");
                x.Add(new OnAwake(c => c.DontDestroyOnLoad(c.gameObject)));
                // X is made first and so subscribes first. Its handler runs while the notice is
                // still being given out and takes away the two listeners whose turn is yet to
                // come.
                x.Add(new OnStart(c => c.engine.Scenes.Subscribe(c, _ =>
                {
                    log.Add("X heard");
                    c.Destroy(c.engine.Find("Y"));
                    c.engine.Scenes.Unsubscribe(c.engine.Find("Z")!.GetComponent<Listener>()!);
                })));
                foreach (var n in new[] { "Y", "Z" })
                {
                    var o = e.CreateObject(n);
                    o.Add(new OnAwake(c => c.DontDestroyOnLoad(c.gameObject)));
                    o.Add(new Listener(log));
                }
            })
            .Add("B", _ => { });
        var e = Kit.Boot(scenes, "A");
        e.Scenes.LoadScene("B");
        e.Frames(1);
        Assert.Equal(["X heard"], log);
    }

    [Fact]
    public void Loading_a_scene_that_does_not_exist_is_a_clear_error()
    {
        var e = Kit.Boot(new CodeScenes().Add("A", _ => { }), "A");
        // The request itself is outside the Throws check: the unknown name is reported by the
        // frame that carries out the load.
        e.Scenes.LoadScene("Nowhere");
        var ex = Assert.Throws<GameException>(() => e.Frames(1));
        Assert.Contains("\"Nowhere\"", ex.Message);
    }

    [Theory]
    [InlineData(Asker.FirstSceneStart)]
    [InlineData(Asker.LaterSceneStart)]
    [InlineData(Asker.Notice)]
    public void A_request_made_during_a_load_waits_for_the_next_frame(Asker asker)
    {
        var scenes = new CodeScenes()
            .Add("Idle", e =>
            {
                if (asker != Asker.Notice) return;
                var keeper = e.CreateObject("Keeper");
                keeper.Add(new OnAwake(c => c.DontDestroyOnLoad(c.gameObject)));
                // Answers the notice for Chain only, so the notice for End does not ask for
                // another load.
                keeper.Add(new OnStart(c => c.engine.Scenes.Subscribe(c, n => { if (n == "Chain") c.engine.Scenes.LoadScene("End"); })));
            })
            .Add("Chain", e =>
            {
                if (asker != Asker.Notice) e.CreateObject("Go").Add(new OnStart(c => c.engine.Scenes.LoadScene("End")));
            })
            .Add("End", _ => { });
        var e = Kit.NewEngine(scenes);
        var loads = new List<(string, long)>();
        // Hooked up before the first scene is set, so that Chain is recorded even when it is the
        // initial scene.
        e.Scenes.loaded += n => loads.Add((n, e.Time.frameCount));
        if (asker == Asker.FirstSceneStart)
        {
            e.Scenes.SetInitialScene("Chain");
        }
        else
        {
            e.Scenes.SetInitialScene("Idle");
            // Lets Idle load and its keeper start, and so subscribe, before Chain is asked for.
            e.Frames(1);
            e.Scenes.LoadScene("Chain");
        }
        // Read before stepping, this is the number the next frame's load reports: Chain comes at f
        // and End at f + 1.
        long f = e.Time.frameCount;
        e.Frames(1);
        Assert.Equal("Chain", e.Scenes.activeSceneName);
        // The request for End was made while Chain was loading and is still waiting after that
        // frame.
        Assert.Equal(1, e.Scenes.PendingRequests);
        e.Frames(1);
        Assert.Equal("End", e.Scenes.activeSceneName);
        // Only the last two loads are compared, since two of the three cases go through Idle
        // first.
        Assert.Equal([("Chain", f), ("End", f + 1)], loads.TakeLast(2));
    }
}
