/*
 * Walks each scene that has a tile map with a flood fill and lists the townsmen, containers, dig
 * spots, doors and stairs it cannot get to. The scenes are built once, in a shared dictionary,
 * because the arrival cells of one map come from the stairs and doors of all the others. The test
 * only reads these engines, and must keep to that, since its cases share them.
 */
using System.Numerics;
using Thief.Game;
using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>
/// Solid furniture must not wall anything off: from where the hero arrives on a map, every
/// townsman, container, dig spot, door and stair stays within reach on foot.
/// </summary>
public class ReachChecks
{
    static readonly string Content = ContentPaths.Find();

    static IEnumerable<GameObject> All(Engine e) => TestContent.Objects(e);

    /// <summary>
    /// Nearest whole cell; MathF.Round takes halves to the even number, so 2.5 becomes 2 and 3.5
    /// becomes 4.
    /// </summary>
    static (int, int) Cell(Vector2 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));

    /// <summary>
    /// Keyed by file name without extension. Only the scenes folder itself is listed, so templates
    /// below it stay out. Problems found while building are dropped here.
    /// </summary>
    static readonly Lazy<Dictionary<string, Engine>> built = new(() =>
        Directory.GetFiles(Path.Combine(Content, "scenes"), "*.yaml").Select(Path.GetFileNameWithoutExtension)
            .ToDictionary(n => n!, n => SceneChecker.Inspect(Content, TestContent.Registry, n!, out _)));

    /// <summary>
    /// Sorted by name, so the cases keep one order from run to run.
    /// </summary>
    public static IEnumerable<object[]> Maps() =>
        built.Value.Where(kv => All(kv.Value).Any(go => go.GetComponent<TileMap>() != null)).Select(kv => new object[] { kv.Key }).OrderBy(o => (string)o[0]);

    /// <summary>Where the hero is put on arriving in <paramref name="scene"/>: the stairs and doors of every map that lead there, and the hero's own place.</summary>
    static List<(int, int)> Arrivals(string scene)
    {
        var found = new List<(int, int)>();
        foreach (var e in built.Value.Values)
            foreach (var go in All(e))
            {
                if (go.GetComponent<Stair>() is { } s && s.sceneName == scene) found.Add(Cell(s.setPos));
                if (go.GetComponent<Entrance>() is { } d && d.sceneName == scene) found.Add(Cell(d.setPos));
            }
        var own = built.Value[scene];
        // A scene without a Player is fine as long as some stair or door leads to it.
        if (All(own).FirstOrDefault(go => go.name == "Player") is { } hero) found.Add(Cell(hero.transform.position));
        return found;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Everything_a_map_offers_can_be_walked_to(string scene)
    {
        var e = built.Value[scene];
        var maps = All(e).Select(go => go.GetComponent<TileMap>()).Where(m => m != null).Cast<TileMap>().ToList();
        // townsmen walk about and the hero never stays out of their way for good: only still things block
        var blockers = All(e).Where(go => go.GetComponent<NPC>() == null && go.name != "Player")
            .SelectMany(go => go.GetComponents<BoxCollider2D>()).Where(c => !c.isTrigger).Select(c => c.bounds).ToList();
        // The first map that holds the cell decides; a cell outside every map returns false and
        // counts as not walkable, which also keeps the fill finite.
        bool OnMap((int x, int y) c, out bool solid)
        {
            solid = false;
            foreach (var m in maps)
            {
                var local = new Vector2(c.x, c.y) - m.transform.position - m.origin;
                // Rows count downwards while world y grows upwards, hence the minus: a local
                // position of (2, -3) is column 2, row 3, read as solid[3, 2].
                int x = (int)MathF.Round(local.X), y = (int)MathF.Round(-local.Y);
                if (x < 0 || y < 0 || x >= m.width || y >= m.height) continue;
                solid |= m.solid[y, x];
                return true;
            }
            return false;
        }
        bool Walkable((int x, int y) c) => OnMap(c, out var solid) && !solid && !blockers.Any(b => b.Contains(new Vector2(c.x, c.y)));

        // Arrival cells that are themselves blocked are dropped, and at least one must remain. The
        // fill starts from all of them together, so a thing counts as reached if any one arrival
        // leads to it.
        var starts = Arrivals(scene).Where(Walkable).ToList();
        Assert.True(starts.Count > 0, $"{scene}: no place to arrive on");
        // Cells are marked when they are queued, not when they are taken out, so none enters the
        // queue twice.
        var reached = new HashSet<(int, int)>(starts);
        var queue = new Queue<(int, int)>(starts);
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            foreach (var n in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                if (!reached.Contains(n) && Walkable(n)) { reached.Add(n); queue.Enqueue(n); }
        }
        // Standing next to a thing is enough, because its own cell may be solid, as with a
        // container that blocks the way.
        bool Beside((int x, int y) c) => reached.Contains(c) || new[] { (c.x + 1, c.y), (c.x - 1, c.y), (c.x, c.y + 1), (c.x, c.y - 1) }.Any(reached.Contains);

        var cut = new List<string>();
        foreach (var go in All(e))
        {
            var at = Cell(go.transform.position);
            // The first matching component gives the name, so an object with several is listed
            // once; objects with none of them are skipped.
            string? what = go.GetComponent<NPC>() != null ? "the townsman" : go.GetComponent<Treasure>() != null ? "the container"
                : go.GetComponent<BuriedTreasure>() != null ? "the dig spot" : go.GetComponent<Entrance>() != null ? "the door"
                : go.GetComponent<Stair>() != null ? "the stair" : null;
            if (what != null && !Beside(at)) cut.Add($"{scene}: {what} {go.name} at ({at.Item1}, {at.Item2}) cannot be walked to");
        }
        // Gathered first and reported together, so one run names everything that is cut off on
        // this map.
        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }
}
