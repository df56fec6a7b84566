/*
 * Writes small scenes with a map block, builds them and compares the resulting TileMap arrays cell
 * by cell. The tests share the four-tile sheet from Town, first ask Check for problems, and then
 * load the scene and read tiles, overlay and solid. The arrays are indexed row first, then column,
 * with row 0 at the top of the text.
 */
using System.Numerics;
using Thief.Platform;

namespace Thief.Content.Tests;

public class MapTests
{
    /// <summary>
    /// Wall (1) and tree (3) are solid by the sheet; grass (0) and water (2) are open unless a
    /// legend entry says otherwise.
    /// </summary>
    static TestContent Town() => new TestContent()
        .Png("tiles/town", 64, 16)
        .Art("tiles/town.atlas.json", """{"tileSize":16,"columns":4,"tiles":{"grass":0,"wall":1,"water":2,"tree":3},"solid":["wall","tree"]}""");

    [Fact]
    public void The_legend_turns_rows_into_tiles_and_walls()
    {
        using var content = Town().Scene("Field", """
            objects:
              - name: S2_Map2-2
                map:
                  sheet: town
                  origin: [-1, 1]
                  legend:
                    g: grass
                    "#": wall
                    w: { tile: water, solid: true }
                    t: tree
                    ".": ~
                  rows: |
                    ###
                    #gw
                  overlay: |
                    ...
                    .t.
                children:
                  - name: Door
            """);
        Assert.Empty(content.Check());
        var engine = content.Load("Field");
        var map = engine.Find("S2_Map2-2")!.GetComponent<TileMap>()!;
        // The scene says only "town"; the loaded map carries the full sheet path, and its tile
        // size of 16 comes from the atlas.
        Assert.Equal(("tiles/town", 16, new Vector2(-1, 1)), (map.sheet, map.tileSize, map.origin));
        Assert.Equal(new[,] { { 1, 1, 1 }, { 1, 0, 2 } }, map.tiles);
        // The legend maps "." to null, which becomes -1, an empty cell.
        Assert.Equal(new[,] { { -1, -1, -1 }, { -1, 3, -1 } }, map.overlay);
        // The second row is solid for three different reasons: a wall tile, a tree in the overlay
        // above grass, and water whose legend entry sets solid.
        Assert.Equal(new[,] { { true, true, true }, { true, true, true } }, map.solid);
        Assert.NotNull(engine.Find("S2_Map2-2/Door"));
        // the walls stop bodies: the grass cell under the tree is solid too
        Assert.True(map.IsSolidAt(map.CellCenter(1, 1)));
    }

    [Fact]
    public void Rows_may_be_a_list_and_a_solid_false_opens_a_wall_tile()
    {
        using var content = Town().Scene("Field", """
            objects:
              - name: Map
                map:
                  sheet: town
                  legend:
                    g: grass
                    d: { tile: wall, solid: false }
                  rows:
                    - gdg
                    - ggg
            """);
        Assert.Empty(content.Check());
        var map = content.Load("Field").Find("Map")!.GetComponent<TileMap>()!;
        Assert.Equal(new[,] { { 0, 1, 0 }, { 0, 0, 0 } }, map.tiles);
        // The legend's `solid: false` wins over the sheet, so tile 1 is still drawn as a wall but
        // does not block.
        Assert.All(map.solid.Cast<bool>(), Assert.False);
    }

    [Fact]
    public void Cells_are_whole_characters_beyond_ascii_and_a_tall_map_keeps_its_rows()
    {
        // 𝔸 takes two UTF-16 units but must fill one cell, so "g𝔸" is two cells wide. With four
        // rows and two columns, swapped indexes would show up as well.
        using var content = Town().Scene("Field", """
            objects:
              - name: Map
                map:
                  sheet: town
                  legend:
                    木: tree
                    "𝔸": water
                    g: grass
                  rows: |
                    木g
                    g𝔸
                    𝔸木
                    gg
                  overlay: |
                    g木
                    木g
                    gg
                    𝔸g
            """);
        Assert.Empty(content.Check());
        var map = content.Load("Field").Find("Map")!.GetComponent<TileMap>()!;
        Assert.Equal(new[,] { { 3, 0 }, { 0, 2 }, { 2, 3 }, { 0, 0 } }, map.tiles);
        Assert.Equal(new[,] { { 0, 3 }, { 3, 0 }, { 0, 0 }, { 2, 0 } }, map.overlay);
        // A cell is solid when either layer has a tree there: row 0 has one in each layer, while
        // row 2 has one only in its second base cell.
        Assert.Equal(new[,] { { true, true }, { true, false }, { false, true }, { false, false } }, map.solid);
    }

    [Fact]
    public void An_overlay_of_another_size_is_a_problem()
    {
        using var content = Town().Scene("Field", """
            objects:
              - name: Map
                map:
                  sheet: town
                  legend:
                    g: grass
                  rows: |
                    gg
                  overlay: |
                    ggg
            """);
        Assert.Equal(["scenes/Field.yaml:9: map: 'overlay' is 3×1 cells, the rows are 2×1"], content.Check());
    }
}
