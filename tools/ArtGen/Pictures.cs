/*
 * Turns one source file into PNG files, with JSON beside them for sheets and bordered pictures.
 * Build parses the file, gathers its legends, then walks the blocks in order: a picture is written
 * at once, while sprites collect under the current sheet until Flush packs and writes them.
 * PaintOne takes the short path for a single named block and returns the image without writing
 * anything.
 */
namespace ArtGen;

/// <summary>Single pictures ("== picture ui/window") and packed sheets ("== sheet
/// objects/objects" followed by its "== sprite" blocks) from one source file. A file's
/// "== legend" block gives the grid letters of every block in it.</summary>
public static class Pictures
{
    /// <summary>One picture or sprite of a file, painted on its own (for "pic" in other files).</summary>
    public static Img PaintOne(string file, string name, Pal pal)
    {
        var blocks = Src.ParseFile(file);
        var legend = pal.Legend(blocks.Where(b => b.Kind == "legend").SelectMany(b => b.List("keys") ?? []));
        var b = blocks.FirstOrDefault(b => b.Kind is "picture" or "sprite" && b.Name == name) ?? throw new FormatException($"{file}: no picture '{name}'");
        var sz = b.Req("size").Split('x');
        var img = new Img(int.Parse(sz[0]), int.Parse(sz[1]));
        new Painter(img, pal, b, legend).PaintBlock();
        // Flipping comes after painting, so the block's commands use the coordinates of the
        // unflipped picture.
        return b.Get("flip") == "x" ? img.FlipX() : img;
    }

    public static void Build(string file, Pal pal, Output output)
    {
        var blocks = Src.ParseFile(file);
        var legend = pal.Legend(blocks.Where(b => b.Kind == "legend").SelectMany(b => b.List("keys") ?? []));
        // ToDictionary throws on a repeated key, so pictures and sprites of one file must not
        // share a name.
        var pictures = blocks.Where(b => b.Kind is "picture" or "sprite").ToDictionary(b => b.Name);
        string group = Path.GetFileName(Path.GetDirectoryName(file)!);

        Img Paint(Block b, int depth = 0)
        {
            var sz = b.Req("size").Split('x');
            var img = new Img(int.Parse(sz[0]), int.Parse(sz[1]));
            // "like:" starts from another picture of the file (a pressed button from the plain one).
            if (b.Get("like") is string like)
            {
                // The depth limit stops pictures that start from each other in a circle. Depths 0
                // to 4 may follow a "like:", so a chain has at most five such steps.
                if (depth > 4 || !pictures.TryGetValue(like, out var lb)) throw new FormatException($"{b.Where}: cannot start like '{like}'");
                img.Put(Paint(lb, depth + 1), 0, 0);
            }
            new Painter(img, pal, b, legend).PaintBlock();
            return b.Get("flip") == "x" ? img.FlipX() : img;
        }

        Block? sheet = null;
        var sprites = new List<(Block b, Img img)>();
        void Flush()
        {
            if (sheet == null) return;
            int width = sheet.Int("width", 128);
            var rects = new List<(string, int, int, int, int)>();
            int x = 0, y = 0, rowH = 0;
            foreach (var (b, img) in sprites)
            {
                // Sprites fill rows from left to right in file order. At width 128 with sprites 48
                // wide, the third would end at 144, so it starts a new row below the tallest
                // sprite of the last one.
                if (x + img.W > width) { x = 0; y += rowH; rowH = 0; }
                rects.Add((b.Name, x, y, img.W, img.H));
                x += img.W; rowH = Math.Max(rowH, img.H);
            }
            // The last row's height is not yet in y, so it is added here. Copying waits for a
            // second loop because the sheet's height is known only now.
            var outImg = new Img(width, y + rowH);
            for (int i = 0; i < sprites.Count; i++) outImg.Put(sprites[i].img, rects[i].Item2, rects[i].Item3);
            output.Png(sheet.Name + ".png", outImg, group);
            output.Text(sheet.Name + ".atlas.json", Json.Rects(rects));
            sheet = null; sprites.Clear();
        }

        foreach (var b in blocks)
        {
            switch (b.Kind)
            {
                // The previous sheet must be written before its variable is replaced, or its
                // sprites would land in the new one.
                case "sheet": Flush(); sheet = b; break;
                case "sprite":
                    if (sheet == null) throw new FormatException($"{b.Where}: sprite before any sheet");
                    sprites.Add((b, Paint(b)));
                    break;
                case "picture":
                {
                    var img = Paint(b);
                    output.Png(b.Name + ".png", img, group);
                    if (b.Get("border") is string border)
                    {
                        var v = border.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
                        if (v.Length != 4) throw new FormatException($"{b.Where}: border needs left top right bottom");
                        output.Text(b.Name + ".json", Json.Border(v[0], v[1], v[2], v[3]));
                    }
                    break;
                }
            }
        }
        // No later sheet block follows to trigger the write of the last sheet.
        Flush();
    }
}
