/*
 * Checks the desert maps both one by one and as one connected stage. Scene builds a map once and
 * keeps its engine, and the reading tests query that shared engine through All, ItemNames, Solid
 * and the other helpers, so they must not change it. Most tests gather offending entries as text
 * and assert that the list is empty, which puts the culprits into the failure message. Obtainable
 * works out on paper what a player could gather, while the last test plays a fixed list of steps
 * in a world of its own.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using Thief.Game;
using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>
/// The desert's own rules, read from the scenes as built: items by their catalogue names,
/// the stage-2 collection obtainable along chains a player can follow, exits that lead
/// somewhere walkable, patrols that keep off stairs, doors and containers, and map objects
/// that keep their state for the run.
/// </summary>
public class DesertChecks
{
    /// <summary>
    /// Static fields are set in the order they are written: Content has to stay above Maps, which
    /// reads it, and Catalogue above CompletionSet, which indexes into it.
    /// </summary>
    static readonly string Content = ContentPaths.Find();
    /// <summary>
    /// Built scenes by name, shared by the tests of this class. A test that moved or removed an
    /// object here would change what later tests see.
    /// </summary>
    static readonly ConcurrentDictionary<string, Engine> built = new();

    /// <summary>The stage's maps: "Stage2" and its rooms.</summary>
    static readonly string[] Maps = SceneChecker.SceneNames(Content).Where(n => n == "Stage2" || n.StartsWith("Stage2_")).ToArray();

    public static TheoryData<string> MapNames() => new(Maps);
    /// <summary>
    /// "StartStage2" begins with neither form of name that Maps accepts, so it is added by hand.
    /// Checks that loop over Maps leave the opening scene out.
    /// </summary>
    public static TheoryData<string> AllScenes() => new(Maps.Prepend("StartStage2"));

    /// <summary>
    /// When the checker reports problems, the assertion throws inside the factory and nothing is
    /// stored, so each test that needs the scene fails with the same list instead of reading a
    /// half-good one.
    /// </summary>
    static Engine Scene(string name) => built.GetOrAdd(name, n =>
    {
        var e = SceneChecker.Inspect(Content, TestContent.Registry, n, out var problems);
        Assert.Empty(problems);
        return e;
    });

    static readonly string[] Catalogue = MakeCatalogue();

    /// <summary>
    /// Takes the item names from the database component itself, on a bare engine. Their order
    /// matters as well as their spelling: CompletionSet picks names by index, and the run at the
    /// end looks up collection flags by the same index.
    /// </summary>
    static string[] MakeCatalogue()
    {
        var db = Kit.NewEngine().CreateObject("Property").AddComponent<ItemDataBase>();
        return db.itemLists.Select(d => d.itemName).ToArray();
    }

    /// <summary>What the stage-2 result counts: 52 to 81 and twenty stage-1 items.</summary>
    static readonly string[] CompletionSet =
        Enumerable.Range(52, 30).Concat([0, 5, 6, 7, 10, 11, 12, 15, 17, 18, 25, 31, 34, 36, 37, 38, 43, 46, 50, 51])
            .Select(i => Catalogue[i]).ToArray();

    /// <summary>
    /// Subclasses come along with their base: asking for NPC also yields traders, keepers and
    /// errand givers, which the callers then tell apart with a switch.
    /// </summary>
    static IEnumerable<T> All<T>(Engine e) where T : class =>
        e.AllObjects().SelectMany(o => o.GetComponents<T>());

    /// <summary>
    /// Climbs to the root and joins the names on the way back, so the door below the hall gives
    /// "S2_Map2-2/Door".
    /// </summary>
    static string PathOf(GameObject o) => o.transform.parent == null ? o.name : PathOf(o.transform.parent.gameObject) + "/" + o.name;

    // ---- items ----

    /// <summary>Every item a scene names, with where it names it.</summary>
    static IEnumerable<(string where, string item)> ItemNames(Engine e)
    {
        foreach (var n in All<NPC>(e))
        {
            // The words put after the path are more than labels: two tests below sort items into
            // asked for and given by the endings " wants", " key" and " tool". A new ending counts
            // as given unless those tests learn it.
            var at = PathOf(n.gameObject);
            if (n.stealItemName.Length > 0) yield return (at + " steal", n.stealItemName);
            switch (n)
            {
                case NPC_Trade t:
                    // Unlike the stolen item, these names are passed on even when blank, so a
                    // trader with an unset field reaches the catalogue check.
                    yield return (at + " wants", t.tradeItemName1);
                    yield return (at + " gives", t.tradeItemName2);
                    break;
                case NPC_Keeper k:
                    yield return (at + " wants", k.giveItemName);
                    break;
                case NPC_Errand r:
                    yield return (at + " hands over", r.errandItemName);
                    yield return (at + " rewards", r.ClearItemName);
                    break;
            }
        }
        foreach (var t in All<Treasure>(e))
        {
            if (t.treasureItemName.Length > 0) yield return (PathOf(t.gameObject), t.treasureItemName);
            // A locked chest yields two entries, its contents above and its key here, because
            // LockedTreasure is also a Treasure.
            if (t is LockedTreasure l) yield return (PathOf(t.gameObject) + " key", l.keyName);
        }
        foreach (var b in All<BuriedTreasure>(e))
        {
            yield return (PathOf(b.gameObject) + " tool", b.keyItem);
            yield return (PathOf(b.gameObject), b.treasureItemName);
        }
        foreach (var d in All<Entrance>(e).Where(d => d.lockDoor))
            yield return (PathOf(d.gameObject) + " key", d.keyName);
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Every_item_a_scene_names_is_a_catalogue_name(string scene)
    {
        var unknown = ItemNames(Scene(scene)).Where(x => !Catalogue.Contains(x.item)).Select(x => $"{x.where}: \"{x.item}\"");
        Assert.Empty(unknown);
    }

    /// <summary>
    /// Walks the stage as a player could: from "Stage2" through stairs and doors (a locked
    /// door once its key can be had, the chamber once the tablet can), gathering what every
    /// reachable townsman, container and dig spot can give, until nothing new comes.
    /// </summary>
    static (HashSet<string> items, HashSet<string> scenes) Obtainable()
    {
        // These sets only grow and the scenes name a limited number of things, so the loop below
        // comes to an end. Nothing is taken out when it is traded or used: the result is what can
        // be had at some time, not what can be held at once.
        var items = new HashSet<string>();
        var scenes = new HashSet<string> { "Stage2" };
        var quests = new HashSet<int>();
        bool grew = true;
        // Add returns false for an item already known, so only a new one asks for another pass; a
        // blank name is ignored.
        void Gain(string item) { if (item.Length > 0 && items.Add(item)) grew = true; }
        while (grew)
        {
            grew = false;
            // The loop body adds to scenes, so it walks a copy. A scene found in this pass is
            // visited in the next one, which is bound to come because finding it set grew.
            foreach (var name in scenes.ToList())
            {
                var e = Scene(name);
                // The test for an open way has to stand before scenes.Add, since && then skips the
                // adding. A stair under the sealed door stays shut until the tablet is among the
                // items, and a later pass tries it again.
                foreach (var s in All<Stair>(e))
                    if ((!BehindSealedDoor(e, s.transform.position) || items.Contains("石板")) && scenes.Add(s.sceneName)) grew = true;
                foreach (var d in All<Entrance>(e))
                    if ((!d.lockDoor || items.Contains(d.keyName)) && scenes.Add(d.sceneName)) grew = true;
                foreach (var n in All<NPC>(e))
                {
                    if (n is not NPC_Errand) Gain(n.stealItemName);
                    switch (n)
                    {
                        // While the wanted item is missing, the guard fails and the trader gives
                        // nothing in this pass. If the item turns up later, even in another map,
                        // the next pass makes the trade.
                        case NPC_Trade t when items.Contains(t.tradeItemName1):
                            Gain(t.tradeItemName2);
                            // Quest 0 stands for no quest. A finished quest sets grew too, because
                            // it can release an errand's reward in a scene already passed.
                            if (t.questNum != 0 && quests.Add(t.questNum)) grew = true;
                            break;
                        case NPC_Keeper k when items.Contains(k.giveItemName):
                            if (k.questNum != 0 && quests.Add(k.questNum)) grew = true;
                            break;
                        case NPC_Errand r:
                            Gain(r.stealItemName);
                            Gain(r.errandItemName);
                            // The goods to deliver come at once, but the reward waits until a
                            // trader or keeper with the same quest number could be satisfied.
                            if (quests.Contains(r.questNum)) Gain(r.ClearItemName);
                            break;
                    }
                }
                foreach (var t in All<Treasure>(e))
                    if (t is not LockedTreasure l || items.Contains(l.keyName)) Gain(t.treasureItemName);
                foreach (var b in All<BuriedTreasure>(e))
                    if (items.Contains(b.keyItem)) Gain(b.treasureItemName);
            }
        }
        return (items, scenes);
    }

    /// <summary>
    /// Tells whether a cell lies within the box of the hall's door. In a map without that hall, or
    /// with no box on the door, each step yields null and the answer is false, so stairs there
    /// count as open.
    /// </summary>
    static bool BehindSealedDoor(Engine e, Vector2 cell)
    {
        var door = e.Find("S2_Map2-2")?.transform.Find("Door")?.gameObject;
        var box = door?.GetComponent<BoxCollider2D>();
        return box != null && box.bounds.Contains(cell);
    }

    [Fact]
    public void The_stage_2_collection_can_be_gathered_in_the_Stage2_maps()
    {
        var (items, scenes) = Obtainable();
        // Names missing from the gathered items remain after Except and show in the failure; extra
        // items do no harm.
        Assert.Empty(CompletionSet.Except(items));
        // every map of the stage is reachable from the town
        Assert.Empty(Maps.Except(scenes));
    }

    [Fact]
    public void Every_deal_asks_for_something_the_stage_gives_and_every_errand_is_answered()
    {
        // Three collections are filled over all the maps before anything is compared, because a
        // deal in one map may be met by a source in another. Whether the player can get there in
        // time is left to Obtainable.
        var given = new HashSet<string>();
        var asked = new List<(string who, string item)>();
        var questsSet = new HashSet<int>();
        var errands = new List<(string who, int quest, string handed)>();
        foreach (var e in Maps.Select(Scene))
        {
            // Whatever is not asked for, a key or a tool counts as given: thefts, trade goods,
            // errand goods, rewards and the contents of containers.
            foreach (var (where, item) in ItemNames(e))
                if (!where.EndsWith(" wants") && !where.EndsWith(" key") && !where.EndsWith(" tool")) given.Add(item);
            foreach (var t in All<NPC_Trade>(e))
            {
                asked.Add((t.gameObject.name, t.tradeItemName1));
                if (t.questNum != 0) questsSet.Add(t.questNum);
            }
            foreach (var k in All<NPC_Keeper>(e))
            {
                asked.Add((k.gameObject.name, k.giveItemName));
                if (k.questNum != 0) questsSet.Add(k.questNum);
            }
            foreach (var r in All<NPC_Errand>(e)) errands.Add((r.gameObject.name, r.questNum, r.errandItemName));
        }
        Assert.Empty(asked.Where(a => !given.Contains(a.item)).Select(a => $"{a.who} wants \"{a.item}\", which nothing in the stage gives"));
        Assert.Empty(errands.Where(r => !questsSet.Contains(r.quest)).Select(r => $"{r.who}: nobody finishes quest {r.quest}"));
        // each errand's delivery is what the one finishing it asks for
        foreach (var (who, quest, handed) in errands)
        {
            // Collects what each trader or keeper with this quest number asks for. One match is
            // enough, so several people may share a quest so long as one of them takes the goods
            // handed over.
            var takers = Maps.Select(Scene).SelectMany(e => All<NPC>(e)).Where(n => n switch
            {
                NPC_Trade t => t.questNum == quest,
                NPC_Keeper k => k.questNum == quest,
                _ => false,
            }).Select(n => n is NPC_Trade t ? t.tradeItemName1 : ((NPC_Keeper)n).giveItemName).ToList();
            Assert.True(takers.Contains(handed), $"{who} hands over {handed}, but quest {quest} asks for {string.Join(", ", takers)}");
        }
    }

    [Fact]
    public void The_quest_objects_each_have_a_use()
    {
        var uses = new HashSet<string>();
        foreach (var e in Maps.Select(Scene))
            foreach (var (where, item) in ItemNames(e))
                if (where.EndsWith(" wants") || where.EndsWith(" key") || where.EndsWith(" tool")) uses.Add(item);
        // the tablet goes into the pedestal (below); the memo is read: its riddle names the place of the dig
        Assert.Empty(new[] { "分厚い本", "高級ワイン", "宝箱のカギ", "金のスコップ" }.Except(uses));
        // Assert.Single returns the one element it finds, so this checks in one go that a single
        // chest takes this key and what lies in it.
        var keyChests = Maps.Select(Scene).SelectMany(All<LockedTreasure>).Where(l => l.keyName == "宝箱のカギ").ToList();
        Assert.Equal("黄金の仮面", Assert.Single(keyChests).treasureItemName);
        var digs = Maps.Select(Scene).SelectMany(All<BuriedTreasure>).ToList();
        var dig = Assert.Single(digs);
        Assert.Equal(("金のスコップ", "太陽の盾"), (dig.keyItem, dig.treasureItemName));
    }

    [Fact]
    public void The_three_goddesses_look_at_the_dig_spot()
    {
        // Single throws unless exactly one map has a dig spot, and the next line asks the same of
        // the spots within it.
        var scene = Maps.Select(Scene).Single(e => All<BuriedTreasure>(e).Any());
        var spot = All<BuriedTreasure>(scene).Single().transform.position;
        var map = All<TileMap>(scene).First(m => m.sheet == "tiles/desert");
        // The atlas file turns tile names into the numbers stored in the overlay, so the test
        // survives a renumbering of the tiles.
        var atlas = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "art/tiles/desert.atlas.json"))).RootElement.GetProperty("tiles");
        int Tile(string n) => atlas.GetProperty(n).GetInt32();
        var looks = new List<string>();
        for (int y = 0; y < map.height; y++)
            for (int x = 0; x < map.width; x++)
            {
                var at = map.CellCenter(x, y);
                int t = map.overlay![y, x];
                // Y grows upward, so a statue looking down has to stand in the spot's column and
                // above it. With the spot at (3, 2), the down tile at (3, 5) counts, while one at
                // (4, 5) or (3, 1) does not.
                if (t == Tile("goddess_down_b") && at.X == spot.X && at.Y > spot.Y) looks.Add("down");
                if (t == Tile("goddess_right_b") && at.Y == spot.Y && at.X < spot.X) looks.Add("right");
                if (t == Tile("goddess_left_b") && at.Y == spot.Y && at.X > spot.X) looks.Add("left");
            }
        // The sorted list has to match exactly, so a second statue facing the spot from the same
        // side fails just as a missing one does.
        Assert.Equal(["down", "left", "right"], looks.Order());
    }

    // ---- exits ----

    /// <summary>Every scene a stair, door or the opening guide loads exists.</summary>
    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Every_way_out_leads_to_a_scene_that_exists(string scene)
    {
        var names = SceneChecker.SceneNames(Content);
        var e = Scene(scene);
        var targets = All<Stair>(e).Select(s => s.sceneName).Concat(All<Entrance>(e).Select(d => d.sceneName)).ToList();
        if (All<NPC_Event>(e).Any()) targets.Add("Stage2");
        Assert.Empty(targets.Except(names));
    }

    /// <summary>A wall of a map or a solid box on the cell; the hero's own copy and <paramref name="self"/> do not count.</summary>
    static bool Solid(Engine e, Vector2 cell, GameObject? self = null) =>
        All<TileMap>(e).Any(m => m.IsSolidAt(cell)) ||
        All<BoxCollider2D>(e).Any(c => !c.isTrigger && c.gameObject.activeInHierarchy && c.bounds.Contains(cell)
            && Root(c.gameObject).name != "Player" && Root(c.gameObject) != self);

    /// <summary>
    /// Lets Solid judge a box by its topmost object, so boxes on the hero's children are left out
    /// with him. For the same reason a self passed to Solid has to be a root object itself to be
    /// left out.
    /// </summary>
    static GameObject Root(GameObject o) => o.transform.parent == null ? o : Root(o.transform.parent.gameObject);

    /// <summary>
    /// Positions are compared exactly, so this relies on stairs and tested cells both lying on
    /// whole numbers.
    /// </summary>
    static bool OnStair(Engine e, Vector2 cell) => All<Stair>(e).Any(s => s.transform.position == cell);

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Every_arrival_is_a_free_cell_off_the_stairs(string scene)
    {
        var e = Scene(scene);
        // setPos is a place in the scene being entered, not in the one being left, so each arrival
        // carries its target's name and is tested against that map.
        var arrivals = All<Stair>(e).Select(s => (PathOf(s.gameObject), s.sceneName, s.setPos))
            .Concat(All<Entrance>(e).Select(d => (PathOf(d.gameObject), d.sceneName, d.setPos))).ToList();
        // the opening sends the thief on to where a new hero's setPos points: (0, 0)
        if (All<NPC_Event>(e).Any()) arrivals.Add(("the guide", "Stage2", Vector2.Zero));
        var bad = new List<string>();
        foreach (var (from, to, at) in arrivals)
        {
            var target = Scene(to);
            // The last condition refuses places between cells: 2.5 rounds to 2, so an arrival at
            // (2.5, 1) is reported even on open ground.
            if (Solid(target, at) || OnStair(target, at) || at != new Vector2(MathF.Round(at.X), MathF.Round(at.Y)))
                bad.Add($"{from} puts the thief on {at} of {to}");
        }
        Assert.Empty(bad);
    }

    /// <summary>The probe meets a wall cell before the box inside it: whatever the thief acts on keeps its cell open in the maps.</summary>
    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Nothing_the_thief_acts_on_stands_in_a_wall_cell(string scene)
    {
        var e = Scene(scene);
        // The cell tested is the centre of the box, which may lie apart from the object's own
        // position. An actionable object without a BoxCollider2D makes the test throw here.
        var walled = e.AllObjects().Where(o => o.GetComponents<IActionable>().Count > 0)
            .Select(o => (o, cell: o.GetComponent<BoxCollider2D>()!.bounds.center))
            .Where(x => All<TileMap>(e).Any(m => m.IsSolidAt(x.cell)))
            .Select(x => $"{PathOf(x.o)} at {x.cell}");
        Assert.Empty(walled);
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void A_scene_started_alone_has_the_surviving_objects_with_the_audio_first(string scene)
    {
        var e = Scene(scene);
        Assert.Equal("AudioController", e.Roots[0].name);
        var hero = e.Find("Player")!.GetComponent<PlayerController>()!;
        Assert.Same(e.Find("Message/DirectionPad"), hero.controller);
        Assert.NotNull(e.Find("Property")!.GetComponent<ItemStatus>());
        Assert.NotNull(e.Find("Message")!.GetComponent<MessageWindow>());
        // SingleOrDefault throws on a second camera and gives null for none, so exactly one
        // passes.
        Assert.NotNull(All<FieldCamera>(e).SingleOrDefault());
        Assert.False(Solid(e, hero.transform.position) || OnStair(e, hero.transform.position));
        // the clock starts with the stage itself, not at the desert's edge
        Assert.Equal(scene != "StartStage2", e.Find("TimeCanvas") != null);
    }

    [Fact]
    public void Every_map_of_the_stage_starts_the_clock_at_the_same_time()
    {
        // The pairs compare by value, so Distinct leaves one entry only if all the maps agree on
        // minutes and seconds.
        var starts = Maps.Select(m => Scene(m).Find("TimeCanvas")!.GetComponent<TestTimer>()!).Select(t => (t.minute, t.seconds)).Distinct().ToList();
        Assert.Single(starts);
    }

    // ---- the pyramid ----

    [Fact]
    public void The_hall_S2_Map2_2_holds_the_sealed_door_above_its_threshold_and_the_pedestal_beside_it()
    {
        var halls = Maps.Where(m => Scene(m).Find("S2_Map2-2") != null).ToList();
        var hall = Scene(Assert.Single(halls));
        var door = hall.Find("S2_Map2-2/Door")!;
        Assert.True(door.transform.position.Y > 6.5f, "the door must start above the height at which it is gone");
        Assert.NotNull(door.GetComponent<BoxCollider2D>());
        var pedestal = All<Pyramid>(hall).Single().gameObject;
        Assert.NotNull(pedestal.GetComponent<Rigidbody2D>());
        Assert.False(pedestal.GetComponent<BoxCollider2D>()!.isTrigger);
        Assert.True(Vector2.Distance(pedestal.transform.position, door.transform.position) < 4, "the pedestal stands by the door");
        // the way to the chamber lies behind the door, and nowhere else has a pedestal
        Assert.Contains(All<Stair>(hall), s => BehindSealedDoor(hall, s.transform.position) && s.sceneName == "Stage2_PyramidChamber");
        Assert.Single(Maps.SelectMany(m => All<Pyramid>(Scene(m))));
        // Both sides are sorted, so the chests may stand in any order, but the filled ones have to
        // hold exactly these three items. Empty chests are passed over.
        Assert.Equal(new[] { "アルババの盗剣", "天空神の剣", "冥界の杖" }.Order(),
            All<Treasure>(Scene("Stage2_PyramidChamber")).Select(t => t.treasureItemName).Where(i => i.Length > 0).Order());
    }

    // ---- state for the run ----

    static bool Keeps(GameObject o) =>
        o.GetComponent<NPC_Steal>() != null || o.GetComponent<NPC_Trade>() != null || o.GetComponent<NPC_Keeper>() != null ||
        o.GetComponent<NPC_Errand>() != null || o.GetComponent<Treasure>() != null || o.GetComponent<BuriedTreasure>() != null ||
        o.GetComponent<Pyramid>() != null || o.GetComponent<Entrance>() is { lockDoor: true };

    [Fact]
    public void Whatever_changes_keeps_its_state_for_the_run_under_a_name_of_its_own()
    {
        var missing = new List<string>();
        var names = new List<string>();
        foreach (var m in Maps)
            foreach (var o in Scene(m).AllObjects().Where(Keeps))
            {
                // Both conditions are needed: the object carries a SaveObject and also stands at
                // the root. A kept object placed below a parent is reported even if it has the
                // component.
                if (o.GetComponent<SaveObject>() == null || o.transform.parent != null) missing.Add($"{m}: {PathOf(o)}");
                names.Add(o.name);
            }
        Assert.Empty(missing);
        // kept objects of other maps are hidden only while this map loads: names stay apart across the stage
        Assert.Empty(names.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key));
    }

    // ---- layers, patrols and triggers ----

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Triggers_other_than_treasures_lie_on_the_ignore_raycast_layer(string scene)
    {
        // The exemption goes by the tag and not by the component, so a treasure's trigger without
        // the "Treasure" tag is reported like the rest.
        var wrong = All<Collider2D>(Scene(scene))
            .Where(c => c.isTrigger && c.gameObject.layer != Layers.IgnoreRaycast && !c.gameObject.CompareTag("Treasure"))
            .Select(c => PathOf(c.gameObject));
        Assert.Empty(wrong);
    }

    /// <summary>
    /// Lists the cells of a patrol, start included, taking the X part of a leg before its Y part.
    /// From (2, 3) a leg of (2, -1) gives (2, 3), (3, 3), (4, 3), (4, 2). A leg of 1.5 would count
    /// as two steps; the patrol test reports such legs on its own.
    /// </summary>
    static IEnumerable<Vector2> RouteCells(NPCController n)
    {
        var at = n.transform.position;
        yield return at;
        foreach (var leg in n.movePos)
        {
            for (int i = 0; i < Math.Abs(leg.X); i++) yield return at += new Vector2(Math.Sign(leg.X), 0);
            for (int i = 0; i < Math.Abs(leg.Y); i++) yield return at += new Vector2(0, Math.Sign(leg.Y));
        }
    }

    static readonly Vector2[] Around = [new(0, 1), new(0, -1), new(1, 0), new(-1, 0)];

    /// <summary>
    /// Areas that merely touch do not overlap: with one ending at x = 1 and the next starting
    /// there, the difference is 0, which is not above the 1e-4 allowed for rounding. All four sides
    /// have to pass.
    /// </summary>
    static bool Overlaps(Rect a, Rect b) =>
        a.xMax - b.x > 1e-4f && b.xMax - a.x > 1e-4f && a.yMax - b.y > 1e-4f && b.yMax - a.y > 1e-4f;

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Patrols_walk_whole_cells_clear_of_stairs_doors_and_containers(string scene)
    {
        var e = Scene(scene);
        var stairs = All<Stair>(e).Select(s => s.transform.position).ToList();
        var doors = All<Entrance>(e).Select(d => d.transform.position).ToList();
        var treasureAreas = e.AllObjects().Where(o => o.GetComponent<Treasure>() != null || o.GetComponent<BuriedTreasure>() != null)
            .SelectMany(o => o.GetComponents<BoxCollider2D>()).Select(c => c.bounds).ToList();
        var bad = new List<string>();
        foreach (var n in All<NPCController>(e))
        {
            var who = PathOf(n.gameObject);
            var start = n.transform.position;
            if (start != new Vector2(MathF.Round(start.X), MathF.Round(start.Y))) bad.Add($"{who} stands off the grid at {start}");
            foreach (var leg in n.movePos)
                if (leg != new Vector2(MathF.Round(leg.X), MathF.Round(leg.Y))) bad.Add($"{who}: leg {leg} is not whole cells");
            // The legs of a loop have to add up to zero, as (2, 0), (0, 1), (-2, 0), (0, -1) do;
            // otherwise each round would start further away.
            if (n.loop && n.movePos.Aggregate(Vector2.Zero, (a, b) => a + b) != Vector2.Zero) bad.Add($"{who}: its loop does not come back");
            // The start cell is part of the route, so someone who never walks is still held to the
            // stair and door rules. Walls and container areas are checked for walkers only.
            // Distinct keeps a cell crossed twice from being reported twice.
            foreach (var cell in RouteCells(n).Distinct())
            {
                // the talk and steal areas turn to any side when the townsman looks at the thief
                if (stairs.Contains(cell) || Around.Any(d => stairs.Contains(cell + d))) bad.Add($"{who} at {cell} reaches a stair");
                if (doors.Contains(cell)) bad.Add($"{who} walks into a door at {cell}");
                if (n.movePos.Length > 0 && Solid(e, cell, n.gameObject)) bad.Add($"{who} walks into a wall at {cell}");
                // The body is a little smaller than its cell: at (2, 3) it spans 1.55 to 2.45 in
                // x, so a container filling the next cell from 2.5 on is not touched.
                var body = new Rect(cell.X - 0.45f, cell.Y - 0.45f, 0.9f, 0.9f);
                if (n.movePos.Length > 0 && treasureAreas.Any(a => Overlaps(a, body))) bad.Add($"{who} walks through a container's area at {cell}");
            }
        }
        Assert.Empty(bad);
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void No_body_or_area_rests_on_a_stair(string scene)
    {
        var e = Scene(scene);
        var bad = new List<string>();
        foreach (var s in All<Stair>(e))
        {
            var area = s.GetComponent<BoxCollider2D>()!.bounds;
            // Only active colliders with a rigidbody attached count, triggers among them, so an
            // area that reaches out from a standing body onto a stair is found too.
            foreach (var c in All<Collider2D>(e))
                if (c.attachedRigidbody != null && c.gameObject.activeInHierarchy && Overlaps(c.bounds, area))
                    bad.Add($"{PathOf(c.gameObject)} reaches {PathOf(s.gameObject)}");
        }
        Assert.Empty(bad);
    }

    // ---- the texts ----

    static readonly Regex Aqua = new("<color=aqua>(.*?)</color>");

    /// <summary>
    /// Finds the texts by reflection, so a new public string array on one of these component types
    /// is checked without a change here.
    /// </summary>
    static IEnumerable<(string where, string text)> Texts(Engine e)
    {
        foreach (var o in e.AllObjects())
            foreach (var c in o.GetComponents())
            {
                if (c is not (NPC or Treasure or BuriedTreasure or Entrance)) continue;
                foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    // Arrays of strings are taken whole, but of the single strings only the field
                    // "name". The others include scene names such as "Stage2_Bar", whose Latin
                    // letters would fail the language check.
                    if (f.FieldType == typeof(string[]) && f.GetValue(c) is string[] lines)
                        foreach (var l in lines) yield return ($"{PathOf(o)}.{f.Name}", l);
                    else if (f.Name == "name" && f.FieldType == typeof(string) && f.GetValue(c) is string s)
                        yield return ($"{PathOf(o)}.name", s);
                }
            }
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void The_lines_are_Japanese_and_name_items_in_aqua_by_their_catalogue_names(string scene)
    {
        var bad = new List<string>();
        foreach (var (where, text) in Texts(Scene(scene)))
        {
            foreach (Match m in Aqua.Matches(text))
                if (!Catalogue.Contains(m.Groups[1].Value)) bad.Add($"{where}: \"{m.Groups[1].Value}\" is no item");
            // Removes well-formed aqua tags and keeps the words inside. A Latin letter or angle
            // bracket still left means foreign text, another tag or an aqua tag that was never
            // closed.
            var plain = Aqua.Replace(text, "$1");
            if (Regex.IsMatch(plain, "[A-Za-z<>]")) bad.Add($"{where}: \"{text}\"");
        }
        Assert.Empty(bad);
    }

    [Fact]
    public void The_guide_opens_the_stage_and_greets_in_town_and_the_napper_offers_the_skip()
    {
        var guide = All<NPC_Event>(Scene("StartStage2")).Single();
        Assert.NotEmpty(guide.talk);
        Assert.NotEmpty(guide.talk2);
        // in town he lifts the dark and greets once: the thief arrives at (0, 0) and turns left to him
        var greeter = All<NPC_Event>(Scene("Stage2")).Single();
        Assert.Equal(new Vector2(-1, 0), greeter.transform.position);
        Assert.NotEmpty(greeter.talk2);
        Assert.NotNull(greeter.GetComponent<SaveObject>());
        var skip = All<NPC_Skip>(Scene("Stage2")).Single();
        Assert.All(new[] { skip.skip, skip.yes, skip.no, skip.wakeUp, skip.talk }, Assert.NotEmpty);
    }

    // ---- one run through the stage ----

    /// <summary>
    /// Every source of the stage in an order a player could take (the desert's edge, the town,
    /// its rooms, the bazaar, the ruins and the temple, the pyramid), each as the cell the thief
    /// acts from and his facing: a theft from behind, a talk from the side, a box from beside.
    /// "yes" answers the question the act opens; walkers are robbed on arriving, before they
    /// have left the cell behind which he stands.
    /// </summary>
    static readonly string[] Run =
    [
        "act -10 2 right",
        "act -3 16 right",
        "act 5 2 down",
        "act -4 3 left",
        "act -6 7 up",
        "act 7 9 left",
        "act -5 15 left",
        "act 0 13 up yes",
        "act 10 7 up",
        "load Stage2_ExplorerHouse",
        "act -1 2 up yes",
        "act 4 2 down",
        "load Stage2_House",
        "act -4 3 up",
        "act 3 2 down",
        "load Stage2_Bar",
        "act -3 5 right",
        "act -3 7 down",
        "act -3 5 up yes",
        "act 5 6 left",
        "act 1 2 right",
        "act 5 1 down",
        "act -5 1 down",
        "load Stage2_ExplorerHouse",
        "act -1 2 up",
        "load Stage2_Bazaar",
        "act -9 0 right",
        "act -10 4 left",
        "act -10 2 left",
        "act -10 4 up",
        "act 0 4 up",
        "act -1 4 down",
        "act -7 4 down",
        "act -6 3 left yes",
        "act 3 4 down",
        "act 0 0 down",
        "act 0 -2 up yes",
        "act 8 1 down",
        "act 8 -1 up yes",
        "load Stage2",
        "act 8 16 up",
        "load Stage2_Mansion",
        "act -6 5 up",
        "act 5 5 up",
        "act 5 2 down",
        "load Stage2",
        "act 1 14 left",
        "load Stage2_Ruins",
        "act -4 6 down",
        "act -4 4 up yes",
        "act -2 7 up",
        "act -1 7 up",
        "load Stage2_CatTemple",
        "act 0 2 up yes",
        "act 2 2 down",
        "load Stage2_Ruins",
        "act -11 2 left yes",
        "wait 60",
        "act -13 4 down",
        "act -18 2 down yes",
        "act -23 6 up",
        "act -16 -6 down",
        "load Stage2_CatTemple",
        "act 0 2 up",
        "load Stage2_Pyramid",
        "act -10 9 right",
        "act -7 9 left yes",
        "act 1 13 up",
        "act -10 12 down",
        "load Stage2_Pyramid",
        "load Stage2_PyramidHall",
        "act 3 5 up yes",
        "act -5 5 down",
        "again",
        "load Stage2_PyramidChamber",
        "act -2 4 up",
        "act 0 4 up",
        "act 2 4 up",
        "load Stage2_Bazaar",
        "act 3 2 up yes",
    ];

    [Fact]
    public void One_untimed_run_through_every_source_gathers_the_whole_collection()
    {
        // The run opens chests and hands items over, so it gets a fresh world and leaves the
        // shared scenes alone.
        var world = World.From(Content, TestContent.Registry, traced: false);
        var engine = world.engine;
        void Frames(int n) => world.Step(n);
        // Looks the window up on each call, so no reference to it is held across a scene load. The
        // children are used by position: child 2 answers yes and child 3 no, and child 2 being
        // active is the sign of an open question.
        Transform Window() => engine.Find("Message")!.transform.GetChild(0).GetChild(1);
        bool Shown() => Window().gameObject.activeSelf;
        bool Asking() => Window().GetChild(2).gameObject.activeSelf;
        void Tap() => world.Tap();
        void Click(int child) => world.Click(Window().GetChild(child).gameObject).Step();
        // taps the window through; a question is answered as the step says (the door's slide included)
        void Through(bool yes, string step)
        {
            // The limit of 400 turns a window that never closes into a failed assertion naming the
            // step, where an open loop would hang.
            for (int i = 0; i < 400 && Shown(); i++)
            {
                if (Asking()) Click(yes ? 2 : 3);
                else Tap();
            }
            Assert.False(Shown(), $"{step}: the window stays open");
        }
        void Load(string scene)
        {
            engine.Scenes.LoadScene(scene);
            Frames(1);
            Assert.Equal(scene, engine.Scenes.activeSceneName);
        }

        engine.Scenes.SetInitialScene("StartStage2");
        Frames(2);
        Through(false, "the guide");
        Frames(2);
        Assert.Equal("Stage2", engine.Scenes.activeSceneName);
        Assert.Equal("試練の竜", engine.Find("Player")!.GetComponent<PlayerStatus>()!.enemyName);
        Through(false, "the guide's greeting");
        // Fetched once and used in every map that follows, which relies on the Player object
        // surviving scene loads.
        var hero = engine.Find("Player")!.GetComponent<PlayerController>()!;
        foreach (var step in Run)
        {
            var w = step.Split(' ');
            // "load" and "wait" go on to the next step without pressing a key. "again" matches no
            // case, so it falls through to the key press with the hero standing and facing as the
            // step before left him.
            switch (w[0])
            {
                case "load": Load(w[1]); continue;
                case "wait": Frames(int.Parse(w[1])); continue;
                case "act":
                    // The hero is set on the cell without walking there, so the run proves what
                    // each source answers from that place, not that the path to it is open. The
                    // direction is upper-cased to match the enum's names.
                    hero.transform.position = new Vector2(float.Parse(w[1]), float.Parse(w[2]));
                    hero.ChangeDirection(Enum.Parse<PlayerController.RayType>(w[3].ToUpperInvariant()));
                    break;
            }
            world.Key(Key.A).Frames(3);
            Assert.True(Shown(), $"{step}: nothing answered");
            // A question is answered yes only if the step's last word says so; "act -1 2 up"
            // refuses one, or expects none.
            Through(w[^1] == "yes", step);
            Frames(2);
        }
        var owned = engine.Find("Property")!.GetComponent<ItemStatus>()!;
        var collection = engine.Prefs.GetCollection();
        // The collection holds one character per catalogue entry, so the item at index 52 is
        // marked by a '1' at position 52. It is read instead of the inventory because an item may
        // have been gathered and then given away.
        var gathered = CompletionSet.Where(i => collection[Array.IndexOf(Catalogue, i)] == '1');
        Assert.Empty(CompletionSet.Except(gathered));
        // the keys and the tools went into their locks, the tablet into the pedestal
        Assert.All(new[] { "民家のカギ", "豪華なカギ", "宝箱のカギ", "金のスコップ", "石板" }, k => Assert.False(owned.GetItemFlag(k), k));
    }

}
