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
                if (!Overlaps(a.bounds, b.bounds)) continue;
                pairs.Add((a, b));
            }
        }
        return pairs;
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
        int found = 0;
        for (int round = 0; round < 12; round++)
        {
            var expected = EveryPair(e);
            Assert.Equal(expected, e.Physics.PairsNow());
            found += expected.Count;
            // the walkers move, and things are shown and hidden, between rounds
            foreach (var b in e.FindObjectsOfType<Rigidbody2D>(includeInactive: true))
                b.transform.position += new Vector2(r.Next(-2, 3) * 0.5f, r.Next(-2, 3) * 0.5f);
            var objects = e.AllObjects().ToList();
            var pick = objects[r.Next(objects.Count)];
            pick.SetActive(!pick.activeSelf);
        }
        Assert.True(found > 20, $"only {found} pairs met: the maps are too sparse to tell");
    }
}
