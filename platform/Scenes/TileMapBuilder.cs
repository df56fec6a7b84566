/*
 * Builds the TileMap component of a map block from its sheet, legend and rows. Build looks up the
 * sheet, merges the shared legend with the map's own into one table keyed by code point, and has
 * Grid turn the rows, then the overlay, into cells that it splits into tile numbers and walls.
 * Mistakes are passed to the context with their line and do not stop the build at once. The
 * component is added first and returned in every case, so after a problem it may lack its tiles or
 * overlay.
 */
using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Thief.Platform;

/// <summary>Makes the <see cref="TileMap"/> of a map block: legend characters → tile numbers and walls.</summary>
public static class TileMapBuilder
{
    public static TileMap Build(MapDefinition map, GameObject go, IConvertContext ctx)
    {
        var tm = go.AddComponent<TileMap>();
        TileSheet? sheet = null;
        // Null when the sheet is missing or not a usable name; it also decides below whether a
        // shared legend can be looked for.
        string? sheetName = map.sheet is { IsScalar: true, IsEmpty: false, IsNull: false } ? map.sheet.text : null;
        if (map.sheet != null)
        {
            if (sheetName == null) ctx.Problem(map.sheet.line, $"map: 'sheet' must be a tile sheet name, not {map.sheet.Describe()}");
            else
            {
                sheet = ctx.assets.Sheet(map.sheet.text, out var problem);
                if (sheet == null) ctx.Problem(map.sheet.line, "map: " + problem);
                else
                {
                    tm.sheet = sheet.texture;
                    tm.tileSize = sheet.tileSize;
                    if (sheet.glow.Count > 0)
                    {
                        // plain loops here and below: the query operators over these types are compiled at run time
                        int highest = int.MinValue;
                        foreach (var g in sheet.glow) highest = Math.Max(highest, g);
                        // Indexed by tile number: glowing tiles 2 and 5 give six slots, with 2 and
                        // 5 true. A sheet without glowing tiles must skip this, as there would be
                        // no highest number to size the array by.
                        tm.glow = new bool[highest + 1];
                        foreach (var g in sheet.glow) tm.glow[g] = true;
                    }
                }
            }
        }
        // When a conversion fails, the component keeps the value it started with; the same goes
        // for the sorting order.
        if (map.origin != null && ValueConverter.TryConvert(map.origin, typeof(Vector2), ctx, _ => { }, "map: 'origin'", out var o)) tm.origin = (Vector2)o!;
        if (map.sortingOrder != null && ValueConverter.TryConvert(map.sortingOrder, typeof(int), ctx, _ => { }, "map: 'sortingOrder'", out var so)) tm.sortingOrder = (int)so!;

        // each legend character: its tile number (-1 empty) and whether it stops walkers;
        // the sheet's shared legend first, then the map's own entries add or change characters
        var shared = sheetName != null ? ctx.SharedLegend(sheetName) : null;
        if (!map.ownLegend && shared == null)
        {
            ctx.Problem(map.line, sheetName != null
                ? $"the map needs a 'legend' (tile sheet \"{sheetName}\" has no shared one in {SceneBuilder.LegendFile(sheetName)})"
                : "the map needs a 'legend'");
            return tm;
        }
        // by the character's code point: the rows are read a character at a time, not cut into strings
        var legend = new Dictionary<int, Cell>();
        int sharedCount = shared?.Count ?? 0;
        // One pass over both lists: with 3 shared and 2 own entries, i = 3 is the map's entry 0. A
        // later entry replaces an earlier one whole, so an own '#' that gives only a tile does not
        // inherit 'solid' from the shared '#'; it falls back to the sheet's solid tiles.
        for (int i = 0; i < sharedCount + map.legend.Count; i++)
        {
            bool own = i >= sharedCount;
            var e = own ? map.legend[i - sharedCount] : shared![i];
            // Stays -1 for an entry without a tile, and when the sheet was not found, so that one
            // bad sheet name does not also make every tile name a problem.
            int tile = -1;
            if (e.tile != null && sheet != null && !sheet.tiles.TryGetValue(e.tile, out tile))
            {
                // the shared legend's unknown tiles were told against its own file
                if (own) ctx.Problem(e.tileLine, $"map: tile \"{e.tile}\" of '{e.character}' is not in tile sheet \"{map.sheet?.text}\"");
                // The failed lookup has set the number to 0, which would pass for a real tile.
                tile = -1;
            }
            // a key that is not one whole character matches no cell
            if (Rune.DecodeFromUtf16(e.character, out var rune, out int used) == OperationStatus.Done && used == e.character.Length)
                legend[rune.Value] = new Cell(tile, e.solid ?? (tile >= 0 && sheet!.solid.Contains(tile)));
        }

        var baseGrid = Grid(map.rows, legend, ctx, "rows", null);
        if (baseGrid == null) return tm;
        var (baseCells, h, w) = baseGrid.Value;
        var tiles = new int[h, w];
        var solid = new bool[h, w];
        // A view of the array itself, so writing to it fills the grid. Its order is that of the
        // cells from Grid, which lets a single index serve both.
        var tileCells = Flat(tiles);
        var solidCells = Flat(solid);
        for (int i = 0; i < baseCells.Length; i++)
        {
            tileCells[i] = baseCells[i].tile;
            solidCells[i] = baseCells[i].solid;
        }
        if (map.overlay != null)
        {
            var over = Grid(map.overlay, legend, ctx, "overlay", (h, w, map.overlayLine));
            // A wrong overlay is left out, and the base tiles are still set below.
            if (over != null)
            {
                var layer = new int[h, w];
                var layerCells = Flat(layer);
                var overCells = over.Value.cells;
                for (int i = 0; i < overCells.Length; i++)
                {
                    layerCells[i] = overCells[i].tile;
                    // An overlay can add a wall but not take one away. The index fits because Grid
                    // has checked that the overlay is the same size as the rows.
                    solidCells[i] |= overCells[i].solid;
                }
                tm.overlay = layer;
            }
        }
        tm.tiles = tiles;
        tm.solid = solid;
        return tm;
    }

