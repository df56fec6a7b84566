using System.Globalization;
using Thief.Game;
using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>A text box as the scene builds it: its rectangle, font size and line spacing.</summary>
public sealed record TextBox(string name, float width, float height, int fontSize, float lineSpacing)
{
    /// <summary>Lines that fit the box's height: the last one needs only its font size.</summary>
    public int MaxLines => Math.Max(1, (int)Math.Floor((height - fontSize) / (fontSize * lineSpacing) + 1e-4) + 1);

    public static TextBox Of(string name, GameObject? go)
    {
        Assert.True(go != null, $"the text box {name} is missing");
        var text = go!.GetComponent<Text>();
        var rect = go.GetComponent<RectTransform>();
        Assert.True(text != null && rect != null, $"{name} has no text or no rectangle");
        return new TextBox(name, rect!.size.X, rect.size.Y, text!.fontSize, text.lineSpacing);
    }
}

/// <summary>One text the player can read, where it comes from and the box it is shown in.</summary>
public sealed record Readable(string where, string text, TextBox box);

/// <summary>
/// Every text the player can read, gathered from the scenes as built and from the code that
/// makes lines (thefts, finds, questions, the battle's item lines, the result panel, the book).
/// </summary>
public static class ReadableTexts
{
    static readonly string Content = ContentPaths.Find();
    static readonly Lazy<List<Readable>> all = new(Gather);

    public static IReadOnlyList<Readable> All => all.Value;

    static Engine Inspect(string scene)
    {
        var e = SceneChecker.Inspect(Content, TestContent.Registry, scene, out var problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        return e;
    }

    static IEnumerable<GameObject> Tree(Engine e)
    {
        var stack = new Stack<GameObject>(e.Roots.Reverse());
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            yield return go;
            for (int i = go.transform.childCount - 1; i >= 0; i--) stack.Push(go.transform.GetChild(i).gameObject);
        }
    }

    static IEnumerable<GameObject> Below(GameObject root)
    {
        for (int i = 0; i < root.transform.childCount; i++)
        {
            var child = root.transform.GetChild(i).gameObject;
            yield return child;
            foreach (var d in Below(child)) yield return d;
        }
    }

    static string Where(GameObject go, string scene) => $"{go.origin ?? scene} {go.name}";

    /// <summary>The lines a built scene holds and the lines its code makes from them, each with its box.</summary>
    public static IEnumerable<Readable> InScene(Engine e, string scene, TextBox fieldBox, TextBox nameBox)
    {
        foreach (var go in Tree(e))
        {
            foreach (var c in go.GetComponents())
            {
                // written lines: every array of lines a component shows in the field window
                if (c is not BattleBackdrop)
                    foreach (var f in c.GetType().GetFields().Where(f => f.FieldType == typeof(string[])))
                    {
                        var lines = (string[]?)f.GetValue(c) ?? [];
                        for (int i = 0; i < lines.Length; i++)
                            if (!string.IsNullOrEmpty(lines[i]))
                                yield return new($"{Where(go, scene)} {c.GetType().Name}.{f.Name}[{i}]", lines[i], fieldBox);
                    }
                if (c is NPC npc)
                {
                    if (npc.name.Length > 0) yield return new($"{Where(go, scene)} {c.GetType().Name}.name", npc.name, nameBox);
                    if (npc.stealItemName.Length > 0)
                        yield return new($"{Where(go, scene)} theft", "<color=aqua>" + npc.stealItemName + "</color>を盗んだ。", fieldBox);
                }
                var (found, asked) = c switch
                {
                    Treasure t => (t.treasureItemName, null),
                    BuriedTreasure b => (b.treasureItemName, "<color=aqua>" + b.keyItem + "</color>を使用しますか？"),
                    NPC_Errand r => (null, "<color=aqua>" + r.errandItemName + "</color>を渡しますか？"),
                    _ => ((string?)null, (string?)null),
                };
                if (!string.IsNullOrEmpty(found))
                    yield return new($"{Where(go, scene)} find", "<color=aqua>" + found + "</color>を手に入れた。", fieldBox);
                if (asked != null) yield return new($"{Where(go, scene)} question", asked, fieldBox);
                // a text the scene writes into its own box (titles, labels, the stage select)
                if (c is Text text && text.text.Length > 0 && go.GetComponent<RectTransform>() is { } rect)
                    yield return new($"{Where(go, scene)} text", text.text, new TextBox($"{scene} {go.name}", rect.size.X, rect.size.Y, text.fontSize, text.lineSpacing));
            }
        }
    }

