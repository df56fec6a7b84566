using System.Numerics;
using Thief.Platform;
using Thief.Platform.Tests.Core;

namespace Thief.Platform.Tests.Physics;

/// <summary>
/// The trigger pass finds its pairs from the colliders with a body, by their place along x;
/// on random maps it finds exactly the pairs, in exactly the order, of a scan of every trigger
/// against every other collider — the order in which enter, stay and leave are told.
/// </summary>
public class TriggerPairTests
{
    /// <summary>Every trigger (in collider order) against every other collider: the pass as it was first written.</summary>
    static List<(Collider2D, Collider2D)> EveryPair(Engine e)
    {
        const float skin = 1e-4f;
        static bool Overlaps(Rect a, Rect b) =>
            a.xMax - b.x > skin && b.xMax - a.x > skin && a.yMax - b.y > skin && b.yMax - a.y > skin;
        var all = e.Physics.Colliders;
        var pairs = new List<(Collider2D, Collider2D)>();
        for (int i = 0; i < all.Count; i++)
        {
            var a = all[i];
            if (!a.isTrigger || !a.isActiveAndEnabled) continue;
            var ba = a.gameObject.GetComponentInParent<Rigidbody2D>();
            for (int j = 0; j < all.Count; j++)
            {
                if (i == j) continue;
                var b = all[j];
                if (!b.isActiveAndEnabled) continue;
                if (b.isTrigger && j < i) continue;
                var bb = b.gameObject.GetComponentInParent<Rigidbody2D>();
                if (ba == null && bb == null) continue;
                if (ba != null && ba == bb) continue;
                if (!Overlaps(Fresh(a), Fresh(b))) continue;
                pairs.Add((a, b));
            }
        }
        return pairs;
    }

    /// <summary>A box worked out from the transforms as they are now, nothing kept.</summary>
    static Rect Fresh(Collider2D c) => ((BoxCollider2D)c).BoundsAt(c.transform.position);

    /// <summary>
    /// Passes, each checked against a scan of every pair, with <paramref name="between"/> (given
    /// the pass's pairs) changing the map after each; the maps must meet more than
    /// <paramref name="enough"/> pairs in all for the check to tell anything.
    /// </summary>
    static void RoundsAgainstEveryPair(Engine e, int rounds, int enough, Action<List<(Collider2D, Collider2D)>> between)
    {
        int found = 0;
        for (int round = 0; round < rounds; round++)
        {
            var expected = EveryPair(e);
            var now = e.Physics.PairsNow();
            Assert.Equal(expected, now);
            found += expected.Count;
            between(now);
        }
        Assert.True(found > enough, $"only {found} pairs met: the maps are too sparse to tell");
    }

