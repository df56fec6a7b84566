/*
 * Checks the movement, trigger reports and ray casts of the physics on small scenes built by Body,
 * Box and WalledMap. Frames(60) is one second of game time and a step is a fiftieth of a second,
 * so a body at 5 units a second moves 0.1 a step. Expected positions follow from that and from
 * boxes one unit wide, whose centres stand 1 apart when their faces touch. The TriggerLog
 * components of a scene write to one list, so it also shows the order of the reports.
 */
using System.Numerics;
using Thief.Platform;
using Thief.Platform.Tests.Core;

namespace Thief.Platform.Tests.Physics;

public class PhysicsTests
{
    /// <summary>
    /// The box is solid and keeps its default side of one unit, which the stopping distances below
    /// rely on. Without a velocity the body rests.
    /// </summary>
    static GameObject Body(Engine e, string name, Vector2 at, Vector2? velocity = null)
    {
        var go = e.CreateObject(name);
        go.transform.position = at;
        go.AddComponent<Rigidbody2D>().velocity = velocity ?? Vector2.Zero;
        go.AddComponent<BoxCollider2D>();
        return go;
    }

    /// <summary>
    /// Has no rigid body, so it stays where it is put. size is the full side length: 1 puts the
    /// faces 0.5 from the centre.
    /// </summary>
    static GameObject Box(Engine e, string name, Vector2 at, bool trigger = false, float size = 1, int layer = Layers.Default)
    {
        var go = e.CreateObject(name);
        go.transform.position = at;
        go.layer = layer;
        var c = go.AddComponent<BoxCollider2D>();
        c.isTrigger = trigger;
        c.size = new Vector2(size, size);
        return go;
    }

    /// <summary>A 5×5 map whose border cells are walls; the top-left cell's centre is the world origin.</summary>
    static TileMap WalledMap(Engine e)
    {
        var go = e.CreateObject("Map");
        var map = go.AddComponent<TileMap>();
        map.tiles = new int[5, 5];
        map.solid = new bool[5, 5];
        // The map is square, so one index draws all four sides; the corners are set twice. The
        // first index is the row, which goes down in y, the second the column: cell (2, 2) is
        // centred on (2, -2).
        for (int i = 0; i < 5; i++)
        {
            map.solid[0, i] = map.solid[4, i] = true;
            map.solid[i, 0] = map.solid[i, 4] = true;
        }
        map.origin = Vector2.Zero;
        return map;
    }

    static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Unhindered the hero would cover 5 units; it ends 2 from its start, where its leading face at
    /// 2.5 meets the wall's near face.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    public void A_body_walking_into_a_box_stops_against_its_face(int dx, int dy)
    {
        var e = Kit.NewEngine();
        var dir = new Vector2(dx, dy);
        var body = Body(e, "Hero", Vector2.Zero, dir * 5);
        Box(e, "Wall", dir * 3);
        e.Frames(60);
        Near(dir * 2, body.transform.position);
    }

    /// <summary>
    /// From (2, -2) one open cell lies on each side before the wall: walking right ends at x = 3,
    /// and the cell beyond, at (4, -2), must be solid.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 3, -2)]
    [InlineData(-1, 0, 1, -2)]
    [InlineData(0, 1, 2, -1)]
    [InlineData(0, -1, 2, -3)]
    public void A_body_walking_into_a_solid_map_cell_stops_at_the_cell(int dx, int dy, float x, float y)
    {
        var e = Kit.NewEngine();
        var map = WalledMap(e);
        var body = Body(e, "Hero", map.CellCenter(2, 2), new Vector2(dx, dy) * 5);
        e.Frames(60);
        Near(new Vector2(x, y), body.transform.position);
        Assert.True(map.IsSolidAt(new Vector2(x + dx, y + dy)));
    }

    /// <summary>
    /// A stops 1 short of the resting B, which must not move. C and D have a gap of 2 between their
    /// faces and equal speeds, so each covers 1 and they meet with centres at x = 1 and 2.
    /// </summary>
    [Fact]
    public void Bodies_never_push_each_other()
    {
        var e = Kit.NewEngine();
        var a = Body(e, "A", Vector2.Zero, new Vector2(5, 0));
        var b = Body(e, "B", new Vector2(2, 0));
        var c = Body(e, "C", new Vector2(0, 3), new Vector2(5, 0));
        var d = Body(e, "D", new Vector2(3, 3), new Vector2(-5, 0));
        e.Frames(60);
        Near(new Vector2(1, 0), a.transform.position);
        Near(new Vector2(2, 0), b.transform.position);
        Near(new Vector2(1, 3), c.transform.position);
        Near(new Vector2(2, 3), d.transform.position);
    }

