using System.Numerics;
using Thief.Game;
using Thief.Platform;

namespace Thief.App.Script;

/// <summary>
/// Drives the game from a script, one frame at a time: before each frame it carries out the
/// commands that take no time and sets the input of the next frame. The first scene loads
/// with the first frame, so set-up lines at the top (rig, pref-*) act before it.
/// </summary>
public sealed class ScriptRunner : IGameDriver
{
    public const int DefaultHoldFrames = 6;
    public const int DefaultMaxTaps = 300;
    public const int DefaultMaxFrames = 36000;

    readonly Engine engine;
    readonly IReadOnlyList<ScriptCommand> commands;
    readonly TextWriter warnings;
    readonly bool hasWindow;
    readonly IEnumerator<bool> frames;
    readonly List<string> loadsSinceWait = new();
    /// <summary>The script line of every rigged value not yet known to be drawn, in draw order.</summary>
    readonly List<int> rigLines = new();
    IScreen? screen;
    Vector2 pointer = new(-1, -1);
    Vector2? lastFreeSpot;
    bool done;

    /// <summary>The command being carried out (for messages).</summary>
    public ScriptCommand? Current { get; private set; }
    /// <summary>Set when the script stopped on a script error.</summary>
    public ScriptError? Error { get; private set; }
    /// <summary>True once every command has run.</summary>
    public bool Completed { get; private set; }

    public ScriptRunner(Engine engine, IReadOnlyList<ScriptCommand> commands, TextWriter warnings, bool hasWindow)
    {
        this.engine = engine;
        this.commands = commands;
        this.warnings = warnings;
        this.hasWindow = hasWindow;
        engine.Scenes.loaded += name => loadsSinceWait.Add(name);
        engine.Random.onRigOutOfRange = RigOutOfRange;
        frames = Run().GetEnumerator();
    }

    public bool BeforeFrame(Engine e)
    {
        if (done) return false;
        try
        {
            if (frames.MoveNext()) return true;
            Completed = true;
            if (engine.Random.RiggedCount > 0)
                warnings.WriteLine($"script: warning: {engine.Random.RiggedCount} rigged value(s) were never drawn");
        }
        catch (ScriptError error)
        {
            Error = error;
        }
        done = true;
        return false;
    }

    public void AfterFrame(Engine e, IScreen? s) => screen = s;

    /// <summary>Runs the whole script without a window: every frame 1/60 s, as fast as possible.</summary>
    public void RunHeadless() => HeadlessHost.Run(engine, this);

    void RigOutOfRange(int value, int min, int maxExclusive)
    {
        int index = rigLines.Count - engine.Random.RiggedCount - 1;
        int line = index >= 0 && index < rigLines.Count ? rigLines[index] : Current?.Line ?? 0;
        throw new ScriptError(line, $"rig: the value {value} is outside the range of its draw, {min} to {maxExclusive - 1}");
    }

    // ---- the commands, as a sequence of frames ----

    IEnumerable<bool> Run()
    {
        foreach (var c in commands)
        {
            Current = c;
            foreach (var frame in Execute(c)) yield return frame;
        }
        Current = null;
    }

