using System.Numerics;
using System.Text.Json;
using Thief.Platform;

namespace Thief.Game.Tests.Battle;

/// <summary>
/// A battle built in code the way the scene file holds it. A small field scene comes first with
/// the objects that survive loads ("AudioController", "Player", "Property", "TimeCanvas"); the
/// test sets the next-enemy name, hit points and items there, then the battle loads, so the
/// battle finds everything as it does after the field's hand-off. "Event", "Stage1" and
/// "StageSelect" exist as empty scenes so the endings can load them.
/// </summary>
sealed class BattleScene
{
    public readonly Engine engine;
    public static readonly Vector2 FreeSpot = new(2, 2);

    public BattleController battle = null!;
    public PlayerSkill skill = null!;
    public GateKeeperSkill gateKeeper = null!;
    public OyabunSkill oyabun = null!;
    public MaouSkill maou = null!;
    public GameObject panel = null!, list = null!, description = null!;
    public GameObject information = null!, status = null!;
    public GameObject maouFigure = null!, oyabunFigure = null!, gateKeeperFigure = null!;
    public Text line = null!, readout = null!;

    public ItemStatus items => engine.FindIncludingInactive("Property")!.GetComponent<ItemStatus>()!;
    public ItemDataBase catalogue => engine.FindIncludingInactive("Property")!.GetComponent<ItemDataBase>()!;
    public PlayerStatus player => engine.FindIncludingInactive("Player")!.GetComponent<PlayerStatus>()!;
    public Status Thief => player.playerStatus;
    public Status Oyabun => battle.oyabunStatus!.oyabunStatus;
    public Status Maou => battle.maouStatus!.maouStatus;
    public Status GateKeeperRecord => battle.gateKeeperStatus!.gateKeeperStatus;

    public readonly World world;

    BattleScene(PreferenceStore? prefs)
    {
        world = World.Game(prefs ?? new PreferenceStore(), seed: 7)
            .Scene("Field", w => BuildField(w.engine))
            .Scene("Battle", w => BuildBattle(w.engine))
            .Scene("Event", _ => { })
            .Scene("Stage1", _ => { })
            .Scene("StageSelect", _ => { });
        engine = world.engine;
        world.Start("Field");
    }

    /// <summary>The battle against <paramref name="enemy"/>, loaded from the field; its first line is showing.</summary>
    public static BattleScene Start(string enemy, params string[] owned) => Start(enemy, 150, owned);

    public static BattleScene Start(string enemy, int hp, params string[] owned)
    {
        var s = new BattleScene(null);
        s.engine.RunCallback(() =>
        {
            s.player.enemyName = enemy;
            s.player.playerStatus.Sethp(hp - 150);
            foreach (var item in owned) s.items.SetItemData(item);
        });
        s.engine.Scenes.LoadScene("Battle");
        // the load, then the frame in which the opening's first line shows
        s.Frame(2);
        return s;
    }

    /// <summary>A battle past its opening: the thief's first turn with the panel shown.</summary>
    public static BattleScene AtCommand(string enemy, params string[] owned) => AtCommand(enemy, 150, owned);

    public static BattleScene AtCommand(string enemy, int hp, params string[] owned)
    {
        var s = Start(enemy, hp, owned);
        s.TapUntilTurn();
        return s;
    }

    static void BuildField(Engine e)
    {
        var audio = e.CreateObject("AudioController");
        audio.AddComponent<AudioSource>();
        var controller = audio.AddComponent<AudioController>();
        for (int i = 0; i < 10; i++) controller.bgm.Add(new AudioClip("bgm/" + i));
        for (int i = 0; i < 43; i++) controller.se.Add(new AudioClip("se/" + i));

        var player = e.CreateObject("Player");
        player.AddComponent<PlayerStatus>();
        player.AddComponent<FlagController>();
        e.DontDestroyOnLoad(player);

        var property = e.CreateObject("Property");
        property.AddComponent<ItemDataBase>();
        property.AddComponent<ItemStatus>();
        e.DontDestroyOnLoad(property);

        var timer = e.CreateObject("TimeCanvas");
        e.DontDestroyOnLoad(timer);
    }