    readonly record struct Cell(int tile, bool solid);

    /// <summary>The cells of a grid in row order, [y, x] at y * width + x.</summary>
    static Span<T> Flat<T>(T[,] grid) where T : struct =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, T>(ref MemoryMarshal.GetArrayDataReference(grid)), grid.Length);

    /// <summary>The cells of the rows in row order, or null when a row is wrong (the problems told).</summary>
    static (Cell[] cells, int h, int w)? Grid(List<(string text, int line)> rows, Dictionary<int, Cell> legend,
        IConvertContext ctx, string what, (int h, int w, int line)? mustMatch)
    {
        // Nothing is told here, since the parser has already reported missing or empty rows.
        if (rows.Count == 0) return null;
        var lengths = new int[rows.Count];
        for (int y = 0; y < rows.Count; y++) lengths[y] = Runes(rows[y].text);
        int w = lengths[0];
        bool ok = true;
        for (int y = 1; y < rows.Count; y++)
        {
            if (lengths[y] == w) continue;
            ctx.Problem(rows[y].line, $"map: row {y + 1} of '{what}' has {lengths[y]} cells, the first row has {w}");
            ok = false;
        }
        // Only the overlay passes a size to match; for the base rows this is null and the test
        // fails. A 10×3 overlay on 10×4 rows is reported at the overlay's line.
        if (mustMatch is var (mh, mw, mline) && (rows.Count != mh || w != mw))
        {
            ctx.Problem(mline, $"map: '{what}' is {w}×{rows.Count} cells, the rows are {mw}×{mh}");
            ok = false;
        }
        // Filled even after a wrong size, so that unknown characters are reported in the same run.
        var grid = new Cell[rows.Count * w];
        List<Rune>? unknown = null;
        for (int y = 0; y < rows.Count; y++)
        {
            unknown?.Clear();
            // Stops at the first row's width: with w = 4, cells 5 and 6 of a longer row would
            // otherwise be written into the next row, or past the end of the array.
            int x = 0, end = Math.Min(w, lengths[y]);
            foreach (var rune in rows[y].text.EnumerateRunes())
            {
                if (x >= end) break;
                if (legend.TryGetValue(rune.Value, out var cell)) grid[y * w + x] = cell;
                else
                {
                    grid[y * w + x] = new Cell(-1, false);
                    unknown ??= new List<Rune>();
                    // Each unknown character is listed once a row, however often it occurs there.
                    if (!unknown.Contains(rune)) unknown.Add(rune);
                }
                x++;
            }
            if (unknown is { Count: > 0 })
            {
                ctx.Problem(rows[y].line, $"map: {string.Join(", ", unknown.Select(u => $"'{u}'"))} in row {y + 1} of '{what}' not in the legend");
                ok = false;
            }
        }
        return ok ? (grid, rows.Count, w) : null;
    }

    /// <summary>
    /// Counts characters as Grid reads them: an 'a' and an emoji of two UTF-16 units make 2 cells,
    /// where Length would say 3.
    /// </summary>
    static int Runes(string text)
    {
        int n = 0;
        foreach (var _ in text.EnumerateRunes()) n++;
        return n;
    }
}