    IEnumerable<bool> Execute(ScriptCommand c)
    {
        switch (c.Name)
        {
            case "frames":
                for (int i = 0; i < c.Int(0); i++) yield return Idle();
                break;
            case "tap":
                foreach (var f in Tap()) yield return f;
                break;
            case "taps":
                for (int i = 0; i < c.Int(0); i++)
                    foreach (var f in Tap()) yield return f;
                break;
            case "key":
            {
                Keys.TryParse(c.Args[0], out var key);
                int n = c.IntOr(1, 1);
                for (int i = 0; i < n; i++)
                {
                    SetNothing();
                    if (i == 0) engine.Input.PressKey(key); else engine.Input.SetKey(key, true);
                    yield return true;
                }
                break;
            }
            case "pad":
            {
                Pads.TryParse(c.Args[0], out var button);
                int n = c.IntOr(1, 1);
                for (int i = 0; i < n; i++)
                {
                    SetNothing();
                    if (i == 0) engine.Input.PressPad(button); else engine.Input.SetPad(button, true);
                    yield return true;
                }
                break;
            }
            case "stick":
            {
                ScriptParser.IsLean(c.Args[0], out var x);
                ScriptParser.IsLean(c.Args[1], out var y);
                int n = c.IntOr(2, 1);
                for (int i = 0; i < n; i++)
                {
                    SetNothing();
                    engine.Input.SetStick(new Vector2(x, y));
                    yield return true;
                }
                break;
            }
            case "click":
                foreach (var f in Press(ClickPointOf(c, c.Args[0]), 1)) yield return f;
                break;
            case "hold":
                foreach (var f in Press(ClickPointOf(c, c.Args[0]), c.Int(1))) yield return f;
                break;
            case "command":
            {
                NeedScene(c);
                // a row scrolled out of its list is brought into view first
                engine.RunCallback(() => GameProbe.ScrollRowIntoView(engine, c.Args[0]));
                var row = GameProbe.CommandRow(engine, c.Args[0])
                    ?? throw new ScriptError(c.Line, $"command: no shown row labelled \" ・ {c.Args[0]}\"");
                foreach (var f in Press(EventSystem.ClickPoint(row)!.Value, c.IntOr(1, DefaultHoldFrames))) yield return f;
                break;
            }
            case "yes":
            case "no":
            {
                var button = c.Name == "yes" ? GameProbe.YesButton(engine) : GameProbe.NoButton(engine);
                string which = c.Name == "yes" ? "Yes" : "No";
                NeedScene(c);
                if (GameProbe.Message(engine) == null) throw new ScriptError(c.Line, $"{c.Name}: there is no \"Message\" window");
                if (button == null) throw new ScriptError(c.Line, $"{c.Name}: the message window has no {which} button");
                if (!button.activeInHierarchy || EventSystem.ClickPoint(button) is not { } p)
                    throw new ScriptError(c.Line, $"{c.Name}: the {which} button is not shown");
                foreach (var f in Press(p, 1)) yield return f;
                break;
            }
            case "tap-until":
            {
                int max = c.IntOr(1, DefaultMaxTaps);
                for (int taps = 0; !GameProbe.LineShows(engine, c.Args[0]); taps++)
                {
                    if (taps >= max) throw new ScriptError(c.Line, $"tap-until: no line with \"{c.Args[0]}\" after {max} taps (shown: {ShownLines()})");
                    foreach (var f in Tap()) yield return f;
                }
                break;
            }
            case "wait-until-line":
            {
                int max = c.IntOr(1, DefaultMaxFrames);
                for (int n = 0; !GameProbe.LineShows(engine, c.Args[0]); n++)
                {
                    if (n >= max) throw new ScriptError(c.Line, $"wait-until-line: no line with \"{c.Args[0]}\" after {max} frames (shown: {ShownLines()})");
                    yield return Idle();
                }
                break;
            }
            case "wait-until-scene":
            {
                int max = c.IntOr(1, DefaultMaxFrames);
                for (int n = 0; !TakeLoad(c.Args[0]); n++)
                {
                    if (n >= max) throw new ScriptError(c.Line, $"wait-until-scene: \"{c.Args[0]}\" has not loaded after {max} frames (the scene is \"{engine.Scenes.activeSceneName}\")");
                    yield return Idle();
                }
                break;
            }
            case "load":
            {
                // loads already seen do not count: only the one asked for here
                loadsSinceWait.Clear();
                engine.Scenes.LoadScene(c.Args[0]);
                for (int n = 0; !TakeLoad(c.Args[0]); n++)
                {
                    if (n >= 60) throw new ScriptError(c.Line, $"load: \"{c.Args[0]}\" has not loaded after {n} frames");
                    yield return Idle();
                }
                break;
            }
            case "screenshot":
                Screenshot(c);
                break;
            default:
                Act(c);
                break;
        }
    }

    /// <summary>Commands that set the game's state directly, between frames.</summary>
    void Act(ScriptCommand c)
    {
        switch (c.Name)
        {
            case "give":
            case "take":
            {
                var items = GameProbe.Inventory(engine)
                    ?? throw new ScriptError(c.Line, $"{c.Name}: no \"Property\" (the inventory) exists in scene \"{engine.Scenes.activeSceneName}\"");
                int index = ItemIndex(c, items, c.Args[0]);
                engine.RunCallback(() =>
                {
                    if (c.Name == "give") items.SetItemData(index);
                    else items.ReleaseItemData(index);
                });
                break;
            }
            case "enemy":
                engine.RunCallback(() => PlayerStatusOf(c).SetEnemyName(c.Args[0]));
                break;
            case "hp":
            {
                var record = PlayerStatusOf(c).playerStatus;
                int target = Math.Clamp(c.Int(0), 0, record.maxhp);
                engine.RunCallback(() => record.Sethp(target - record.hp));
                break;
            }
            case "pos":
            {
                var hero = HeroOf(c);
                var cell = new Vector2(c.Int(0), c.Int(1));
                engine.RunCallback(() =>
                {
                    var body = hero.GetComponent<Rigidbody2D>();
                    if (body != null) body.velocity = Vector2.Zero;
                    hero.transform.position = cell;
                });
                break;
            }
            case "face":
            {
                var hero = HeroOf(c).GetComponent<PlayerController>()!;
                var dir = (PlayerController.RayType)ScriptParser.DirectionOf(c.Args[0]);
                engine.RunCallback(() => hero.ChangeDirection(dir));
                break;
            }
            case "pref-int":
                engine.Prefs.SetInt(c.Args[0], c.Int(1));
                break;
            case "pref-str":
                engine.Prefs.SetString(c.Args[0], c.Args[1]);
                break;
            case "pref-del":
                engine.Prefs.DeleteKey(c.Args[0]);
                break;
            case "rig":
            {
                var values = new int[c.Args.Count];
                for (int i = 0; i < values.Length; i++) values[i] = c.Int(i);
                // values still waiting from earlier rig lines keep their lines
                rigLines.RemoveRange(0, rigLines.Count - engine.Random.RiggedCount);
                foreach (var _ in values) rigLines.Add(c.Line);
                engine.Random.Rig(values);
                break;
            }
            default:
                throw new ScriptError(c.Line, $"unknown command \"{c.Name}\"");
        }
    }

