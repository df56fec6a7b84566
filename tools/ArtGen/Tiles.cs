/*
 * Paints the tiles that a text file describes and writes them out as one PNG sheet, a JSON atlas
 * and preview images. Build parses the file into blocks, paints each tile block on its own image
 * and cuts that into 16×16 cells. The cells gather in one list, and a cell's index there is both
 * its place on the sheet and its number in the atlas, so adding or moving a tile block renumbers
 * the tiles after it. Materials are painted when a Painter first asks for one, then shared.
 * Previews come last, because they look finished cells up by name.
 */
using System.Text;

namespace ArtGen;

/// <summary>A tile sheet: 16×16 tiles in 16 columns, with a sidecar naming each tile,
/// the solid ones and the ones with a transparent ground (for the overlay layer).</summary>
public sealed class Tiles
{
    public const int Size = 16, Columns = 16;

    public static void Build(string file, Pal pal, Output output)
    {
        var blocks = Src.ParseFile(file);
        var set = blocks.FirstOrDefault(b => b.Kind == "tileset") ?? throw new FormatException($"{file}: no tileset block");
        var legend = pal.Legend(set.List("legend") ?? []);
        var materials = new Dictionary<string, Img>();
        var matBlocks = blocks.Where(b => b.Kind == "material").ToDictionary(b => b.Name);
        // Each Painter gets this function, so painting a material can call back here for another.
        // Callers share the one cached Img, so drawing into it would alter the material for later
        // tiles.
        Img Mat(string name)
        {
            if (materials.TryGetValue(name, out var m)) return m;
            if (!matBlocks.TryGetValue(name, out var mb)) throw new FormatException($"{file}: unknown material '{name}'");
            m = new Img(Size, Size);
            new Painter(m, pal, mb, legend, Mat).PaintBlock();
            return materials[name] = m;
        }

        var tileBlocks = blocks.Where(b => b.Kind == "tile").ToDictionary(b => b.Name);
        void PaintTile(Img img, Block b, int depth)
        {
            // "like:" starts from another piece's drawing; "swap:" moves ramps (a blue roof).
            if (b.Get("like") is string like)
            {
                // The outer call has depth 0, so a chain may follow five "like:" links; a sixth
                // throws, which also ends a tile that leads back to itself.
                if (depth > 4 || !tileBlocks.TryGetValue(like, out var lb)) throw new FormatException($"{b.Where}: cannot start like '{like}'");
                // The base goes into the same image first, so this block paints over it. Only its
                // drawing is inherited: size, swap, solid and the other flags are read from the
                // outer block alone.
                PaintTile(img, lb, depth + 1);
            }
            if (b.Get("ground") is string g) new Painter(img, pal, b, legend, Mat).Run("mat " + g);
            new Painter(img, pal, b, legend, Mat).PaintBlock();
        }
        var cells = new List<(string name, Img img, bool solid, bool overlay, bool flat, bool glow)>();
        foreach (var b in blocks.Where(b => b.Kind == "tile"))
        {
            var sz = (b.Get("size") ?? "1x1").Split('x');
            int cw = int.Parse(sz[0]), ch = int.Parse(sz[1]);
            var img = new Img(Size * cw, Size * ch);
            PaintTile(img, b, 0);
            // Pairs run in order over the finished image, so a later pair also recolours what an
            // earlier one produced.
            foreach (var sw in (b.Get("swap") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var ab = sw.Split('=');
                var from = pal.Ramp(ab[0]); var to = pal.Ramp(ab[1]);
                for (int i = 0; i < img.Px.Length; i++)
                {
                    // A pixel must equal a ramp colour exactly; its position in one ramp picks the
                    // colour in the other. Pixels outside the ramp, or past the end of a shorter
                    // target, stay as they are.
                    int k = Array.IndexOf(from, img.Px[i]);
                    if (k >= 0 && k < to.Length) img.Px[i] = to[k];
                }
            }
            bool solid = b.Get("solid") == "yes";
            bool overlay = b.Get("overlay") == "yes";
            // an overlay lying flat on the ground (rubble, bones): one may walk over it
            bool flat = b.Get("flat") == "yes";
            // a flame, a lamp: gives its own light, so a night map does not darken it
            bool glow = b.Get("glow") == "yes";
            var glowCells = (b.Get("glow_cells") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
            // Cells are listed by suffix without the leading underscore, such as "tl br" for a 2x2
            // piece. A 1x1 tile has an empty suffix, which the split never yields, so only "solid"
            // can mark it.
            var solidCells = (b.Get("solid_cells") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
            for (int y = 0; y < ch; y++)
                for (int x = 0; x < cw; x++)
                {
                    var suffix = Suffix(cw, ch, x, y);
                    cells.Add((b.Name + suffix, img.Crop(x * Size, y * Size, Size, Size), solid || solidCells.Contains(suffix.TrimStart('_')), overlay, flat, glow || glowCells.Contains(suffix.TrimStart('_'))));
                }
        }
        // Two blocks of one name already fail in ToDictionary above. This catches clashes made by
        // suffixes, such as a 2x1 "wall" beside a tile named "wall_l".
        var dup = cells.GroupBy(c => c.name).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new FormatException($"{file}: tile '{dup.Key}' defined twice");

        // Rounds up: 16 cells give 31 / 16 = 1 row, 17 give 32 / 16 = 2.
        int rows = (cells.Count + Columns - 1) / Columns;
        var sheet = new Img(Size * Columns, Size * rows);
        for (int i = 0; i < cells.Count; i++) sheet.Put(cells[i].img, i % Columns * Size, i / Columns * Size);
        output.Png($"tiles/{set.Name}.png", sheet, "tiles");

        var j = new StringBuilder();
        // Both 16s are literals and must change together with Size and Columns.
        j.Append("{\n  \"tileSize\": 16,\n  \"columns\": 16,\n  \"tiles\": {\n");
        for (int i = 0; i < cells.Count; i++)
            j.Append($"    {Json.Str(cells[i].name)}: {i}").Append(i + 1 < cells.Count ? ",\n" : "\n");
        j.Append("  },\n  \"solid\": [");
        j.Append(string.Join(", ", cells.Where(c => c.solid).Select(c => Json.Str(c.name))));
        j.Append("],\n  \"overlay\": [");
        j.Append(string.Join(", ", cells.Where(c => c.overlay).Select(c => Json.Str(c.name))));
        j.Append("],\n  \"flat\": [");
        j.Append(string.Join(", ", cells.Where(c => c.flat).Select(c => Json.Str(c.name))));
        j.Append("],\n  \"glow\": [");
        j.Append(string.Join(", ", cells.Where(c => c.glow).Select(c => Json.Str(c.name))));
        j.Append("]\n}\n");
        output.Text($"tiles/{set.Name}.atlas.json", j.ToString());

        // Small sample maps, only for the contact sheet, to show how the pieces join.
        var byName = cells.ToDictionary(c => c.name, c => c.img);
        foreach (var pv in blocks.Where(b => b.Kind == "preview"))
        {
            var keys = new Dictionary<char, List<string>>();
            foreach (var line in pv.List("keys") ?? [])
            {
                var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // Tokens come in pairs: "# grass+tree" maps '#' to grass, then tree. Only the
                // key's first character counts, and a last token without a partner is ignored.
                for (int i = 0; i + 1 < p.Length; i += 2) keys[p[i][0]] = p[i + 1].Split('+').ToList();
            }
            var map = pv.List("map") ?? [];
            var img = new Img(map.Max(r => r.Length) * Size, map.Count * Size);
            for (int y = 0; y < map.Count; y++)
                for (int x = 0; x < map[y].Length; x++)
                {
                    if (!keys.TryGetValue(map[y][x], out var names)) throw new FormatException($"{pv.Where}: key '{map[y][x]}' not defined");
                    // Names are drawn in the order listed, so ground must come before what stands
                    // on it.
                    foreach (var n in names)
                        img.Draw(byName.TryGetValue(n, out var t) ? t : throw new FormatException($"{pv.Where}: no tile '{n}'"), x * Size, y * Size);
                }
            output.Preview($"preview {set.Name} {pv.Name}", img);
        }
    }

    /// <summary>Names the cells of a piece larger than one tile.</summary>
    static string Suffix(int cw, int ch, int x, int y)
    {
        // The size picks the naming scheme, and previews and the per-cell lists rely on these
        // names. Sizes without a case of their own use column then row, so a 3x2 piece runs from
        // "_0_0" to "_2_1".
        if (cw == 1 && ch == 1) return "";
        if (cw == 2 && ch == 1) return x == 0 ? "_l" : "_r";
        if (cw == 1 && ch == 2) return y == 0 ? "_t" : "_b";
        if (cw == 2 && ch == 2) return (y == 0 ? "_t" : "_b") + (x == 0 ? "l" : "r");
        return $"_{x}_{y}";
    }
}