    [Fact]
    public void A_kinematic_body_or_one_without_a_solid_box_passes_through_walls()
    {
        var e = Kit.NewEngine();
        var ghost = Body(e, "Ghost", Vector2.Zero, new Vector2(5, 0));
        ghost.GetComponent<Rigidbody2D>()!.isKinematic = true;
        var bare = e.CreateObject("Bare");
        bare.AddComponent<Rigidbody2D>().velocity = new Vector2(5, 0);
        Box(e, "Wall", new Vector2(3, 0), size: 10);
        e.Frames(60);
        Assert.True(ghost.transform.position.X > 4.9f);
        Assert.True(bare.transform.position.X > 4.9f);
    }

    [Fact]
    public void Walking_through_a_trigger_reports_enter_stay_and_exit_to_both_sides()
    {
        var log = new List<string>();
        var e = Kit.NewEngine();
        var hero = Body(e, "Hero", Vector2.Zero, new Vector2(5, 0));
        hero.Add(new TriggerLog(log));
        var area = Box(e, "Area", new Vector2(3, 0), trigger: true);
        area.Add(new TriggerLog(log));
        // 90 frames carry the hero 7.5 units, well past x = 4 where the overlap ends, so the exit
        // falls within the run.
        e.Frames(90);

        foreach (var (self, other) in new[] { ("Hero", "Area"), ("Area", "Hero") })
        {
            var mine = log.Where(l => l.StartsWith(self + ":")).ToList();
            Assert.Equal($"{self}:enter {other}", mine[0]);
            Assert.Equal($"{self}:exit {other}", mine[^1]);
            Assert.Single(mine, l => l.Contains(":enter"));
            Assert.Single(mine, l => l.Contains(":exit"));
            // overlapping while 2 < x < 4: about twenty steps of 0.1
            Assert.InRange(mine.Count(l => l.Contains(":stay")), 17, 21);
        }
        Assert.Equal(log.Count(l => l.StartsWith("Hero:")), log.Count(l => l.StartsWith("Area:")));
    }

    [Fact]
    public void A_resting_body_inside_a_trigger_keeps_staying_and_a_static_pair_reports_nothing()
    {
        var log = new List<string>();
        var e = Kit.NewEngine();
        Body(e, "Hero", Vector2.Zero).Add(new TriggerLog(log));
        Box(e, "Area", Vector2.Zero, trigger: true).Add(new TriggerLog(log));
        // Area2 and Wall overlap, but neither has a rigid body, so no contact between them is
        // reported.
        Box(e, "Area2", new Vector2(5, 0), trigger: true).Add(new TriggerLog(log));
        Box(e, "Wall", new Vector2(5, 0)).Add(new TriggerLog(log));
        // 12 frames hold 10 steps: the first reports the enter, trigger's side first, and the
        // other nine a stay to each of the two sides.
        e.Frames(12);
        Assert.Equal(["Area:enter Hero", "Hero:enter Area"], log.Take(2));
        Assert.Equal(9 * 2, log.Count(l => l.Contains(":stay")));
        Assert.DoesNotContain(log, l => l.Contains("Area2") || l.Contains("Wall"));
    }

    /// <summary>
    /// What Area's enter handler does to one of the two sides. It runs before the hero is told of
    /// Area, so the rest of that step's reports must cope with the change.
    /// </summary>
    public enum Reaction { HideArea, DestroyArea, HideHero, DestroyHero }

