/*
 * Builds JSON text by hand for two layouts, a map from name to four rectangle numbers and a single
 * border object, with names escaped by Str and both layouts ending in a newline.
 */
using System.Text;

namespace ArtGen;

/// <summary>Small hand-written JSON so the files keep a fixed key order and layout.</summary>
public static class Json
{
    public static string Str(string s)
    {
        var b = new StringBuilder("\"");
        foreach (var ch in s)
        {
            if (ch == '"' || ch == '\\') b.Append('\\').Append(ch);
            else if (ch < 0x20) b.Append($"\\u{(int)ch:x4}");
            else b.Append(ch);
        }
        return b.Append('"').ToString();
    }

    public static string Rects(IEnumerable<(string name, int x, int y, int w, int h)> rects)
    {
        var b = new StringBuilder("{\n");
        var list = rects.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            var (n, x, y, w, h) = list[i];
            // JSON allows no comma after the last entry, so that one gets only a newline.
            b.Append($"  {Str(n)}: [{x}, {y}, {w}, {h}]").Append(i + 1 < list.Count ? ",\n" : "\n");
        }
        return b.Append("}\n").ToString();
    }

    public static string Border(int l, int t, int r, int b) => $"{{\"border\": [{l}, {t}, {r}, {b}]}}\n";
}
