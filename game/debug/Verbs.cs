using System.Globalization;
using System.Numerics;
using Thief.Platform;

namespace Thief.Game;

/// <summary>A verb that cannot do what it says (no such control, a wait that ran out): a script error in script mode.</summary>
public sealed class VerbError(string message) : Exception(message);

/// <summary>
/// What a player (or a script, or a test) does to the running game. The verbs that let time
/// pass are sequences of frames: each item is one frame whose input has just been set, and
/// whoever runs the verb runs that frame before asking for the next (the script runner through
/// its host, the test bench directly). The set-up verbs act on the game's state between
/// frames, as the debug switches do. A failure is a <see cref="VerbError"/> whose message
/// begins with the verb's name.
/// </summary>
public sealed partial class Verbs
{
    public const int DefaultHoldFrames = 6;
    public const int DefaultMaxTaps = 300;
    public const int DefaultMaxFrames = 36000;

    readonly Engine engine;
    readonly List<string> loadsSinceWait = new();
    Vector2 pointer = new(-1, -1);
    Vector2? lastFreeSpot;

    public Verbs(Engine engine)
    {
        this.engine = engine;
        engine.Scenes.loaded += name => loadsSinceWait.Add(name);
    }

    // ---- time and input ----

    /// <summary>N frames with nothing pressed.</summary>
    public IEnumerable<bool> Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return Idle();
    }

    /// <summary>The primary pointer down on a spot that reaches no control, up on the next frame.</summary>
    public IEnumerable<bool> Tap() => Press(() =>
    {
        var spot = lastFreeSpot is { } last && !GameProbe.HitsControl(engine, last) ? last : GameProbe.FreeSpot(engine);
        lastFreeSpot = spot;
        return spot;
    }, 1);

    public IEnumerable<bool> Taps(int n)
    {
        for (int i = 0; i < n; i++)
            foreach (var f in Tap()) yield return f;
    }

    /// <summary>A key held for N frames; it counts as pressed in the first of them.</summary>
    public IEnumerable<bool> Key(Key key, int frames = 1) => Keys(frames, key);

    /// <summary>Keys held together for N frames, pressed in the first of them.</summary>
    public IEnumerable<bool> Keys(int frames, params Key[] keys)
    {
        for (int i = 0; i < frames; i++)
        {
            SetNothing();
            foreach (var key in keys)
                if (i == 0) engine.Input.PressKey(key); else engine.Input.SetKey(key, true);
            yield return true;
        }
    }

    /// <summary>Pad button B held for N frames; the first is a fresh press.</summary>
    public IEnumerable<bool> Pad(Pad button, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            SetNothing();
            if (i == 0) engine.Input.PressPad(button); else engine.Input.SetPad(button, true);
            yield return true;
        }
    }

    /// <summary>The left stick leant to (x, y) for N frames, then let go by the next command.</summary>
    public IEnumerable<bool> Stick(Vector2 lean, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            SetNothing();
            engine.Input.SetStick(lean);
            yield return true;
        }
    }

    /// <summary>Key K pressed for a frame and let go for one, again and again until the battle line or the shown field text box holds TEXT.</summary>
    public IEnumerable<bool> KeyUntil(Key key, string text, int maxPresses = DefaultMaxTaps) =>
        PressUntil("key-until", text, maxPresses, () => Key(key, 1));

    /// <summary>Pad button B pressed for a frame and let go for one, until TEXT shows.</summary>
    public IEnumerable<bool> PadUntil(Pad button, string text, int maxPresses = DefaultMaxTaps) =>
        PressUntil("pad-until", text, maxPresses, () => Pad(button, 1));

    IEnumerable<bool> PressUntil(string verb, string text, int maxPresses, Func<IEnumerable<bool>> press)
    {
        for (int n = 0; !GameProbe.LineShows(engine, text); n++)
        {
            if (n >= maxPresses) throw new VerbError($"{verb}: no line with \"{text}\" after {maxPresses} presses (shown: {ShownLines()})");
            foreach (var f in press()) yield return f;
            foreach (var f in Frames(1)) yield return f;
        }
    }

    /// <summary>Pointer down on the first shown control named NAME, up on the next frame.</summary>
    public IEnumerable<bool> Click(string name) => Press(() => ClickPointOf("click", name), 1);

    /// <summary>The pointer held on that control for N frames, then released.</summary>
    public IEnumerable<bool> Hold(string name, int frames) => Press(() => ClickPointOf("hold", name), frames);

    /// <summary>The pointer held on that object's centre for N frames, then released (1: a click).</summary>
    public IEnumerable<bool> Hold(GameObject control, int frames) => Press(() =>
        EventSystem.ClickPoint(control) ?? throw new VerbError($"hold: \"{control.name}\" is not on screen"), frames);

    /// <summary>
    /// The pointer held on the row labelled " ・ NAME" of a command panel or item list for N
    /// frames, then released: a short press uses the row, a long one shows its description.
    /// A row scrolled out of its list is brought into view first.
    /// </summary>
    public IEnumerable<bool> Command(string name, int frames = DefaultHoldFrames) => Press(() =>
    {
        NeedScene("command");
        var labels = GameProbe.RowLabels(engine, name);
        engine.RunCallback(() => GameProbe.ScrollRowIntoView(labels));
        var row = GameProbe.CommandRow(labels)
            ?? throw new VerbError($"command: no shown row labelled \" ・ {name}\"");
        return EventSystem.ClickPoint(row)!.Value;
    }, frames);

    /// <summary>A click on the Yes (or No) button of the field message window.</summary>
    public IEnumerable<bool> Answer(bool yes) => Press(() =>
    {
        string verb = yes ? "yes" : "no", which = yes ? "Yes" : "No";
        NeedScene(verb);
        var button = yes ? GameProbe.YesButton(engine) : GameProbe.NoButton(engine);
        if (GameProbe.Message(engine) == null) throw new VerbError($"{verb}: there is no \"Message\" window");
        if (button == null) throw new VerbError($"{verb}: the message window has no {which} button");
        if (!button.activeInHierarchy || EventSystem.ClickPoint(button) is not { } p)
            throw new VerbError($"{verb}: the {which} button is not shown");
        return p;
    }, 1);

    public IEnumerable<bool> Yes() => Answer(true);
    public IEnumerable<bool> No() => Answer(false);

    /// <summary>Taps until the battle line or the shown field text box holds TEXT (no tap if it already does).</summary>
    public IEnumerable<bool> TapUntil(string text, int maxTaps = DefaultMaxTaps)
    {
        for (int taps = 0; !GameProbe.LineShows(engine, text); taps++)
        {
            if (taps >= maxTaps) throw new VerbError($"tap-until: no line with \"{text}\" after {maxTaps} taps (shown: {ShownLines()})");
            foreach (var f in Tap()) yield return f;
        }
    }

    /// <summary>Frames without input until the battle line or the shown field text box holds TEXT.</summary>
    public IEnumerable<bool> WaitUntilLine(string text, int maxFrames = DefaultMaxFrames)
    {
        for (int n = 0; !GameProbe.LineShows(engine, text); n++)
        {
            if (n >= maxFrames) throw new VerbError($"wait-until-line: no line with \"{text}\" after {maxFrames} frames (shown: {ShownLines()})");
            yield return Idle();
        }
    }

    /// <summary>Frames without input until the scene NAME has finished loading (since the last wait for a scene).</summary>
    public IEnumerable<bool> WaitUntilScene(string name, int maxFrames = DefaultMaxFrames)
    {
        for (int n = 0; !TakeLoad(name); n++)
        {
            if (n >= maxFrames) throw new VerbError($"wait-until-scene: \"{name}\" has not loaded after {maxFrames} frames (the scene is \"{engine.Scenes.activeSceneName}\")");
            yield return Idle();
        }
    }

    /// <summary>Requests the load of SCENE as the game's own loads do, then runs frames until it has loaded.</summary>
    public IEnumerable<bool> Load(string scene)
    {
        // loads already seen do not count: only the one asked for here
        loadsSinceWait.Clear();
        engine.Scenes.LoadScene(scene);
        for (int n = 0; !TakeLoad(scene); n++)
        {
            if (n >= 60) throw new VerbError($"load: \"{scene}\" has not loaded after {n} frames");
            yield return Idle();
        }
    }

    // ---- input that stays as set: for presses and releases between single frames ----

    /// <summary>Where the pointer is (or goes with the next frame).</summary>
    public Vector2 Pointer => pointer;

    /// <summary>The primary pointer at a point, down or up, from the next frame until changed.</summary>
    public void SetPointer(Vector2 p, bool down)
    {
        pointer = p;
        engine.Input.SetPointer(p, down);
    }

    /// <summary>A key down or up from the next frame until changed.</summary>
    public void SetKey(Key key, bool down) => engine.Input.SetKey(key, down);

    // ---- set-up, between frames ----

    /// <summary>Grants an item (catalogue name or index) exactly as the inventory's gain does.</summary>
    public void Give(string item)
    {
        var items = InventoryFor("give");
        int index = ItemIndex("give", items, item);
        engine.RunCallback(() => items.SetItemData(index));
    }

    /// <summary>Releases an item as the inventory's release does.</summary>
    public void Take(string item)
    {
        var items = InventoryFor("take");
        int index = ItemIndex("take", items, item);
        engine.RunCallback(() => items.ReleaseItemData(index));
    }

    /// <summary>Sets the next-enemy name.</summary>
    public void Enemy(string name)
    {
        var status = PlayerStatusFor("enemy");
        engine.RunCallback(() => status.SetEnemyName(name));
    }

    /// <summary>Sets the thief's hit points, clamped to 0 and the maximum.</summary>
    public void Hp(int hp)
    {
        var record = PlayerStatusFor("hp").playerStatus;
        int target = Math.Clamp(hp, 0, record.maxhp);
        engine.RunCallback(() => record.Sethp(target - record.hp));
    }

    /// <summary>Puts the hero on a cell, at rest.</summary>
    public void Pos(int x, int y)
    {
        var hero = HeroFor("pos");
        var cell = new Vector2(x, y);
        engine.RunCallback(() =>
        {
            var body = hero.GetComponent<Rigidbody2D>();
            if (body != null) body.velocity = Vector2.Zero;
            hero.transform.position = cell;
        });
    }

    /// <summary>Turns the hero as its turn-in-place does.</summary>
    public void Face(PlayerController.RayType dir)
    {
        var hero = HeroFor("face").GetComponent<PlayerController>()!;
        engine.RunCallback(() => hero.ChangeDirection(dir));
    }

    public void PrefInt(string key, int value) => engine.Prefs.SetInt(key, value);
    public void PrefStr(string key, string value) => engine.Prefs.SetString(key, value);
    public void PrefDel(string key) => engine.Prefs.DeleteKey(key);

    /// <summary>The next random draws return these values, in this order.</summary>
    public void Rig(params int[] values) => engine.Random.Rig(values);

    // ---- helpers ----

    ItemStatus InventoryFor(string verb) => GameProbe.Inventory(engine)
        ?? throw new VerbError($"{verb}: no \"Property\" (the inventory) exists in scene \"{engine.Scenes.activeSceneName}\"");

    static VerbError NoPlayer(string verb) => new($"{verb}: no \"Player\" exists");

    PlayerStatus PlayerStatusFor(string verb)
    {
        var player = GameProbe.Player(engine) ?? throw NoPlayer(verb);
        return player.GetComponent<PlayerStatus>() ?? throw new VerbError($"{verb}: \"Player\" has no PlayerStatus");
    }

    /// <summary>The hero object with its movement component.</summary>
    GameObject HeroFor(string verb)
    {
        var player = GameProbe.Player(engine) ?? throw NoPlayer(verb);
        if (player.GetComponent<PlayerController>() == null) throw new VerbError($"{verb}: \"Player\" has no PlayerController");
        return player;
    }

    /// <summary>An item by its index (0 to 90) or by its exact catalogue name.</summary>
    static int ItemIndex(string verb, ItemStatus items, string item)
    {
        if (int.TryParse(item, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            if (n >= ItemDataBase.ItemTotal) throw new VerbError($"{verb}: there is no item {n} (indices are 0 to {ItemDataBase.ItemTotal - 1})");
            return n;
        }
        int index = items.SearchItem(item);
        if (index < 0) throw new VerbError($"{verb}: \"{item}\" is not an item of the catalogue");
        return index;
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
    void NeedScene(string verb)
    {
        if (engine.Scenes.LoadCount == 0)
            throw new VerbError($"{verb}: no scene has loaded yet; let time pass first (for example \"frames 1\")");
    }

    Vector2 ClickPointOf(string verb, string name)
    {
        NeedScene(verb);
        var control = GameProbe.ShownControl(engine, name)
            ?? throw new VerbError($"{verb}: no shown control named \"{name}\" in scene \"{engine.Scenes.activeSceneName}\"");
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

    /// <summary>The point is looked up when the verb runs, not when it is asked for.</summary>
    IEnumerable<bool> Press(Func<Vector2> at, int heldFrames)
    {
        foreach (var f in Press(at(), heldFrames)) yield return f;
    }

    /// <summary>
    /// The pointer held at <paramref name="p"/> for <paramref name="heldFrames"/> frames, then let
    /// go there (or, dragged, at <paramref name="releaseAt"/>).
    /// </summary>
    public IEnumerable<bool> Press(Vector2 p, int heldFrames, Vector2? releaseAt = null)
    {
        pointer = p;
        for (int i = 0; i < heldFrames; i++)
        {
            engine.Input.ReleaseAllKeys();
            engine.Input.SetPointer(p, true);
            yield return true;
        }
        pointer = releaseAt ?? p;
        engine.Input.ReleaseAllKeys();
        engine.Input.SetPointer(pointer, false);
        yield return true;
    }
}