    static ScriptError NoPlayer(ScriptCommand c) => new(c.Line, $"{c.Name}: no \"Player\" exists");

    PlayerStatus PlayerStatusOf(ScriptCommand c)
    {
        var player = GameProbe.Player(engine) ?? throw NoPlayer(c);
        return player.GetComponent<PlayerStatus>() ?? throw new ScriptError(c.Line, $"{c.Name}: \"Player\" has no PlayerStatus");
    }

    /// <summary>The hero object with its movement component.</summary>
    GameObject HeroOf(ScriptCommand c)
    {
        var player = GameProbe.Player(engine) ?? throw NoPlayer(c);
        if (player.GetComponent<PlayerController>() == null) throw new ScriptError(c.Line, $"{c.Name}: \"Player\" has no PlayerController");
        return player;
    }

    /// <summary>An item by its index (0 to 90) or by its exact catalogue name.</summary>
    static int ItemIndex(ScriptCommand c, ItemStatus items, string item)
    {
        if (int.TryParse(item, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
        {
            if (n >= ItemDataBase.ItemTotal) throw new ScriptError(c.Line, $"{c.Name}: there is no item {n} (indices are 0 to {ItemDataBase.ItemTotal - 1})");
            return n;
        }
        int index = items.SearchItem(item);
        if (index < 0) throw new ScriptError(c.Line, $"{c.Name}: \"{item}\" is not an item of the catalogue");
        return index;
    }

    void Screenshot(ScriptCommand c)
    {
        var path = c.Args[0];
        if (!hasWindow)
        {
            warnings.WriteLine($"script:{c.Line}: warning: screenshot {path} skipped: there is no window (headless)");
            return;
        }
        if (screen == null)
        {
            warnings.WriteLine($"script:{c.Line}: warning: screenshot {path} skipped: nothing has been drawn yet");
            return;
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        screen.SaveScreenshot(path);
    }

    /// <summary>True (and forgotten) if NAME has finished loading since the last wait for a scene.</summary>
    bool TakeLoad(string name)
    {
        int i = loadsSinceWait.IndexOf(name);
        if (i < 0) return false;
        loadsSinceWait.RemoveRange(0, i + 1);
        return true;
    }

    string ShownLines()
    {
        var battle = GameProbe.ShownBattleLine(engine)?.text;
        var field = GameProbe.ShownFieldText(engine)?.text;
        var parts = new List<string>();
        if (!string.IsNullOrEmpty(battle)) parts.Add("battle \"" + battle + "\"");
        if (!string.IsNullOrEmpty(field)) parts.Add("field \"" + field + "\"");
        return parts.Count == 0 ? "nothing" : string.Join(", ", parts);
    }

    /// <summary>Nothing can be pressed before the first scene exists: it loads in the first frame.</summary>
    void NeedScene(ScriptCommand c)
    {
        if (engine.Scenes.LoadCount == 0)
            throw new ScriptError(c.Line, $"{c.Name}: no scene has loaded yet; let time pass first (for example \"frames 1\")");
    }

    Vector2 ClickPointOf(ScriptCommand c, string name)
    {
        NeedScene(c);
        var control = GameProbe.ShownControl(engine, name)
            ?? throw new ScriptError(c.Line, $"{c.Name}: no shown control named \"{name}\" in scene \"{engine.Scenes.activeSceneName}\"");
        return EventSystem.ClickPoint(control)!.Value;
    }

    // ---- input of one frame ----

    void SetNothing()
    {
        engine.Input.ReleaseAllKeys();
        engine.Input.SetPointer(pointer, false);
    }

    bool Idle()
    {
        SetNothing();
        return true;
    }

    /// <summary>Pointer down on a spot that reaches no control, up on the next frame.</summary>
    IEnumerable<bool> Tap()
    {
        var spot = lastFreeSpot is { } last && !GameProbe.HitsControl(engine, last) ? last : GameProbe.FreeSpot(engine);
        lastFreeSpot = spot;
        return Press(spot, 1);
    }

    /// <summary>The pointer held at <paramref name="p"/> for <paramref name="heldFrames"/> frames, then let go.</summary>
    IEnumerable<bool> Press(Vector2 p, int heldFrames)
    {
        pointer = p;
        for (int i = 0; i < heldFrames; i++)
        {
            engine.Input.ReleaseAllKeys();
            engine.Input.SetPointer(p, true);
            yield return true;
        }
        engine.Input.ReleaseAllKeys();
        engine.Input.SetPointer(p, false);
        yield return true;
    }
}

/// <summary>The host without a window: frames of exactly 1/60 s, one after another, as fast as possible.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60;

    public static void Run(Engine engine, IGameDriver driver)
    {
        while (driver.BeforeFrame(engine))
        {
            engine.RunFrame(FrameTime);
            driver.AfterFrame(engine, null);
        }
    }
}
