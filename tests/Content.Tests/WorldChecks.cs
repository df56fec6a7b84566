/*
 * Checks the real scenes of the game against rules about items, quests, exits, routes and the
 * objects a map must hold. Scene builds a scene once by name and keeps it in a cache shared by the
 * tests, so they may read an engine from it but must not change it. MapsOf follows the exits from
 * Stage1 or Stage2 to find the maps of a stage, and FieldScenes feeds these names to the theories.
 * Positions are rounded to whole cells by Cell, and helpers such as Solid, OnMap and Walkable
 * answer questions about those cells. The last test runs a live engine of its own instead.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Thief.Game;
using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>
/// The game's own rules for the world content: the scenes are built without lifecycle and
/// looked at as data (items, exits, routes, the surviving objects every map brings along).
/// </summary>
public partial class WorldChecks
{
    static readonly string Content = ContentPaths.Find();

    /// <summary>The twenty stage-1 items the stage-2 completion counts as well.</summary>
    static readonly int[] StageOneInStageTwo = [0, 5, 6, 7, 10, 11, 12, 15, 17, 18, 25, 31, 34, 36, 37, 38, 43, 46, 50, 51];

    /// <summary>Scenes the code itself loads by name (the battle, the story and the stage hand-offs).</summary>
    static readonly string[] LoadedByCode = ["StageSelect", "Tutorial", "Stage1", "StartStage2", "Stage2", "Event", "Battle"];

    /// <summary>
    /// Item names by item number: the position in this array is the number that the completion
    /// tests count with, so the order of the database list matters.
    /// </summary>
    static readonly string[] Catalogue = MakeCatalogue();

    /// <summary>
    /// Adds the item database to a bare engine and reads its list from there, so the names come
    /// from the game's own code and not from a second list kept by hand.
    /// </summary>
    static string[] MakeCatalogue()
    {
        var e = Kit.NewEngine();
        var db = e.CreateObject("Catalogue").AddComponent<ItemDataBase>();
        return db.itemLists.Select(i => i.itemName).ToArray();
    }

    /// <summary>
    /// Gives -1 for a name that isn't in the catalogue, which is how an unknown item is recognised.
    /// </summary>
    static int Index(string item) => Array.IndexOf(Catalogue, item);

    /// <summary>
    /// Scenes already built, by name. Guarded by gate, since tests may ask for scenes from several
    /// threads.
    /// </summary>
    static readonly Dictionary<string, Engine> built = new();
    static readonly object gate = new();

    /// <summary>
    /// Gives the shared, built scene, or fails the calling test with the scene's problems. As the
    /// assertion throws before the scene is stored, a broken scene never enters the cache and fails
    /// again for the next test that asks for it.
    /// </summary>
    static Engine Scene(string name)
    {
        // The lock is held through the build and not just the lookup, so two tests asking for the
        // same scene at once don't build it twice.
        lock (gate)
        {
            if (built.TryGetValue(name, out var e)) return e;
            e = SceneChecker.Inspect(Content, TestContent.Registry, name, out var problems);
            Assert.True(problems.Count == 0, string.Join("\n", problems));
            return built[name] = e;
        }
    }

    static IEnumerable<GameObject> All(Engine e) => TestContent.Objects(e);

    /// <summary>
    /// Also finds components through a base type: asking for NPC brings in traders, keepers and
    /// errand givers, which several tests then tell apart by type.
    /// </summary>
    static IEnumerable<T> AllOf<T>(Engine e) where T : class => All(e).SelectMany(go => go.GetComponents<T>());

    /// <summary>
    /// Rounds to the nearest cell, so (2.4, -3.6) becomes (2, -4). An exact half goes to the even
    /// neighbour, as MathF.Round does by default: 0.5 gives 0 and 1.5 gives 2. Tests that insist on
    /// whole cells compare the result with the position they started from.
    /// </summary>
    static (int x, int y) Cell(Vector2 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));

    /// <summary>The field maps of a stage: every scene its exits lead to, from the stage's first map.</summary>
    static List<string> MapsOf(string first)
    {
        // Names without a scene file are left out here so that the walk can go on;
        // Every_scene_an_exit_or_the_code_loads_exists reports them. If the first map itself is
        // missing, the result is empty.
        var known = SceneChecker.SceneNames(Content);
        var maps = new List<string>();
        if (known.Contains(first)) maps.Add(first);
        // The list is result and queue in one: maps added inside the loop lengthen it and are
        // visited in turn. The Contains test keeps maps that lead back to each other from running
        // on for ever.
        for (int i = 0; i < maps.Count; i++)
        {
            var e = Scene(maps[i]);
            var next = AllOf<Stair>(e).Select(s => s.sceneName).Concat(AllOf<Entrance>(e).Select(d => d.sceneName));
            foreach (var n in next) if (!maps.Contains(n) && known.Contains(n)) maps.Add(n);
        }
        return maps;
    }

    /// <summary>
    /// Lazy because MapsOf needs the cache and its lock: the walk starts on first use, when the
    /// static fields have been set, and its result is then shared by the tests.
    /// </summary>
    static readonly Lazy<List<string>> StageOneMaps = new(() => MapsOf("Stage1"));
    static readonly Lazy<List<string>> StageTwoMaps = new(() => MapsOf("Stage2"));

    /// <summary>
    /// Tutorial and StartStage2 are added by name because the walks begin at Stage1 and Stage2.
    /// Distinct drops a scene that was reached more than once, so that no theory runs twice for it.
    /// </summary>
    static IEnumerable<string> FieldScenes() =>
        new[] { "Tutorial", "StartStage2" }.Where(SceneChecker.SceneNames(Content).Contains)
            .Concat(StageOneMaps.Value).Concat(StageTwoMaps.Value).Distinct();

    public static TheoryData<string> FieldSceneNames()
    {
        var d = new TheoryData<string>();
        foreach (var s in FieldScenes()) d.Add(s);
        return d;
    }

    // ---- items ----

    /// <summary>Every item name a component of the scene holds, with where it came from.</summary>
    static IEnumerable<(string item, string where)> ItemNames(Engine e)
    {
        foreach (var go in All(e))
        {
            foreach (var c in go.GetComponents())
            {
                // The first matching case wins, so the special townsmen stand before plain NPC;
                // otherwise a trader would give just the item he can be robbed of. A door's key
                // counts only while the door is locked.
                IEnumerable<string?> names = c switch
                {
                    NPC_Trade t => [t.stealItemName, t.tradeItemName1, t.tradeItemName2],
                    NPC_Keeper k => [k.stealItemName, k.giveItemName],
                    NPC_Errand r => [r.stealItemName, r.errandItemName, r.ClearItemName],
                    NPC n => [n.stealItemName],
                    LockedTreasure l => [l.treasureItemName, l.keyName],
                    Treasure t => [t.treasureItemName],
                    BuriedTreasure b => [b.keyItem, b.treasureItemName],
                    Entrance d => [d.lockDoor ? d.keyName : null],
                    _ => [],
                };
                // An empty or missing name means that there is no item in that place, so it is
                // passed over and not looked up.
                foreach (var n in names) if (!string.IsNullOrEmpty(n)) yield return (n, $"{go.origin} {c.GetType().Name}");
                // Spoken lines are searched as well: an item name coloured aqua in a text has to
                // match the catalogue just like one in a field.
                foreach (var line in Lines(c))
                    foreach (Match m in Aqua().Matches(line)) yield return (m.Groups[1].Value, $"{go.origin} {c.GetType().Name} line \"{line}\"");
            }
        }
    }

    /// <summary>
    /// Reads the public string array fields by reflection, so a component that gains another array
    /// of lines is covered without a change here. Null arrays and null entries are dropped, because
    /// the pattern can't be run on null.
    /// </summary>
    static IEnumerable<string> Lines(Component c) =>
        c.GetType().GetFields().Where(f => f.FieldType == typeof(string[]))
            .SelectMany(f => (string[]?)f.GetValue(c) ?? []).Where(l => l != null);

    /// <summary>
    /// The lazy group stops at the nearest closing tag, so a line with two coloured names gives two
    /// matches and not one long one.
    /// </summary>
    [GeneratedRegex("<color=aqua>(.*?)</color>")]
    private static partial Regex Aqua();

    [Theory]
    [MemberData(nameof(FieldSceneNames))]
    public void Every_item_a_scene_names_is_in_the_catalogue(string scene)
    {
        var unknown = ItemNames(Scene(scene)).Where(n => Index(n.item) < 0).Select(n => $"{n.where}: '{n.item}'").ToList();
        Assert.True(unknown.Count == 0, string.Join("\n", unknown));
    }

    [Fact]
    public void Every_stage_one_item_can_be_obtained_in_the_stage_one_maps()
    {
        var got = Obtainable(StageOneMaps.Value);
        // The first 52 catalogue entries, numbers 0 to 51, are the items of stage one.
        var missing = Enumerable.Range(0, 52).Where(i => !got.Contains(Catalogue[i])).Select(i => $"{i} {Catalogue[i]}").ToList();
        Assert.True(missing.Count == 0, "not obtainable: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_item_the_stage_two_completion_counts_can_be_obtained_in_the_stage_two_maps()
    {
        Assert.NotEmpty(StageTwoMaps.Value);
        var got = Obtainable(StageTwoMaps.Value);
        // Range takes a start and a count, so this is 52 to 81, followed by the twenty earlier
        // items that count again.
        var counted = Enumerable.Range(52, 30).Concat(StageOneInStageTwo);
        var missing = counted.Where(i => !got.Contains(Catalogue[i])).Select(i => $"{i} {Catalogue[i]}").ToList();
        Assert.True(missing.Count == 0, "not obtainable: " + string.Join(", ", missing));
    }

    /// <summary>
    /// What a run through these maps can get: thefts, finds and errand items at once; trades,
    /// keepers, locked chests and doors and the dig once what they take can be had; errand
    /// rewards once a deal of their quest number can be made; the way past the pyramid's door
    /// once the tablet can be had. Repeated until nothing new comes.
    /// </summary>
    static HashSet<string> Obtainable(List<string> maps)
    {
        var have = new HashSet<string>();
        // Maps that can be entered so far. It begins with the stage's first map and grows as exits
        // open, so an item behind a locked door doesn't count until its key can be had.
        var open = maps.Count > 0 ? new HashSet<string> { maps[0] } : [];
        // Quest numbers for which a deal could be made; errand rewards wait for them.
        var quests = new HashSet<int>();
        bool grew = true;
        // Only a new item asks for another round. The three sets never shrink and can hold no more
        // than the maps offer, so the rounds come to an end.
        void Add(string item) { if (!string.IsNullOrEmpty(item) && have.Add(item)) grew = true; }
        while (grew)
        {
            grew = false;
            // Loops over a copy, because exits found below add to the set, and changing a set
            // while it is being enumerated can throw.
            foreach (var map in open.ToList())
            {
                var e = Scene(map);
                foreach (var go in All(e))
                {
                    foreach (var c in go.GetComponents())
                    {
                        switch (c)
                        {
                            case NPC_Trade t:
                                Add(t.stealItemName);
                                // A trade gives its item and closes its quest at once. When the
                                // wanted item is found only later in the round, the trade is
                                // missed this time, but that find sets grew and the next round
                                // makes it.
                                if (have.Contains(t.tradeItemName1)) { Add(t.tradeItemName2); if (quests.Add(t.questNum)) grew = true; }
                                break;
                            case NPC_Keeper k:
                                Add(k.stealItemName);
                                // A keeper hands nothing over in this count; paying him only makes
                                // the deal of his quest number.
                                if (have.Contains(k.giveItemName) && quests.Add(k.questNum)) grew = true;
                                break;
                            case NPC_Errand r:
                                Add(r.stealItemName);
                                Add(r.errandItemName);
                                // Deals may carry number 0 and then enter the set too, so the test
                                // for 0 keeps an errand without a quest from being rewarded by one
                                // of them.
                                if (r.questNum != 0 && quests.Contains(r.questNum)) Add(r.ClearItemName);
                                break;
                            case NPC_Steal s:
                                Add(s.stealItemName);
                                break;
                            case LockedTreasure l:
                                if (have.Contains(l.keyName)) Add(l.treasureItemName);
                                break;
                            case Treasure t:
                                Add(t.treasureItemName);
                                break;
                            case BuriedTreasure b:
                                if (have.Contains(b.keyItem)) Add(b.treasureItemName);
                                break;
                        }
                    }
                }
                // An exit opens its target when it needs nothing or its item can be had. Targets
                // outside the given maps are ignored, so nothing from another stage is counted.
                foreach (var (to, needs) in Exits(e))
                    if ((needs == null || have.Contains(needs)) && maps.Contains(to) && open.Add(to)) grew = true;
            }
        }
        return have;
    }

    /// <summary>Each exit of a map with the item it needs, if any: a locked door's key, the tablet beyond the pyramid's door.</summary>
    static IEnumerable<(string to, string? needs)> Exits(Engine e)
    {
        // Find sees active objects only, so the second lookup covers a door that is switched off.
        var door = e.Find("S2_Map2-2/Door") ?? e.FindIncludingInactive("S2_Map2-2/Door");
        // The rule about the tablet holds just for a map that has both this door and a pedestal;
        // in other maps the stairs are free.
        bool sealedMap = door != null && AllOf<Pyramid>(e).Any();
        // Stairs higher up than the door lie behind it and need the tablet, and those at its
        // height or below don't. With the door at y 7, stairs at y 9 are sealed and stairs at y 0
        // are open.
        foreach (var s in AllOf<Stair>(e))
            yield return (s.sceneName, sealedMap && s.transform.position.Y > door!.transform.position.Y ? "石板" : null);
        foreach (var d in AllOf<Entrance>(e))
            yield return (d.sceneName, d.lockDoor ? d.keyName : null);
    }

    /// <summary>
    /// Gives the scene behind the first locked door that takes this key, or null when there is
    /// none, so an expected scene name fails for a missing door as well as for a wrong one.
    /// </summary>
    static string? DoorKeyedBy(IEnumerable<Engine> maps, string key) =>
        maps.SelectMany(AllOf<Entrance>).Where(d => d.lockDoor && d.keyName == key).Select(d => d.sceneName).FirstOrDefault();

    static int ChestsKeyedBy(IEnumerable<Engine> maps, string key) => maps.SelectMany(AllOf<LockedTreasure>).Count(l => l.keyName == key);

    [Fact]
    public void Stage_one_key_items_open_what_their_descriptions_promise()
    {
        var s1 = StageOneMaps.Value.Select(Scene).ToList();
        Assert.Equal("S1_Warehouse", DoorKeyedBy(s1, "倉庫のカギ"));
        Assert.Equal("S1_Mansion", DoorKeyedBy(s1, "豪華なカギ"));
        Assert.Equal("S1_House", DoorKeyedBy(s1, "民家のカギ"));
        // the old key with a fish on it opens the fisherman's chest
        Assert.Equal(1, ChestsKeyedBy(s1, "古びたカギ"));
        // Together with the count over the whole stage this pins the chest down: one in stage one,
        // and that one is in the shed.
        Assert.Equal(1, ChestsKeyedBy([Scene("S1_Shed")], "古びたカギ"));
        // the other quest objects of stage one are taken by someone
        foreach (var item in new[] { "おいしそうなパン", "金貨", "太い骨" })
            Assert.True(Takers(s1).Contains(item), $"nobody in stage 1 takes {item}");
    }

    [Fact]
    public void Stage_two_key_items_open_what_their_descriptions_promise()
    {
        var s2 = StageTwoMaps.Value.Select(Scene).ToList();
        Assert.NotEmpty(s2);
        // one chest key, used up by its one lock
        Assert.Equal(1, ChestsKeyedBy(s2, "宝箱のカギ"));
        foreach (var item in new[] { "分厚い本", "高級ワイン" })
            Assert.True(Takers(s2).Contains(item), $"nobody in stage 2 takes {item}");
        // Single fails unless the stage has exactly one dig spot, and returns it for the check of
        // its tool and treasure.
        var dig = Assert.Single(s2.SelectMany(AllOf<BuriedTreasure>));
        Assert.Equal(("金のスコップ", "太陽の盾"), (dig.keyItem, dig.treasureItemName));
        Assert.Contains(s2.SelectMany(AllOf<NPC_Errand>), r => r.ClearItemName == "宝のメモ");
    }

    /// <summary>
    /// The items somebody accepts: what a trader wants in exchange and what a keeper wants to be
    /// given. What they hand out or can be robbed of is not included.
    /// </summary>
    static HashSet<string> Takers(IEnumerable<Engine> maps) =>
        maps.SelectMany(e => AllOf<NPC_Trade>(e).Select(t => t.tradeItemName1).Concat(AllOf<NPC_Keeper>(e).Select(k => k.giveItemName))).ToHashSet();

    [Fact]
    public void Every_quest_number_joins_an_errand_to_a_deal()
    {
        // The stages are checked apart, so the same quest number may be used in both without
        // clashing.
        foreach (var maps in new[] { StageOneMaps.Value, StageTwoMaps.Value })
        {
            var engines = maps.Select(Scene).ToList();
            // Number 0 marks a deal that belongs to no quest, so it needs no errand.
            var deals = engines.SelectMany(e => AllOf<NPC_Trade>(e).Select(t => t.questNum).Concat(AllOf<NPC_Keeper>(e).Select(k => k.questNum)))
                .Where(q => q != 0).ToList();
            var errands = engines.SelectMany(AllOf<NPC_Errand>).ToList();
            foreach (var r in errands)
            {
                Assert.InRange(r.questNum, 1, 9);
                Assert.True(deals.Contains(r.questNum), $"{r.gameObject.origin}: no deal sets quest {r.questNum}");
                // The errand itself satisfies the condition, so exactly one match means that no
                // other errand in the stage shares its number.
                Assert.Single(errands, o => o.questNum == r.questNum);
            }
            // The opposite direction: a deal with a number must have an errand waiting for it.
            Assert.All(deals, q => Assert.Contains(errands, r => r.questNum == q));
        }
    }

    // ---- exits ----

    [Fact]
    public void Every_scene_an_exit_or_the_code_loads_exists()
    {
        var scenes = SceneChecker.SceneNames(Content);
        // No exit leads to some of these scenes, since code loads them by name, so they are
        // checked separately from the exits.
        var missing = LoadedByCode.Where(n => !scenes.Contains(n)).ToList();
        foreach (var s in FieldScenes())
        {
            var e = Scene(s);
            missing.AddRange(AllOf<Stair>(e).Select(x => x.sceneName).Concat(AllOf<Entrance>(e).Select(d => d.sceneName))
                .Where(n => !scenes.Contains(n)).Select(n => $"{s} → {n}"));
        }
        Assert.True(missing.Count == 0, "missing scenes: " + string.Join(", ", missing.Distinct()));
    }

    [Theory]
    [MemberData(nameof(FieldSceneNames))]
    public void Every_arrival_spot_is_free_ground(string scene)
    {
        var e = Scene(scene);
        var exits = AllOf<Stair>(e).Select(s => (s.sceneName, s.setPos, s.gameObject.origin))
            .Concat(AllOf<Entrance>(e).Select(d => (d.sceneName, d.setPos, d.gameObject.origin)));
        foreach (var (to, spot, origin) in exits)
        {
            var target = Scene(to);
            var cell = Cell(spot);
            // An arrival such as (3.5, 2) fails here. The checks below use the rounded cell and
            // would otherwise judge a spot the hero doesn't stand on.
            Assert.True(spot == new Vector2(cell.x, cell.y), $"{origin}: arrival {spot} is not a whole cell");
            Assert.False(Solid(target, cell), $"{origin}: arrival {cell} in {to} is solid ground");
            Assert.False(StairCells(target).Contains(cell), $"{origin}: arrival {cell} in {to} lies on stairs");
            Assert.False(Occupied(target).ContainsKey(cell), $"{origin}: arrival {cell} in {to} is taken by {Occupied(target).GetValueOrDefault(cell)}");
        }
    }

    /// <summary>
    /// One solid tile map is enough to block a cell, even if another map has open ground there.
    /// </summary>
    static bool Solid(Engine e, (int x, int y) cell) =>
        AllOf<TileMap>(e).Any(m => m.IsSolidAt(new Vector2(cell.x, cell.y)));

    static HashSet<(int, int)> StairCells(Engine e) => AllOf<Stair>(e).Select(s => Cell(s.transform.position)).ToHashSet();

    /// <summary>Cells that bodies stand on from the start: townsmen, containers, doors, dig spots, pedestals.</summary>
    static Dictionary<(int, int), string> Occupied(Engine e)
    {
        // TryAdd keeps the first name when two objects share a cell, which is enough for the
        // message. Walking townsmen are entered at the cell where they begin.
        var cells = new Dictionary<(int, int), string>();
        foreach (var go in All(e))
        {
            if (go.GetComponent<NPCController>() != null || go.GetComponent<Treasure>() != null || go.GetComponent<Entrance>() != null
                || go.GetComponent<BuriedTreasure>() != null || go.GetComponent<Pyramid>() != null)
                cells.TryAdd(Cell(go.transform.position), go.name);
        }
        return cells;
    }

    static bool OnMap(Engine e, (int x, int y) cell) => AllOf<TileMap>(e).Any(m =>
    {
        // The map's origin is its top left cell, and rows count downwards, which is why y is
        // subtracted the other way round. With the origin at (-5, 4) and a size of 10 by 8, cell
        // (4, -3) becomes column 9, row 7 and is inside, while (5, -3) becomes column 10 and is
        // outside.
        var o = m.transform.position + m.origin;
        int cx = (int)MathF.Round(cell.x - o.X), cy = (int)MathF.Round(o.Y - cell.y);
        return cx >= 0 && cy >= 0 && cx < m.width && cy < m.height;
    });

    [Theory]
    [MemberData(nameof(FieldSceneNames))]
    public void No_step_held_through_an_exit_walks_off_the_map(string scene)
    {
        // a held direction starts the next step before the stairs can fire; ground beyond them must stop it
        var e = Scene(scene);
        var open = new List<string>();
        foreach (var s in AllOf<Stair>(e))
        {
            var c = Cell(s.transform.position);
            // The four neighbours suffice, because steps go along one axis at a time. The cell may
            // be solid or free; it just has to belong to a tile map.
            foreach (var n in new[] { (c.x + 1, c.y), (c.x - 1, c.y), (c.x, c.y + 1), (c.x, c.y - 1) })
                if (!OnMap(e, n)) open.Add($"{s.gameObject.origin}: beyond {s.gameObject.name} at {n} there is no ground");
        }
        Assert.True(open.Count == 0, string.Join("\n", open));
    }

    /// <summary>
    /// The order must match the values of the direction enum, because a townsman's direction is
    /// cast to an index into this array: index 2 is LEFT, (-1, 0).
    /// </summary>
    static readonly (int dx, int dy)[] Steps = [(0, 1), (0, -1), (-1, 0), (1, 0)];   // UP, DOWN, LEFT, RIGHT

    /// <summary>
    /// The cells the hero can walk to: from where he starts and from every exit, around solid
    /// ground and whatever stands still. Keepers count as gone: they walk off once paid.
    /// </summary>
    static HashSet<(int, int)> Walkable(Engine e)
    {
        var blocked = new HashSet<(int, int)>();
        foreach (var go in All(e))
        {
            var n = go.GetComponent<NPCController>();
            // A townsman blocks his cell only if he has no route and isn't a keeper. One who walks
            // leaves his cell free again, so he isn't counted as a wall.
            bool standing = n != null && n.movePos.Length == 0 && go.GetComponent<NPC_Keeper>() == null;
            if (standing || go.GetComponent<Treasure>() != null || go.GetComponent<Entrance>() != null || go.GetComponent<Pyramid>() != null)
                blocked.Add(Cell(go.transform.position));
        }
        var start = new List<(int, int)> { Cell(e.Find("Player")!.transform.position) };
        // Stairs are starting points too, since the hero may come in from another map: a part of
        // the map cut off from his own start still counts if an exit lies in it.
        start.AddRange(StairCells(e));
        var seen = new HashSet<(int, int)>();
        var queue = new Queue<(int, int)>();
        // Starting cells are taken as they are, without the tests for blocked or solid ground that
        // the later cells go through.
        foreach (var c in start) if (seen.Add(c)) queue.Enqueue(c);
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            foreach (var (dx, dy) in Steps)
            {
                var next = (x + dx, y + dy);
                // OnMap also keeps the search finite, because open space beyond the tile maps
                // would never end.
                if (seen.Contains(next) || blocked.Contains(next) || !OnMap(e, next) || Solid(e, next)) continue;
                // Marked when queued and not when taken out, so a cell reached from two sides
                // enters the queue once.
                seen.Add(next);
                queue.Enqueue(next);
            }
        }
        return seen;
    }

    [Theory]
    [MemberData(nameof(FieldSceneNames))]
    public void The_hero_can_reach_the_back_of_everyone_he_may_rob_and_the_side_of_every_container(string scene)
    {
        var e = Scene(scene);
        var walk = Walkable(e);
        var problems = new List<string>();
        foreach (var n in AllOf<NPC>(e))
        {
            var ctl = n.GetComponent<NPCController>()!;
            // An errand giver counts only when he carries something to steal. Keepers are left
            // out, as Walkable treats them as gone.
            bool robbable = n is NPC_Steal or NPC_Trade || n is NPC_Errand { stealItemName.Length: > 0 };
            // For a townsman with a route there is no single cell behind him to test, so he is
            // passed over.
            if (!robbable || ctl.movePos.Length > 0) continue;
            var c = Cell(n.transform.position);
            var (dx, dy) = Steps[(int)ctl.direction];
            // The cell behind is the opposite of the facing step: one who stands at (4, 2) and
            // faces UP, (0, 1), is robbed from (4, 1).
            var back = (c.x - dx, c.y - dy);
            if (!walk.Contains(back)) problems.Add($"{n.gameObject.origin}: {n.gameObject.name} faces {ctl.direction}, nobody can stand behind it at {back}");
        }
        foreach (var t in AllOf<Treasure>(e).Select(t => t.gameObject).Concat(AllOf<BuriedTreasure>(e).Select(b => b.gameObject)))
        {
            var c = Cell(t.transform.position);
            // One reachable side is enough. Chests are themselves blocked in Walkable, so the test
            // looks at the cells around them and not at their own.
            if (!Steps.Any(d => walk.Contains((c.x + d.dx, c.y + d.dy)))) problems.Add($"{t.origin}: {t.name} at {c} cannot be reached");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // ---- routes ----

    /// <summary>The cells a townsman stands on over his whole route: legs are walked x first, then y.</summary>
    static List<(int x, int y)> RouteCells(NPCController n, out string? fault)
    {
        fault = null;
        var at = n.transform.position;
        // The list begins with the starting cell, so a townsman who never walks gives exactly one
        // cell; the route test tells walkers from standers by that.
        var cells = new List<(int, int)> { Cell(at) };
        if (at != new Vector2(cells[0].Item1, cells[0].Item2)) fault = $"stands off the grid at {at}";
        var p = cells[0];
        foreach (var leg in n.movePos)
        {
            // A leg of 1.5 is recorded as a fault, and the walk goes on with the part before the
            // point, so the caller still gets cells to check. When there are several faults, the
            // last one is reported.
            if (leg.X != MathF.Round(leg.X) || leg.Y != MathF.Round(leg.Y)) fault = $"leg {leg} is not whole cells";
            int dx = (int)leg.X, dy = (int)leg.Y;
            // Each leg is relative to where the one before ended. From (0, 0), the leg (2, -1)
            // adds (1, 0), (2, 0) and (2, -1).
            for (int i = 0; i < Math.Abs(dx); i++) { p = (p.Item1 + Math.Sign(dx), p.Item2); cells.Add(p); }
            for (int i = 0; i < Math.Abs(dy); i++) { p = (p.Item1, p.Item2 + Math.Sign(dy)); cells.Add(p); }
        }
        // The cells of one round stand for later rounds only if the route ends on the cell where
        // it began.
        if (n.loop && p != cells[0]) fault = "a looping route that does not come back to its start";
        return cells;
    }

    [Theory]
    [MemberData(nameof(FieldSceneNames))]
    public void Routes_are_whole_cells_on_free_ground_clear_of_exits_and_treasures(string scene)
    {
        var e = Scene(scene);
        var stairs = StairCells(e);
        var blocked = new Dictionary<(int, int), string>();
        foreach (var go in All(e))
            if (go.GetComponent<Treasure>() != null || go.GetComponent<Entrance>() != null || go.GetComponent<Stair>() != null || go.GetComponent<Pyramid>() != null)
                blocked.TryAdd(Cell(go.transform.position), go.name);
        var problems = new List<string>();
        var walkers = AllOf<NPCController>(e).ToList();
        // Cells taken by the townsmen looked at so far. Two routes may not share a cell even at
        // different times, since the list knows no timing.
        var claimed = new Dictionary<(int, int), string>();
        foreach (var n in walkers)
        {
            var cells = RouteCells(n, out var fault);
            var who = n.gameObject.origin ?? n.gameObject.name;
            if (fault != null) problems.Add($"{who}: {fault}");
            // one who never walks may stand on his statue or behind his counter
            bool walks = cells.Count > 1;
            // A route may cross itself or go back the way it came; Distinct reports such a cell
            // once.
            foreach (var c in cells.Distinct())
            {
                if (blocked.TryGetValue(c, out var what)) problems.Add($"{who}: route crosses {what} at {c}");
                if (walks && Solid(e, c)) problems.Add($"{who}: route runs into solid ground at {c}");
                // a townsman's body or talk and steal areas resting on stairs would fire them
                foreach (var s in stairs)
                    if (Math.Abs(s.Item1 - c.Item1) + Math.Abs(s.Item2 - c.Item2) <= 1) problems.Add($"{who}: at {c} it reaches the stairs at {s}");
                // The names differ only for another townsman, so one never collides with himself.
                if (claimed.TryGetValue(c, out var other) && other != who) problems.Add($"{who}: shares the cell {c} with {other}");
                claimed[c] = who;
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(FieldSceneNames))]
    public void No_container_or_door_reaches_into_stairs(string scene)
    {
        var e = Scene(scene);
        var problems = new List<string>();
        foreach (var s in AllOf<Stair>(e))
        {
            var sc = Cell(s.transform.position);
            foreach (var go in All(e))
            {
                // Townsmen are left to the route test, the hero may come close to stairs, and
                // objects without a rigid body are not looked at.
                if (go.GetComponent<Rigidbody2D>() == null || go.GetComponent<NPCController>() != null || go.name == "Player") continue;
                var c = Cell(go.transform.position);
                // a container's trigger is larger than its cell and touches the neighbouring cells, corners too
                int reach = go.GetComponent<Treasure>() != null ? 1 : 0;
                // The larger of the two distances counts, so a reach of 1 covers the 3 by 3 block
                // including its corners: a chest at (4, 4) touches stairs at (5, 5). With reach 0
                // only the same cell is a problem.
                if (Math.Abs(c.x - sc.x) <= reach && Math.Abs(c.y - sc.y) <= reach)
                    problems.Add($"{go.origin}: {go.name} at {c} reaches the stairs {s.gameObject.name} at {sc}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // ---- what every map brings along ----

    [Theory]
    [MemberData(nameof(FieldSceneNames))]
    public void Every_field_map_can_be_started_alone(string scene)
    {
        var e = Scene(scene);
        var roots = e.Roots.Select(r => r.name).ToList();
        // Roots keep the order of the file and awake runs in that order, so being first means that
        // the audio controller wakes before the rest.
        Assert.Equal("AudioController", roots[0]);
        foreach (var name in new[] { "Player", "Property", "Message", "SafeArea" }) Assert.Contains(name, roots);
        var hero = e.Find("Player")!;
        Assert.Equal(Layers.Player, hero.layer);
        Assert.Equal("Player", hero.tag);
        var pad = e.Find("Message/DirectionPad");
        Assert.NotNull(pad);
        // Compares the object itself and not just its name: the hero's reference must lead to the
        // pad of this very map.
        Assert.Same(pad, hero.GetComponent<PlayerController>()!.controller);
        Assert.False(Solid(e, Cell(hero.transform.position)), "the hero starts in a wall");
        var camera = Assert.Single(AllOf<Camera>(e));
        Assert.NotNull(camera.GetComponent<FieldCamera>());
        Assert.NotNull(camera.bounds);
    }

    [Theory]
    [InlineData("Stage1")]
    [InlineData("Stage2")]
    public void Every_stage_map_carries_the_stage_clock_with_one_start_value(string stage)
    {
        var maps = MapsOf(stage);
        Assert.NotEmpty(maps);
        // A map without the canvas and a canvas without the timer both give null here, which the
        // next line reports with the map's name before the timers are read.
        var starts = maps.Select(m => (m, timer: Scene(m).Find("TimeCanvas")?.GetComponent<TestTimer>())).ToList();
        Assert.All(starts, s => Assert.True(s.timer != null, $"{s.m} has no stage clock"));
        // Minutes and seconds are joined into seconds, so 3 minutes 30 is 210. One distinct value
        // means that the maps of a stage agree, and the range allows from 1 to 10 minutes.
        var values = starts.Select(s => s.timer!.minute * 60 + s.timer.seconds).Distinct().ToList();
        Assert.Single(values);
        Assert.InRange(values[0], 60, 600);
    }

    [Theory]
    [InlineData("Tutorial")]
    [InlineData("StartStage2")]
    public void The_scenes_before_a_stage_run_no_clock(string scene)
    {
        // The scene must exist first; otherwise a missing file would show up as a build problem
        // instead of a plain answer.
        Assert.Contains(scene, SceneChecker.SceneNames(Content));
        Assert.Null(Scene(scene).Find("TimeCanvas"));
    }

    [Theory]
    [MemberData(nameof(FieldSceneNames))]
    public void Objects_that_keep_their_state_have_names_unique_in_their_map(string scene)
    {
        var e = Scene(scene);
        var kept = e.Roots.Where(r => r.GetComponent<SaveObject>() != null).ToList();
        var twice = kept.GroupBy(r => r.name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, "kept objects sharing a name: " + string.Join(", ", twice));
        // A root that keeps no state may not borrow the name of one that does, so a kept name
        // points to a single root of the map.
        Assert.All(e.Roots.Where(r => r.GetComponent<SaveObject>() == null), r => Assert.DoesNotContain(kept, k => k.name == r.name));
        // everything whose state a visit changes keeps it
        foreach (var go in All(e))
        {
            bool changes = go.GetComponent<Treasure>() != null || go.GetComponent<BuriedTreasure>() != null || go.GetComponent<Pyramid>() != null
                || (go.GetComponent<Entrance>() is { lockDoor: true })
                || go.GetComponent<NPC_Steal>() != null || go.GetComponent<NPC_Trade>() != null || go.GetComponent<NPC_Keeper>() != null
                || go.GetComponent<NPC_Errand>() != null;
            // Tutorial is exempt from this rule, and a door counts only while it is locked,
            // because an open one has no state to lose.
            if (changes && scene != "Tutorial") Assert.True(go.GetComponent<SaveObject>() != null, $"{go.origin}: {go.name} forgets its state on a revisit");
        }
    }

    [Fact]
    public void Every_townsman_who_can_be_robbed_has_somewhere_to_be_robbed_from()
    {
        foreach (var scene in FieldScenes())
        {
            var e = Scene(scene);
            foreach (var n in AllOf<NPC>(e))
            {
                // Keepers count as robbable here, unlike in the test of who can be reached from
                // behind.
                bool robbable = n is NPC_Steal or NPC_Trade or NPC_Keeper || n is NPC_Errand { stealItemName.Length: > 0 };
                var area = n.transform.Find("StealArea");
                // The hint needs the whole chain: a StealArea child that is switched on and an
                // IconArea on it with its flag set and an icon assigned. One missing link makes it
                // false.
                bool hint = area != null && area.gameObject.activeSelf && area.gameObject.GetComponent<IconArea>() is { iconFlag: true, Icon: not null };
                if (robbable) Assert.True(hint, $"{n.gameObject.origin}: robbable but shows no steal hint");
                if (robbable) Assert.False(string.IsNullOrEmpty(n.stealItemName), $"{n.gameObject.origin}: robbable of nothing");
                if (n is NPC_Errand { stealItemName.Length: 0 }) Assert.False(hint, $"{n.gameObject.origin}: shows a steal hint but cannot be robbed");
                // One who has no lines needs no speaker name, except for an NPC_Talk, which must
                // have a name even without them.
                if (n.talk.Length == 0 && n is not NPC_Talk) continue;
                Assert.True(n.name.Length > 0, $"{n.gameObject.origin}: no speaker name");
            }
        }
    }

    // ---- the story's fixed objects ----

    [Fact]
    public void The_tutorial_holds_the_gate_keeper_and_the_four_thieves_with_their_marks()
    {
        var e = Scene("Tutorial");
        Assert.Single(AllOf<GateKeeper>(e));
        for (int i = 1; i <= 4; i++)
        {
            var thief = e.Find("Thief" + i);
            Assert.NotNull(thief);
            Assert.NotNull(thief.GetComponent<Flag>());
            Assert.NotNull(thief.GetComponent<NPC>());
            Assert.NotNull(thief.GetComponent<Rigidbody2D>());
        }
    }

    [Fact]
    public void The_stage_one_gate_keeper_greets_once()
    {
        var keeper = Assert.Single(AllOf<GateKeeper>(Scene("Stage1")));
        Assert.NotEmpty(keeper.talk4);
        Assert.NotEmpty(keeper.talk2);
        Assert.NotNull(keeper.GetComponent<SaveObject>());
        // he stands just above the spot where the hero arrives and turns up to him
        Assert.Equal(new Vector2(0, 1), keeper.transform.position);
        Assert.Equal(new Vector2(0, 0), Scene("Stage1").Find("Player")!.transform.position);
    }

    [Fact]
    public void The_desert_holds_its_story_people_and_the_pyramid()
    {
        var start = Scene("StartStage2");
        var guide = Assert.Single(AllOf<NPC_Event>(start));
        Assert.NotEmpty(guide.talk);
        Assert.NotEmpty(guide.talk2);
        var town = Scene("Stage2");
        // the guide waits at the oasis too: his greeting there lifts the dark panel the edge of the desert left on
        var greeter = Assert.Single(AllOf<NPC_Event>(town));
        Assert.NotNull(greeter.GetComponent<SaveObject>());
        var skip = Assert.Single(AllOf<NPC_Skip>(town));
        Assert.NotEmpty(skip.skip);
        Assert.NotEmpty(skip.wakeUp);
        // Single also demands that exactly one map of the stage holds this object; none or two
        // would fail here, before the door is looked at.
        var hall = StageTwoMaps.Value.Select(Scene).Single(e => e.Find("S2_Map2-2") != null);
        // Find skips inactive objects, so the door must be switched on from the start as well as
        // present.
        var door = hall.Find("S2_Map2-2/Door");
        Assert.NotNull(door);
        Assert.True(door.transform.position.Y > 6.5f, "the door must start above the height where it stops");
        var pedestal = Assert.Single(AllOf<Pyramid>(hall));
        Assert.NotNull(pedestal.GetComponent<SaveObject>());
        Assert.NotNull(pedestal.GetComponent<Rigidbody2D>());
    }

    [Fact]
    public void The_map_camera_follows_the_hero_who_arrived_from_elsewhere()
    {
        // Needs an engine that runs, since following is set up while the game plays. It is a fresh
        // one, because changing scenes would spoil the shared engines in the cache.
        var engine = World.From(Content, TestContent.Registry, traced: false).engine;
        engine.Scenes.SetInitialScene("S1_Bakery");
        engine.Frames(1);
        var hero = engine.Find("Player")!;
        Assert.Same(hero.transform, engine.Find("Camera")!.GetComponent<Camera>()!.follow);
        // The hero of the first map is kept in a variable across the change, so the checks below
        // can tell him from a hero the second map might bring.
        engine.Scenes.LoadScene("S1_Bar");
        engine.Frames(1);
        engine.Frames(1);
        // Exactly one hero may remain after the change.
        Assert.Single(engine.FindAll("Player"));
        // The camera is looked up anew, as the second map has its own, and it must follow the hero
        // who came from the bakery.
        var camera = engine.Find("Camera")!.GetComponent<Camera>()!;
        Assert.Same(hero.transform, camera.follow);
    }
}