    /// <summary>
    /// The ray starts at the origin, in the middle of the caster's own box, and goes right; boxes
    /// one unit wide at x = 1, 2 and 3 are met at 0.5, 1.5 and 2.5. A null hit means the ray must
    /// meet nothing.
    /// </summary>
    [Theory]
    [InlineData("trigger", 5f, "Trigger", 0.5f)]
    [InlineData("ignore raycast", 5f, "Solid", 1.5f)]
    [InlineData("too short", 1f, null, 0f)]
    [InlineData("long enough", 5f, "Far", 2.5f)]
    [InlineData("layer mask", 5f, "OnPlayerLayer", 1.5f)]
    [InlineData("inside", 5f, "Around", 0f)]
    [InlineData("own child", 5f, "Solid", 1.5f)]
    [InlineData("no caster", 5f, "Caster", 0f)]
    [InlineData("map wall", 5f, "Map", 1.5f)]
    public void A_ray_returns_the_first_collider_it_meets(string setup, float length, string? hit, float distance)
    {
        var e = Kit.NewEngine();
        var caster = Body(e, "Caster", Vector2.Zero);
        int mask = Layers.AllLayers;
        bool withCaster = true;
        switch (setup)
        {
            case "trigger":
                Box(e, "Trigger", new Vector2(1, 0), trigger: true);
                Box(e, "Solid", new Vector2(2, 0));
                break;
            case "ignore raycast":
                // This layer is passed over even though the mask holds all layers.
                Box(e, "Hidden", new Vector2(1, 0), trigger: true, layer: Layers.IgnoreRaycast);
                Box(e, "Solid", new Vector2(2, 0));
                break;
            case "too short":
                Box(e, "Far", new Vector2(3, 0));
                break;
            case "long enough":
                Box(e, "Far", new Vector2(3, 0));
                break;
            case "layer mask":
                Box(e, "OnDefault", new Vector2(1, 0));
                Box(e, "OnPlayerLayer", new Vector2(2, 0), layer: Layers.Player);
                mask = Layers.GetMask("Player");
                break;
            case "inside":
                Box(e, "Around", Vector2.Zero, trigger: true, size: 3);
                break;
            // Naming the caster leaves out its children's colliders too; otherwise Probe would be
            // met at 0.5.
            case "own child":
                var child = e.CreateObject("Probe", caster.transform);
                child.transform.localPosition = new Vector2(1, 0);
                child.AddComponent<BoxCollider2D>().isTrigger = true;
                Box(e, "Solid", new Vector2(2, 0));
                break;
            // With no caster given nothing is left out, so the ray meets the box it starts in, at
            // distance 0.
            case "no caster":
                withCaster = false;
                Box(e, "Solid", new Vector2(2, 0));
                break;
            case "map wall":
                var map = e.CreateObject("Map").AddComponent<TileMap>();
                map.tiles = new int[1, 4];
                map.solid = new bool[1, 4];
                map.solid[0, 2] = true;
                map.origin = Vector2.Zero;
                break;
        }
        var result = e.Physics.Raycast(Vector2.Zero, new Vector2(1, 0), length, mask, withCaster ? caster : null);
        if (hit == null)
        {
            Assert.False(result);
            return;
        }
        Assert.True(result);
        Assert.Equal(hit, result.collider!.name);
        Assert.Equal(distance, result.distance, 4);
        Assert.Same(result.collider.gameObject.GetComponent<Rigidbody2D>(), result.rigidbody);
    }

    [Fact]
    public void A_ray_reports_the_body_of_the_collider_it_meets()
    {
        var e = Kit.NewEngine();
        var npc = Body(e, "Npc", new Vector2(0, 2));
        var talk = e.CreateObject("TalkArea", npc.transform);
        talk.AddComponent<BoxCollider2D>().isTrigger = true;
        // TalkArea's centre comes to (0, 1) and its lower face to 0.5, nearer than Npc's own box
        // at 1.5. It has no rigid body itself, so the hit names the one on its parent.
        talk.transform.localPosition = new Vector2(0, -1);
        var hit = e.Physics.Raycast(Vector2.Zero, new Vector2(0, 1), 1.5f);
        Assert.Equal("TalkArea", hit.collider!.name);
        Assert.Same(npc.GetComponent<Rigidbody2D>(), hit.rigidbody);
        Assert.Equal(0.5f, hit.distance, 4);
    }

