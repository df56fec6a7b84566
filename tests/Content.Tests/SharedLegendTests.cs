/*
 * Checks how a map's characters become tiles when the legend comes from the sheet's shared file,
 * from the map, or from both. Town prepares a four-tile sheet with a given shared legend, a test
 * adds rooms to it, and MapOf loads one and returns its TileMap for comparison of tile numbers and
 * solidity. The fault tests stop at the check and compare whole messages, line numbers included.
 */
using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>The legend a tile sheet's maps share, written once under scenes/legends/.</summary>
public class SharedLegendTests
{
    /// <summary>
    /// The 64 by 16 picture holds four 16-pixel tiles, numbered 0 to 3, of which wall and tree are
    /// solid. The caller owns the returned content and disposes it.
    /// </summary>
    static TestContent Town(string legend) => new TestContent()
        .Png("tiles/town", 64, 16)
        .Art("tiles/town.atlas.json", """{"tileSize":16,"columns":4,"tiles":{"grass":0,"wall":1,"water":2,"tree":3},"solid":["wall","tree"]}""")
        .Write("scenes/legends/town.yaml", legend);

    /// <summary>
    /// The # is quoted because YAML would otherwise read it as a comment. The ~ is null and means
    /// no tile.
    /// </summary>
    const string Shared = "legend:\n  g: grass\n  \"#\": wall\n  \".\": ~\n";

    static TileMap MapOf(TestContent content, string scene, string name = "Map") =>
        content.Load(scene).Find(name)!.GetComponent<TileMap>()!;

    [Fact]
    public void A_map_without_a_legend_reads_its_sheets_shared_one()
    {
        using var content = Town(Shared).Scene("Room", """
            objects:
              - name: Map
                map:
                  sheet: town
                  rows: |
                    ##
                    g.
            """);
        Assert.Empty(content.Check());
        var map = MapOf(content, "Room");
        // Indexed by row, then column: "##" gives 1, 1 and "g." gives 0, -1, where -1 marks the
        // cell without a tile.
        Assert.Equal(new[,] { { 1, 1 }, { 0, -1 } }, map.tiles);
        Assert.Equal(new[,] { { true, true }, { false, false } }, map.solid);
    }

    [Fact]
    public void A_maps_own_legend_adds_characters_and_gives_a_shared_one_another_tile()
    {
        using var content = Town(Shared).Scene("Yard", """
            objects:
              - name: Map
                map:
                  sheet: town
                  legend:
                    t: tree
                    g: { tile: water, solid: true }
                  rows: |
                    #tg
            """);
        Assert.Empty(content.Check());
        var map = MapOf(content, "Yard");
        // The # still comes from the shared legend as 1, t is added as 3, and g turns from grass 0
        // into water 2. Water is not solid on the sheet, so its true below comes from the entry's
        // own solid.
        Assert.Equal(new[,] { { 1, 3, 2 } }, map.tiles);
        Assert.Equal(new[,] { { true, true, true } }, map.solid);
    }

    [Fact]
    public void A_map_without_a_legend_on_a_sheet_without_a_shared_one_is_told_with_its_line()
    {
        using var content = new TestContent()
            .Png("tiles/town", 64, 16)
            .Art("tiles/town.atlas.json", """{"tileSize":16,"columns":4,"tiles":{"grass":0}}""")
            .Scene("Room", "objects:\n  - name: Map\n    map:\n      sheet: town\n      rows: |\n        gg\n");
        var only = Assert.Single(content.Check());
        Assert.Equal("scenes/Room.yaml:4: the map needs a 'legend' (tile sheet \"town\" has no shared one in scenes/legends/town.yaml)", only);
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "legend:\n  g: grass\n  s: sand\n", "scenes/legends/town.yaml:3: tile \"sand\" of 's' is not in tile sheet \"town\"" },
        { "legend:\n  g: grass\n  g: wall\n", "scenes/legends/town.yaml:3: duplicate legend character 'g' (first on line 2)" },
        { "legends:\n  g: grass\n", "scenes/legends/town.yaml:1: unknown key 'legends' (a legend file has 'legend')" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_the_shared_legend_is_told_once_at_its_own_line(string legend, string expected)
    {
        // Both rooms use the faulty legend, yet its message may appear only once. Their own s does
        // not hide the bad shared s of the first case.
        const string room = "objects:\n  - name: Map\n    map:\n      sheet: town\n      legend:\n        s: water\n      rows: |\n        gs\n";
        using var content = Town(legend).Scene("RoomA", room).Scene("RoomB", room);
        // Other problems may stand beside the expected one; only this message is counted.
        Assert.Contains(expected, content.Check());
        Assert.Single(content.Check(), p => p == expected);
    }
}
