using System.Numerics;

namespace Thief.Platform;

/// <summary>Makes the <see cref="TileMap"/> of a map block: legend characters → tile numbers and walls.</summary>
public static class TileMapBuilder
{
    public static TileMap Build(MapDefinition map, GameObject go, IConvertContext ctx)
    {
        var tm = go.AddComponent<TileMap>();
        TileSheet? sheet = null;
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
                        tm.glow = new bool[sheet.glow.Max() + 1];
                        foreach (var g in sheet.glow) tm.glow[g] = true;
                    }
                }
            }
        }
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
        var legend = new Dictionary<string, (int tile, bool solid)>();
        foreach (var (e, own) in (shared ?? []).Select(e => (e, false)).Concat(map.legend.Select(e => (e, true))))
        {
            int tile = -1;
            if (e.tile != null && sheet != null && !sheet.tiles.TryGetValue(e.tile, out tile))
            {
                // the shared legend's unknown tiles were told against its own file
                if (own) ctx.Problem(e.tileLine, $"map: tile \"{e.tile}\" of '{e.character}' is not in tile sheet \"{map.sheet?.text}\"");
                tile = -1;
            }
            legend[e.character] = (tile, e.solid ?? (tile >= 0 && sheet!.solid.Contains(tile)));
        }

        var baseGrid = Grid(map.rows, legend, ctx, "rows", null);
        if (baseGrid == null) return tm;
        int h = baseGrid.GetLength(0), w = baseGrid.GetLength(1);
        var tiles = new int[h, w];
        var solid = new bool[h, w];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var cell = baseGrid[y, x];
                tiles[y, x] = cell.tile;
                solid[y, x] = cell.solid;
            }
        if (map.overlay != null)
        {
            var over = Grid(map.overlay, legend, ctx, "overlay", (h, w, map.overlayLine));
            if (over != null)
            {
                var layer = new int[h, w];
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        layer[y, x] = over[y, x].tile;
                        solid[y, x] |= over[y, x].solid;
                    }
                tm.overlay = layer;
            }
        }
        tm.tiles = tiles;
        tm.solid = solid;
        return tm;
    }

    static (int tile, bool solid)[,]? Grid(List<(string text, int line)> rows, Dictionary<string, (int tile, bool solid)> legend,
        IConvertContext ctx, string what, (int h, int w, int line)? mustMatch)
    {
        if (rows.Count == 0) return null;
        var cells = rows.Select(r => r.text.EnumerateRunes().Select(c => c.ToString()).ToArray()).ToList();
        int w = cells[0].Length;
        bool ok = true;
        for (int y = 1; y < cells.Count; y++)
        {
            if (cells[y].Length == w) continue;
            ctx.Problem(rows[y].line, $"map: row {y + 1} of '{what}' has {cells[y].Length} cells, the first row has {w}");
            ok = false;
        }
        if (mustMatch is var (mh, mw, mline) && (cells.Count != mh || w != mw))
        {
            ctx.Problem(mline, $"map: '{what}' is {w}×{cells.Count} cells, the rows are {mw}×{mh}");
            ok = false;
        }
        var grid = new (int, bool)[cells.Count, w];
        for (int y = 0; y < cells.Count; y++)
        {
            var unknown = new List<string>();
            for (int x = 0; x < Math.Min(w, cells[y].Length); x++)
            {
                if (legend.TryGetValue(cells[y][x], out var cell)) grid[y, x] = cell;
                else { grid[y, x] = (-1, false); if (!unknown.Contains(cells[y][x])) unknown.Add(cells[y][x]); }
            }
            if (unknown.Count > 0)
            {
                ctx.Problem(rows[y].line, $"map: {string.Join(", ", unknown.Select(u => $"'{u}'"))} in row {y + 1} of '{what}' not in the legend");
                ok = false;
            }
        }
        return ok ? grid : null;
    }
}