    /// <summary>
    /// Each run builds a fresh engine, and the positions are compared exactly rather than with
    /// Near, so even a tiny float difference between the two runs fails.
    /// </summary>
    [Fact]
    public void The_same_inputs_give_the_same_positions()
    {
        Vector2[] Run()
        {
            var e = Kit.NewEngine();
            WalledMap(e);
            var a = Body(e, "A", new Vector2(1, -1), new Vector2(3.3f, -1.7f));
            var b = Body(e, "B", new Vector2(3, -3), new Vector2(-2.1f, 2.9f));
            e.Frames(97);
            return [a.transform.position, b.transform.position];
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Hidden_objects_take_no_part_in_physics_until_shown_again()
    {
        var log = new List<string>();
        var e = Kit.NewEngine();
        var hero = Body(e, "Hero", Vector2.Zero, new Vector2(5, 0));
        hero.Add(new TriggerLog(log));
        var wall = Box(e, "Wall", new Vector2(2, 0));
        var parent = e.CreateObject("Saved");
        var area = Box(e, "Area", new Vector2(1, 0), trigger: true);
        area.transform.SetParent(parent.transform, true);
        var walker = Body(e, "Walker", new Vector2(0, 5), new Vector2(5, 0));
        wall.SetActive(false);
        // Area is hidden through its parent, without a SetActive of its own, and must drop out of
        // physics all the same.
        parent.SetActive(false);
        walker.SetActive(false);
        // 30 frames carry the hero 2.5 units. A shown wall would have held it at 1, and a shown
        // Area would have made it log an enter on the way.
        e.Frames(30);
        Assert.True(hero.transform.position.X > 2.2f);
        Assert.Empty(log);
        Assert.Equal(new Vector2(0, 5), walker.transform.position);
        Assert.False(e.Physics.Raycast(new Vector2(-1, 0), new Vector2(1, 0), 10, Layers.AllLayers, hero));

        parent.SetActive(true);
        walker.SetActive(true);
        e.Frames(6);
        Assert.True(walker.transform.position.X > 0.4f);
        Assert.Equal("Area", e.Physics.Raycast(new Vector2(-1, 0), new Vector2(1, 0), 10, Layers.AllLayers, hero).collider!.name);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("disabled")]
    [InlineData("trigger")]
    public void A_body_is_stopped_by_another_bodys_box_only_while_that_box_is_a_shown_solid(string how)
    {
        var e = Kit.NewEngine();
        var blocker = Body(e, "Blocker", new Vector2(3, 0));
        var box = blocker.GetComponent<BoxCollider2D>()!;
        var walker = Body(e, "Walker", Vector2.Zero, new Vector2(5, 0));
        e.Frames(30);
        // Time enough to walk 2.5 units, yet held at 2 with the faces touching; the upper bound
        // leaves almost no room for sinking in.
        Assert.InRange(walker.transform.position.X, 1.99f, 2.0001f);

        void Set(bool on)
        {
            if (how == "hidden") blocker.SetActive(on);
            else if (how == "disabled") box.enabled = on;
            else box.isTrigger = !on;
        }
        Set(false);
        // 10 steps, enough to go from 2 to about 3 if the box no longer counts.
        e.Frames(12);
        Assert.True(walker.transform.position.X > 2.5f, $"still held at {walker.transform.position.X}");
        // back in the way, and moved ahead of the walker: it stops the walker again
        walker.transform.position = new Vector2(0, 0);
        // Moved while its box is out of play, so the steps must use the new place once it is back:
        // the walker now stops at 1.5 - 1 = 0.5.
        blocker.transform.position = new Vector2(1.5f, 0);
        Set(true);
        e.Frames(30);
        Assert.InRange(walker.transform.position.X, 0.49f, 0.5001f);
    }

    /// <summary>
    /// Area and Second lie on the same spot, so the hero reaches both in one step. The test counts
    /// on Area's pair being reported first: in the two hero cases Second must hear nothing of a
    /// hero already gone.
    /// </summary>
    [Theory]
    [InlineData(Reaction.HideArea)]
    [InlineData(Reaction.DestroyArea)]
    [InlineData(Reaction.HideHero)]
    [InlineData(Reaction.DestroyHero)]
    public void A_trigger_handler_may_hide_or_destroy_either_side(Reaction reaction)
    {
        var log = new List<string>();
        var e = Kit.NewEngine();
        var hero = Body(e, "Hero", Vector2.Zero, new Vector2(5, 0));
        hero.Add(new TriggerLog(log));
        var area = Box(e, "Area", new Vector2(2, 0), trigger: true);
        var second = Box(e, "Second", new Vector2(2, 0), trigger: true);
        second.Add(new TriggerLog(log));
        var areaLog = area.Add(new TriggerLog(log));
        areaLog.onEnter = _ =>
        {
            if (reaction == Reaction.HideArea) area.SetActive(false);
            if (reaction == Reaction.DestroyArea) e.Destroy(area);
            if (reaction == Reaction.HideHero) hero.SetActive(false);
            if (reaction == Reaction.DestroyHero) e.Destroy(hero);
        };
        e.Frames(60);

        Assert.Single(log, "Area:enter Hero");
        Assert.DoesNotContain("Area:stay Hero", log);
        if (reaction is Reaction.HideHero or Reaction.DestroyHero)
        {
            // the area that was told of the hero hears that it left; nothing else heard of it
            Assert.Contains("Area:exit Hero", log);
            Assert.DoesNotContain(log, l => l.StartsWith("Hero:") || l.Contains("Second"));
        }
        else
        {
            // the hero was never told of the area that went away under it
            Assert.DoesNotContain(log, l => l.StartsWith("Hero:") && l.EndsWith(" Area"));
            // Losing Area in mid-step must not cost the hero its contact with Second, which runs
            // from enter to exit as usual.
            Assert.Equal("Hero:enter Second", log.First(l => l.StartsWith("Hero:")));
            Assert.Contains("Hero:exit Second", log);
            Assert.Contains("Second:exit Hero", log);
            Assert.True(hero.transform.position.X > 4.9f);
        }
    }
}