    static List<Readable> Gather()
    {
        var list = new List<Readable>();
        var scenes = SceneChecker.SceneNames(Content);
        var field = Inspect("Stage1");
        var fieldBox = TextBox.Of("field text box", field.FindIncludingInactive("Message/Panel/TextWindow/TextBox"));
        var nameBox = TextBox.Of("field name box", field.FindIncludingInactive("Message/Panel/TextWindow/NameBox"));
        var menuInfo = TextBox.Of("field menu description", field.FindIncludingInactive("Property/MenuCanvas/ItemWindow/Information/Text"));
        var battle = Inspect("Battle");
        var battleLine = TextBox.Of("battle line", battle.FindIncludingInactive("Canvas/Information/Text"));
        var battleInfo = TextBox.Of("battle description", battle.FindIncludingInactive("Canvas/Description/Text"));

        foreach (var scene in scenes) list.AddRange(InScene(Inspect(scene), scene, fieldBox, nameBox));

        // the catalogue's descriptions in both windows
        var items = Kit.NewEngine().CreateObject("Catalogue").AddComponent<ItemDataBase>().itemLists;
        for (int i = 0; i < items.Length; i++)
        {
            list.Add(new($"item {i} {items[i].itemName} in the battle", items[i].itemInformation, battleInfo));
            list.Add(new($"item {i} {items[i].itemName} in the field menu", items[i].itemInformation, menuInfo));
        }

        list.AddRange(BattleLines(battleLine, items));
        list.AddRange(EnemyLines(battleLine));
        list.AddRange(ResultAndBook(items));
        list.AddRange(StageSelectLines());
        list.AddRange(WindowsOfTheCode());
        return list;
    }

    /// <summary>The lines of every usable item and of stealing, as each opponent's battle produces them.</summary>
    static IEnumerable<Readable> BattleLines(TextBox box, IReadOnlyList<ItemData> items)
    {
        foreach (var enemy in new[] { "門番", "親分", "試練の竜" })
        {
            for (int n = 0; n < items.Count + 1; n++)
            {
                int command = n == items.Count ? PlayerSkill.StealCommand : n;
                if (command != PlayerSkill.StealCommand && items[command].itemType == ItemDataBase.ItemType.Other) continue;
                // a fresh battle for each command, so no effect of one item colours the next
                var battle = NewBattle(enemy).Find("Battle")!;
                var lines = battle.GetComponent<PlayerSkill>()!.Attack(command) ?? [];
                string label = command == PlayerSkill.StealCommand ? "盗む" : items[command].itemName;
                for (int i = 0; i < lines.Length; i++)
                    if (!string.IsNullOrEmpty(lines[i])) yield return new($"battle against {enemy}, {label} line {i}", lines[i]!, box);
            }
        }
    }

    static Engine NewBattle(string enemy)
    {
        var e = World.From(Content, TestContent.Registry, traced: false).engine;
        e.Scenes.SetInitialScene("Battle");
        e.Frames(1);
        e.Find("Battle")!.GetComponent<BattleController>()!.enemy = enemy;
        return e;
    }