    /// <summary>
    /// Walkers with a box and talk areas as children, a nested body, static triggers and solid
    /// boxes, a few wide ones, turned parents, hidden and disabled ones, all crowded together.
    /// </summary>
    static Engine RandomMap(int seed)
    {
        var r = new Random(seed);
        var e = Kit.NewEngine();
        float Coord() => r.Next(-12, 13) * 0.5f;
        Vector2 Size() => r.Next(6) == 0 ? new Vector2(r.Next(9, 20), r.Next(1, 4)) : new Vector2(r.Next(1, 5) * 0.5f, r.Next(1, 5) * 0.5f);
        for (int i = 0; i < 40; i++)
        {
            var go = e.CreateObject("O" + i);
            go.transform.position = new Vector2(Coord(), Coord());
            switch (r.Next(4))
            {
                case 0:
                {
                    go.AddComponent<Rigidbody2D>();
                    go.AddComponent<BoxCollider2D>();
                    for (int k = r.Next(3); k > 0; k--)
                    {
                        var area = e.CreateObject("Area", go.transform);
                        area.transform.localPosition = new Vector2(r.Next(-2, 3), r.Next(-2, 3));
                        area.transform.localRotation = r.Next(4) * 90;
                        var box = area.AddComponent<BoxCollider2D>();
                        box.isTrigger = true;
                        box.size = Size();
                        box.offset = new Vector2(0, r.Next(2));
                        if (r.Next(5) == 0)
                        {
                            var rider = e.CreateObject("Rider", area.transform);
                            rider.AddComponent<Rigidbody2D>();
                            rider.AddComponent<BoxCollider2D>().isTrigger = r.Next(2) == 0;
                        }
                    }
                    break;
                }
                default:
                {
                    var box = go.AddComponent<BoxCollider2D>();
                    box.isTrigger = r.Next(3) > 0;
                    box.size = Size();
                    break;
                }
            }
            if (r.Next(10) == 0) go.SetActive(false);
            else if (r.Next(10) == 0 && go.GetComponent<BoxCollider2D>() is { } c) c.enabled = false;
        }
        return e;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void The_pass_finds_the_pairs_of_a_scan_of_every_pair_in_its_order(int seed)
    {
        var e = RandomMap(seed);
        var r = new Random(seed * 31);
        RoundsAgainstEveryPair(e, 12, 20, _ =>
        {
            // the walkers move, and things are shown and hidden, between rounds
            foreach (var b in e.FindObjectsOfType<Rigidbody2D>(includeInactive: true))
                b.transform.position += new Vector2(r.Next(-2, 3) * 0.5f, r.Next(-2, 3) * 0.5f);
            var objects = e.AllObjects().ToList();
            var pick = objects[r.Next(objects.Count)];
            pick.SetActive(!pick.activeSelf);
        });
    }

    /// <summary>
    /// Between rounds anything may change under a kept box or a kept pair: an object or a parent
    /// moved, turned, rescaled or moved under another parent (or made a root), a box resized or
    /// moved on its object, made a trigger or a solid, a body given or taken, colliders hidden,
    /// shown, disabled and enabled.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    public void The_pass_keeps_to_a_scan_of_every_pair_when_parents_move_turn_grow_and_change(int seed)
    {
        var e = RandomMap(seed);
        var r = new Random(seed * 17);
        RoundsAgainstEveryPair(e, 40, 40, _ =>
        {
            foreach (var c in e.Physics.Colliders) Assert.Equal(Fresh(c), c.bounds);
            var objects = e.AllObjects().ToList();
            GameObject Any() => objects[r.Next(objects.Count)];
            for (int change = r.Next(1, 5); change > 0; change--)
            {
                var go = Any();
                var t = go.transform;
                switch (r.Next(11))
                {
                    case 9:
                        if (go.GetComponent<BoxCollider2D>() is { } flipped) flipped.isTrigger = !flipped.isTrigger;
                        break;
                    case 10:
                        if (go.GetComponent<Rigidbody2D>() is { } body) e.Destroy(body);
                        else go.AddComponent<Rigidbody2D>();
                        break;
                    case 0: t.localPosition += new Vector2(r.Next(-2, 3) * 0.5f, r.Next(-2, 3) * 0.5f); break;
                    case 1: t.position = new Vector2(r.Next(-12, 13) * 0.5f, r.Next(-12, 13) * 0.5f); break;
                    case 2: t.localRotation = r.Next(4) * 90; break;
                    case 3: t.localScale = new Vector2(r.Next(1, 4) * 0.5f, r.Next(1, 4) * 0.5f); break;
                    case 4:
                    {
                        var under = Any();
                        bool cycle = false;
                        for (var p = under.transform; p != null; p = p.parent) cycle |= p == t;
                        if (!cycle) t.SetParent(under.transform, worldPositionStays: r.Next(2) == 0);
                        break;
                    }
                    case 5: t.SetParent(null, worldPositionStays: r.Next(2) == 0); break;
                    case 6:
                        if (go.GetComponent<BoxCollider2D>() is { } box)
                        {
                            if (r.Next(2) == 0) box.size = new Vector2(r.Next(1, 6) * 0.5f, r.Next(1, 6) * 0.5f);
                            else box.offset = new Vector2(r.Next(-2, 3) * 0.5f, r.Next(-2, 3) * 0.5f);
                        }
                        break;
                    case 7: go.SetActive(!go.activeSelf); break;
                    default:
                        if (go.GetComponent<BoxCollider2D>() is { } c) c.enabled = !c.enabled;
                        break;
                }
            }
        });
    }

    /// <summary>
    /// Rounds in which nothing is shown, hidden, made, reparented or destroyed, so that a pass
    /// looks again only at the colliders marked since the last one: those under a transform that
    /// moved, turned or was rescaled, and those whose size, offset or kind was set.
    /// </summary>
    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    [InlineData(23)]
    [InlineData(24)]
    [InlineData(25)]
    public void The_pass_keeps_to_a_scan_of_every_pair_when_only_places_turns_sizes_and_kinds_change(int seed)
    {
        var e = RandomMap(seed);
        var r = new Random(seed * 13);
        var objects = e.AllObjects().ToList();
        RoundsAgainstEveryPair(e, 60, 40, now =>
        {
            // a pass with nothing changed since the last keeps every pair
            if (r.Next(6) == 0) Assert.Equal(now, e.Physics.PairsNow());
            for (int change = r.Next(1, 4); change > 0; change--)
            {
                var go = objects[r.Next(objects.Count)];
                var t = go.transform;
                switch (r.Next(7))
                {
                    case 0: t.localPosition += new Vector2(r.Next(-2, 3) * 0.5f, r.Next(-2, 3) * 0.5f); break;
                    case 1: t.position = new Vector2(r.Next(-12, 13) * 0.5f, r.Next(-12, 13) * 0.5f); break;
                    case 2: t.localRotation = r.Next(4) * 90; break;
                    case 3: t.localScale = new Vector2(r.Next(1, 4) * 0.5f, r.Next(1, 4) * 0.5f); break;
                    case 4:
                        if (go.GetComponent<BoxCollider2D>() is { } flipped) flipped.isTrigger = !flipped.isTrigger;
                        break;
                    case 5:
                        if (go.GetComponent<BoxCollider2D>() is { } box) box.size = new Vector2(r.Next(1, 20) * 0.5f, r.Next(1, 6) * 0.5f);
                        break;
                    default:
                        if (go.GetComponent<BoxCollider2D>() is { } moved) moved.offset = new Vector2(r.Next(-2, 3) * 0.5f, r.Next(-2, 3) * 0.5f);
                        break;
                }
            }
        });
    }

    [Fact]
    public void A_moved_parent_carries_its_childs_trigger_box_and_its_pairs()
    {
        var e = Kit.NewEngine();
        var walker = e.CreateObject("Walker");
        walker.AddComponent<Rigidbody2D>();
        walker.AddComponent<BoxCollider2D>();
        var holder = e.CreateObject("Holder");
        var area = e.CreateObject("Area", holder.transform);
        area.transform.localPosition = new Vector2(5, 0);
        var trigger = area.AddComponent<BoxCollider2D>();
        trigger.isTrigger = true;
        Assert.Empty(e.Physics.PairsNow());
        Assert.Equal(new Rect(4.5f, -0.5f, 1, 1), trigger.bounds);

        holder.transform.position = new Vector2(-5, 0);
        Assert.Equal(new Rect(-0.5f, -0.5f, 1, 1), trigger.bounds);
        Assert.Equal([(trigger, walker.GetComponent<BoxCollider2D>()!)], e.Physics.PairsNow());

        // under a new parent that grows and moves, the grandchild's box follows
        var top = e.CreateObject("Top");
        holder.transform.SetParent(top.transform);
        top.transform.localScale = new Vector2(2, 2);
        Assert.Equal(new Rect(-1, -1, 2, 2), trigger.bounds);
        top.transform.position = new Vector2(3, 0);
        Assert.Equal(new Rect(2, -1, 2, 2), trigger.bounds);
        Assert.Empty(e.Physics.PairsNow());
        // a turned grandparent turns the box; the child moved on its parent moves it
        trigger.size = new Vector2(1, 0.5f);
        top.transform.localRotation = 90;
        area.transform.localPosition = new Vector2(10, 0);
        Assert.Equal(new Rect(12.5f, -1, 1, 2), trigger.bounds);
    }

    [Fact]
    public void A_collider_hidden_and_shown_again_mid_scene_leaves_and_meets_its_pairs()
    {
        var e = Kit.NewEngine();
        var walker = e.CreateObject("Walker");
        walker.AddComponent<Rigidbody2D>();
        var solid = walker.AddComponent<BoxCollider2D>();
        var area = e.CreateObject("Area");
        var trigger = area.AddComponent<BoxCollider2D>();
        trigger.isTrigger = true;
        Assert.Equal([(trigger, solid)], e.Physics.PairsNow());

        area.SetActive(false);
        Assert.Empty(e.Physics.PairsNow());
        // moved while hidden: shown again, it is met where it is now
        area.transform.position = new Vector2(0.5f, 0);
        area.SetActive(true);
        Assert.Equal(new Rect(0, -0.5f, 1, 1), trigger.bounds);
        Assert.Equal([(trigger, solid)], e.Physics.PairsNow());

        trigger.enabled = false;
        Assert.Empty(e.Physics.PairsNow());
        trigger.enabled = true;
        walker.transform.position = new Vector2(3, 0);
        Assert.Empty(e.Physics.PairsNow());
    }
}
