/*
 * Looks through built scenes for two kinds of mismatch between picture and play: standing
 * furniture on cells that can be walked on, and treasure icons hovering over something else.
 * ReadSheet works out from a sheet's atlas which tiles stand up, and WalkableFurniture and
 * CoveredSparkles use that to return lists of readable findings, empty when the scene is fine. The
 * theories run both over the scenes in the content folder. The facts run them over a small room
 * made by Room, to prove that they report what they should and stay quiet otherwise.
 */
using System.Numerics;
using System.Text.Json;
using Thief.Game;
using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>
/// What a map draws against what it lets the hero do: furniture one cannot walk through, and
/// the containers' sparkles floating over open ground rather than over something else.
/// </summary>
public class FurnitureChecks
{
    static readonly string Content = ContentPaths.Find();

    public static IEnumerable<object[]> Maps() =>
        Directory.GetFiles(Path.Combine(Content, "scenes"), "*.yaml").Select(Path.GetFileNameWithoutExtension).Order().Select(n => new object[] { n! });

    /// <summary>The names of a sheet's tiles, and those that stand up off the ground (overlays that are not flat).</summary>
    sealed record Sheet(string[] names, HashSet<int> standing);

    /// <summary>
    /// Turns the atlas's name-to-number table round so that a tile number gives its name, and
    /// computes the standing set as overlay names minus flat ones. With candle 2 and rug 3 both in
    /// overlay and rug also in flat, standing is {2}. Overlay names missing from the tile table are
    /// ignored, and a missing list counts as empty.
    /// </summary>
    static Sheet ReadSheet(string root, string sheet)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "art", sheet + ".atlas.json")));
        var tiles = doc.RootElement.GetProperty("tiles").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
        // Sized by the highest number, not the count, as numbers may have gaps; those entries stay
        // null. Max throws on an empty sequence, hence the separate zero case.
        var names = new string[tiles.Count == 0 ? 0 : tiles.Values.Max() + 1];
        foreach (var (n, i) in tiles) names[i] = n;
        HashSet<string> List(string key) =>
            doc.RootElement.TryGetProperty(key, out var a) ? a.EnumerateArray().Select(e => e.GetString()!).ToHashSet() : [];
        var flat = List("flat");
        return new Sheet(names, List("overlay").Where(n => !flat.Contains(n) && tiles.ContainsKey(n)).Select(n => tiles[n]).ToHashSet());
    }

    static IEnumerable<GameObject> All(Engine e) => TestContent.Objects(e);

    /// <summary>
    /// Tests one point, the cell's centre, against the bounds of box colliders. Triggers do not
    /// count, since they do not stop a body.
    /// </summary>
    static bool BlockedByAnObject(Engine e, Vector2 cell) =>
        All(e).SelectMany(go => go.GetComponents<BoxCollider2D>()).Any(c => !c.isTrigger && c.bounds.Contains(cell));

    /// <summary>Every cell that draws standing furniture (a candlestick, a chair, a barrel) and can still be walked on.</summary>
    public static List<string> WalkableFurniture(Engine e, string root, string scene)
    {
        var found = new List<string>();
        foreach (var map in All(e).SelectMany(go => go.GetComponents<TileMap>()))
        {
            var sheet = ReadSheet(root, map.sheet);
            for (int y = 0; y < map.height; y++)
                for (int x = 0; x < map.width; x++)
                {
                    // A standing overlay tile is preferred over a standing base tile, as it is the
                    // one drawn on top; -1 means that neither stands. A map may have no overlay,
                    // and negative overlay cells are empty.
                    int tile = map.overlay != null && map.overlay[y, x] >= 0 && sheet.standing.Contains(map.overlay[y, x]) ? map.overlay[y, x]
                        : sheet.standing.Contains(map.tiles[y, x]) ? map.tiles[y, x] : -1;
                    // A cell is acceptable if the map itself is solid there or, failing that, if
                    // an object's collider covers it. The second test searches the scene's
                    // objects, so it runs only for furniture on open cells.
                    if (tile < 0 || map.solid[y, x]) continue;
                    var at = map.CellCenter(x, y);
                    if (BlockedByAnObject(e, at)) continue;
                    found.Add($"{scene}: {map.gameObject.name} cell ({x}, {y}) at world ({at.X}, {at.Y}) draws {sheet.names[tile]} but can be walked on");
                }
        }
        return found;
    }

    /// <summary>Every container whose sparkle floats over other furniture or another figure instead of open ground.</summary>
    public static List<string> CoveredSparkles(Engine e, string root, string scene)
    {
        var found = new List<string>();
        // Sheets are read once here, before the loop over treasures, so the atlas files are not
        // parsed again for each one.
        var maps = All(e).SelectMany(go => go.GetComponents<TileMap>()).Select(m => (m, sheet: ReadSheet(root, m.sheet))).ToList();
        foreach (var t in All(e).SelectMany(go => go.GetComponents<Treasure>()))
        {
            if (t.treasureIcon == null) continue;
            var p = t.treasureIcon.transform.position;
            // Snaps the icon to the nearest whole position, the cell it is judged by, so a small
            // offset such as 1.2 still counts as 1.
            var cell = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            foreach (var (m, sheet) in maps)
            {
                // Undoes the map's placement to get a column and row. World y grows upward while
                // rows count downward, hence the minus: with the map at zero and origin (0, 2), an
                // icon at (1, 1) gives local (1, -1), which is cell (1, 1).
                var local = cell - m.transform.position - m.origin;
                int x = (int)local.X, y = (int)-local.Y;
                // An icon outside this map is not a finding; a scene may hold several maps, and
                // each is tried.
                if (x < 0 || y < 0 || x >= m.width || y >= m.height) continue;
                int over = m.overlay?[y, x] ?? -1;
                int tile = over >= 0 && sheet.standing.Contains(over) ? over : sheet.standing.Contains(m.tiles[y, x]) ? m.tiles[y, x] : -1;
                if (tile >= 0)
                    found.Add($"{scene}: the sparkle of {t.gameObject.name} stands over {sheet.names[tile]} at cell ({x}, {y})");
            }
            // A figure here is an object with both a body and a sprite, other than the container
            // itself. It covers the sparkle when it is less than half a cell from the snapped
            // position.
            foreach (var other in All(e).Where(go => go != t.gameObject && go.GetComponent<Rigidbody2D>() != null && go.GetComponent<SpriteRenderer>() != null))
                if (Vector2.Distance(other.transform.position, cell) < 0.5f)
                    found.Add($"{scene}: the sparkle of {t.gameObject.name} stands over {other.name} at world ({cell.X}, {cell.Y})");
        }
        return found;
    }

    /// <summary>
    /// Stops the test if the scene has problems, so an empty list of findings cannot come from a
    /// scene that was only partly built.
    /// </summary>
    static Engine Built(string scene)
    {
        var e = SceneChecker.Inspect(Content, TestContent.Registry, scene, out var problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        return e;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void No_map_lets_the_hero_stand_on_its_furniture(string scene)
    {
        var found = WalkableFurniture(Built(scene), Content, scene);
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_sparkle_floats_over_its_own_container(string scene)
    {
        var found = CoveredSparkles(Built(scene), Content, scene);
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>
    /// Builds a 3×3 room with a wall row on top and two floor rows; origin (0, 2) puts cell (x, y)
    /// at world (x, 2 - y). The arguments are pasted in without being re-indented, so overlay lines
    /// must bring their own eight spaces and extra objects their two, or the YAML breaks.
    /// </summary>
    static TestContent Room(string overlay, string extra = "") => new TestContent()
        .Png("tiles/town", 64, 16)
        .Art("tiles/town.atlas.json", """{"tileSize":16,"columns":4,"tiles":{"floor":0,"wall":1,"candle":2,"rug":3},"solid":["wall"],"overlay":["candle","rug"],"flat":["rug"]}""")
        .Png("objects", 16, 16)
        .Scene("Room", $$"""
            objects:
              - name: Map
                map:
                  sheet: town
                  origin: [0, 2]
                  legend:
                    f: floor
                    "#": wall
                    n: candle
                    r: rug
                    _: ~
                  rows: |
                    ###
                    fff
                    fff
                  overlay: |
            {{overlay}}
            {{extra}}
            """);

    [Fact]
    public void A_candlestick_on_open_floor_is_named_with_its_scene_and_cell()
    {
        // The candle stands on floor at column 1, row 1 and must be reported; the rug at (2, 2) is
        // flat and must not be.
        using var content = Room("        ___\n        _n_\n        __r");
        var found = WalkableFurniture(content.Load("Room"), content.root, "Room");
        Assert.Equal(["Room: Map cell (1, 1) at world (1, 1) draws candle but can be walked on"], found);
    }

    [Fact]
    public void Furniture_on_a_wall_or_under_a_solid_body_and_flat_rugs_are_fine()
    {
        // Three ways to be fine: the candle at (0, 0) is on the wall row, the one at (1, 1) lies
        // inside Stand's one-unit collider, and the rug is flat.
        using var content = Room("        n__\n        _n_\n        __r", """
              - name: Stand
                position: [1, 1]
                components:
                  - kind: Rigidbody2D
                  - kind: BoxCollider2D
                    size: [1, 1]
            """);
        Assert.Empty(WalkableFurniture(content.Load("Room"), content.root, "Room"));
    }

    [Fact]
    public void A_sparkle_over_furniture_or_another_figure_is_named()
    {
        // Icons sit one unit above their parents: Barrel's at (1, 1), on the candle, and Pot's at
        // (2, 1), where Guard stands. Barrel and Pot have no body, so neither counts as a figure
        // for the other.
        using var content = Room("        ___\n        _n_\n        ___", """
              - name: Barrel
                position: [1, 0]
                components:
                  - kind: Treasure
                    treasureIcon: Barrel/Icon
                children:
                  - name: Icon
                    position: [0, 1]
              - name: Pot
                position: [2, 0]
                components:
                  - kind: Treasure
                    treasureIcon: Pot/Icon
                children:
                  - name: Icon
                    position: [0, 1]
              - name: Guard
                position: [2, 1]
                components:
                  - kind: SpriteRenderer
                    sprite: objects
                  - kind: Rigidbody2D
            """);
        var found = CoveredSparkles(SceneChecker.Inspect(content.root, TestContent.Registry, "Room", out var problems), content.root, "Room");
        Assert.Empty(problems);
        Assert.Equal(["Room: the sparkle of Barrel stands over candle at cell (1, 1)", "Room: the sparkle of Pot stands over Guard at world (2, 1)"], found);
    }
}