    /// <summary>The opponents' lines: every step of the lesson and every skill of the two bosses.</summary>
    static IEnumerable<Readable> EnemyLines(TextBox box)
    {
        var steps = new (string name, Func<GateKeeperSkill, string?[]> run)[]
        {
            ("Turn0", k => k.Turn0()), ("Turn1", k => k.Turn1()), ("Turn2", k => k.Turn2()), ("Turn3", k => k.Turn3()),
            ("Strike", k => k.Strike()), ("Turn6", k => k.Turn6()),
        };
        foreach (var (name, run) in steps)
        {
            var keeper = NewBattle("門番").Find("Battle")!.GetComponent<GateKeeperSkill>()!;
            var lines = run(keeper);
            for (int i = 0; i < lines.Length; i++)
                if (!string.IsNullOrEmpty(lines[i])) yield return new($"battle against 門番, lesson {name} line {i}", lines[i]!, box);
        }
        foreach (var (enemy, skills) in new[] { ("親分", 8), ("試練の竜", 10) })
            for (int skill = 0; skill < skills; skill++)
            {
                var e = NewBattle(enemy);
                var battle = e.Find("Battle")!;
                // low on hit points, so that every skill is in the draw
                if (enemy == "親分") battle.GetComponent<OyabunStatus>()!.oyabunStatus.Sethp(-200);
                else battle.GetComponent<MaouStatus>()!.maouStatus.Sethp(-270);
                e.Random.Rig(skill);
                var lines = enemy == "親分" ? battle.GetComponent<OyabunSkill>()!.Attack() : battle.GetComponent<MaouSkill>()!.Attack();
                for (int i = 0; i < lines.Length; i++)
                    if (!string.IsNullOrEmpty(lines[i])) yield return new($"battle against {enemy}, skill {skill} line {i}", lines[i]!, box);
            }
    }

    /// <summary>The player's ID and the notices the stage select may tell, all three at once at worst.</summary>
    static IEnumerable<Readable> StageSelectLines()
    {
        var e = Inspect("StageSelect");
        var id = Tree(e).Single(go => go.GetComponent<CreateID>() != null);
        yield return new($"{Where(id, "StageSelect")} player ID", "ID:" + new string('9', 16), TextBox.Of("player ID", id));
        var notice = Tree(e).Single(go => go.GetComponent<Notice>() != null);
        var box = Below(notice).First(go => go.GetComponent<Text>() != null);
        yield return new($"{Where(notice, "StageSelect")} notices", string.Join("\n", Notice.Damaged, Notice.CannotSave, Notice.NoSound), TextBox.Of("notice", box));
    }

    /// <summary>The windows the code builds itself: the settings and the question before quitting.</summary>
    static IEnumerable<Readable> WindowsOfTheCode()
    {
        var e = Kit.NewEngine();
        SettingsWindow.Open(e);
        Question.Ask(e, "Quit", StageSelectMenu.QuitQuestion, () => { });
        foreach (var go in Tree(e))
            if (go.GetComponent<Text>() is { } text && text.text.Length > 0 && go.GetComponent<RectTransform>() is { } rect)
                yield return new($"code window {go.name}", text.text, new TextBox(go.name, rect.size.X, rect.size.Y, text.fontSize, text.lineSpacing));
    }

    static IEnumerable<Readable> ResultAndBook(IReadOnlyList<ItemData> items)
    {
        var ev = Inspect("Event");
        var canvas = ev.FindIncludingInactive("ResultPanel")!.transform.Find("Canvas");
        Assert.True(canvas != null, "the result panel has no Canvas");
        var inv = CultureInfo.InvariantCulture;
        // the longest the counters grow: every gain counts, so three digits
        yield return new("result panel, items collected", "集めたアイテムの数  " + 999.ToString(inv) + "個", TextBox.Of("result line 1", canvas!.TryGetChild(1)?.gameObject));
        yield return new("result panel, stage 1 completion", "アイテムコンプ率  52/52", TextBox.Of("result line 2", canvas.TryGetChild(2)?.gameObject));
        yield return new("result panel, stage 2 completion", "アイテムコンプ率  50/50", TextBox.Of("result line 2", canvas.TryGetChild(2)?.gameObject));

        var field = Inspect("Stage1");
        var book = field.FindIncludingInactive("Property/MenuCanvas/BookWindow/Scroll/Book")!.GetComponent<kore>()!;
        var entry = field.Instantiate(book.itemTemplate!);
        var label = TextBox.Of("book entry", entry.transform.GetChild(0).gameObject);
        for (int i = 0; i < items.Count; i++)
            yield return new($"book entry {i + 1}", " No." + (i + 1) + " " + items[i].itemName, label);
        yield return new("book entry never found", " No.91 ?????", label);
    }
}
