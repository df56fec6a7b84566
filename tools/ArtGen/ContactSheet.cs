/*
 * Lays the collected pictures out left to right in wrapping rows on a page of fixed width, then
 * encodes that page as a PNG. Positions are worked out in a first pass, because the page height is
 * known only once the last row is placed.
 */
namespace ArtGen;

/// <summary>All pictures on one neutral page at 2×, grouped by kind, for reviewing the look.</summary>
public static class ContactSheet
{
    public static Img Build(Output o)
    {
        const int scale = 2, pad = 8, width = 1400;
        uint bg = 0xFF8A8C94, groupBg = 0xFF9A9CA4;
        var placed = new List<(Img img, int x, int y)>();
        int x = pad, y = pad, rowH = 0;
        string? group = null;
        foreach (var (g, _, img) in o.Pictures)
        {
            var s = img.Scale(scale);
            if (group != null && g != group) { x = pad; y += rowH + pad * 3; rowH = 0; }
            group = g;
            // The x > pad test keeps a picture wider than the page from wrapping out of a row that
            // is still empty.
            if (x + s.W + pad > width && x > pad) { x = pad; y += rowH + pad; rowH = 0; }
            placed.Add((s, x, y));
            x += s.W + pad;
            rowH = Math.Max(rowH, s.H);
        }
        var sheet = new Img(width, y + rowH + pad, bg);
        foreach (var (img, px, py) in placed)
        {
            sheet.Rect(px - 2, py - 2, img.W + 4, img.H + 4, groupBg);
            sheet.Draw(img, px, py);
        }
        return sheet;
    }

    public static void Write(Output o, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, Png.Encode(Build(o)));
    }
}