    void BuildBattle(Engine e)
    {
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().size = Engine.ScreenSize;

        maouFigure = Figure(e, canvas, "Maou");
        oyabunFigure = Figure(e, canvas, "Oyabun");
        gateKeeperFigure = Figure(e, canvas, "GateKeeper");

        status = Rect(e, "Status", canvas.transform, 0, 300, 360, 40);
        status.AddComponent<Image>();
        status.AddComponent<CreateStatus>();
        readout = Rect(e, "Text", status.transform, 0, 0, 360, 40).AddComponent<Text>();

        information = Rect(e, "Information", canvas.transform, 0, 340, 360, 60);
        information.AddComponent<Image>();
        line = Rect(e, "Text", information.transform, 0, 0, 360, 60).AddComponent<Text>();

        panel = Rect(e, "Commands", canvas.transform, 0, 400, 360, 120);
        panel.SetActive(false);
        panel.AddComponent<RectMask>();
        var scroll = panel.AddComponent<ScrollRect>();
        var rows = panel.AddComponent<CreateItemButton>();
        rows.itemTemplate = new Prefab("ItemRow", (en, parent) => Row<ItemButton>(en, parent));
        rows.stealCommand = new Prefab("StealRow", (en, parent) => Row<StealCommand>(en, parent));
        rows.itemType = [ItemDataBase.ItemType.Weapon, ItemDataBase.ItemType.Shield, ItemDataBase.ItemType.Item];
        Rect(e, "Back", panel.transform, 0, 0, 360, 120).AddComponent<Image>().color = Color.Clear;
        list = Rect(e, "List", panel.transform, 0, 0, 360, 0);
        list.AddComponent<FlashButton>();
        list.AddComponent<VerticalLayout>();
        scroll.contentRect = list.GetComponent<RectTransform>();

        description = Rect(e, "Description", canvas.transform, 0, 340, 360, 60);
        description.AddComponent<Image>();
        Rect(e, "Text", description.transform, 0, 0, 360, 60).AddComponent<Text>();
        description.SetActive(false);
        rows.infomationWindow = description;

        var go = e.CreateObject("Battle");
        battle = go.AddComponent<BattleController>();
        battle.itemArea = panel;
        battle.maou = maouFigure;
        battle.oyabun = oyabunFigure;
        battle.gateKeeper = gateKeeperFigure;
        skill = go.AddComponent<PlayerSkill>();
        go.AddComponent<GateKeeperStatus>();
        gateKeeper = go.AddComponent<GateKeeperSkill>();
        go.AddComponent<OyabunStatus>();
        oyabun = go.AddComponent<OyabunSkill>();
        go.AddComponent<MaouStatus>();
        maou = go.AddComponent<MaouSkill>();
    }

    static GameObject Figure(Engine e, GameObject canvas, string name)
    {
        var go = Rect(e, name, canvas.transform, 100, 40, 160, 200);
        go.AddComponent<Image>();
        go.SetActive(false);
        return go;
    }

    /// <summary>One row as the templates hold it: highlight image, the pressable row component, its label.</summary>
    static GameObject Row<T>(Engine e, Transform? parent) where T : Component, new()
    {
        var root = Rect(e, "Row", parent, 0, 0, 360, 30);
        root.AddComponent<Image>().color = Color.Clear;
        var button = Rect(e, "Button", root.transform, 0, 0, 360, 30);
        button.AddComponent<Image>().color = Color.Clear;
        button.AddComponent<T>();
        Rect(e, "Label", button.transform, 0, 0, 360, 30).AddComponent<Text>();
        return root;
    }

    static GameObject Rect(Engine e, string name, Transform? parent, float x, float y, float w, float h)
    {
        var go = e.CreateObject(name, parent);
        go.transform.localPosition = new Vector2(x, y);
        go.AddComponent<RectTransform>().size = new Vector2(w, h);
        return go;
    }

    // ---- time and input ----

    /// <summary>Frames with the input as it stands.</summary>
    public void Frame(int n = 1) => world.Step(n);

    /// <summary>The pointer goes down on a spot without controls, and up in the next frame.</summary>
    public void Tap() => world.Tap();

    public void Taps(int n) => world.Taps(n);

    /// <summary>Taps until the line shows a text containing <paramref name="text"/>; returns the taps it took.</summary>
    public int TapUntil(string text, int max = 60) => world.TapUntil(text, max);

    public int TapUntilTurn() => TapUntil("自分のターン");

    /// <summary>The pointer held on the row labelled " ・ NAME" for <paramref name="frames"/> frames, then released.</summary>
    public void Command(string name, int frames = 6) => world.Command(name, frames);

    /// <summary>The pressable child of the row labelled " ・ NAME".</summary>
    public GameObject? RowButton(string name)
    {
        foreach (var row in Rows())
        {
            var button = row.transform.GetChild(0);
            if (button.GetChild(0).gameObject.GetComponent<Text>()!.text == " ・ " + name) return button.gameObject;
        }
        return null;
    }

    public List<GameObject> Rows() => list.transform.Children.Select(t => t.gameObject).Where(g => !g.IsDestroyed).ToList();

    public List<string> Labels() =>
        Rows().Select(r => r.transform.GetChild(0).GetChild(0).gameObject.GetComponent<Text>()!.text).ToList();

    public List<string> RowNames() => Rows().Select(r => r.name).ToList();

    // ---- the trace ----

    /// <summary>What the battle wrote (the bench's loads and saves left out: this kit never read them).</summary>
    public List<JsonElement> Events() => world.trace.Events().Where(o => o.GetProperty("e").GetString() is not ("scene" or "save")).ToList();

    public List<JsonElement> Events(string e) => world.trace.Events(e);

    /// <summary>Every battle line shown, in order.</summary>
    public List<string> Lines() => world.Lines();

    public List<int> Sounds() => world.Sounds();

    public List<int> Music() => world.Music();

    public int Mark => Events().Count;

    /// <summary>The events written since <paramref name="mark"/>, as "e:value" texts (line text, se number, item, …).</summary>
    public List<string> Since(int mark) =>
        Events().Skip(mark).Select(Describe).ToList();

    /// <summary>An event as a short text ("line:…", "se:3"), by the bench's trace reader.</summary>
    public static string Describe(JsonElement o) => TraceReader.Describe(o);

    /// <summary>Runs a piece of test code as an engine callback (so sequences it starts behave as in the game).</summary>
    public void Do(Action a) => world.Do(a);

    public Sequence Run(System.Collections.IEnumerator routine)
    {
        Sequence s = null!;
        Do(() => s = battle.StartSequence(routine));
        return s;
    }
}
