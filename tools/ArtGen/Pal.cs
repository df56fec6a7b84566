/*
 * Parses palette blocks into named ramps and turns colour text into packed 32-bit values with
 * alpha in the top byte, then red, green and blue. The constructor fills the ramps through Hex,
 * and Color later resolves specs against them. Legend uses Color to map grid characters to
 * colours, and Grid.Paint turns rows of such characters into a picture. Bad input raises a
 * FormatException whose text names the offending piece.
 */
using System.Globalization;

namespace ArtGen;

/// <summary>The project palette: named ramps of colours, light to dark.</summary>
public sealed class Pal
{
    readonly Dictionary<string, uint[]> ramps = new();

    public Pal(IEnumerable<Block> blocks)
    {
        // Palette blocks share one table, so a ramp name given again later replaces the earlier
        // ramp.
        foreach (var b in blocks.Where(b => b.Kind == "palette"))
            foreach (var (k, v) in b.Props)
                ramps[k] = v.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Hex).ToArray();
    }

    public bool Has(string ramp) => ramps.ContainsKey(ramp);

    public uint[] Ramp(string name) =>
        ramps.TryGetValue(name, out var r) ? r : throw new FormatException($"unknown palette ramp '{name}'");

    public static uint Hex(string s)
    {
        if (!s.StartsWith('#') || (s.Length != 7 && s.Length != 9)) throw new FormatException($"bad colour '{s}'");
        uint v = uint.Parse(s[1..7], NumberStyles.HexNumber);
        uint a = s.Length == 9 ? uint.Parse(s[7..9], NumberStyles.HexNumber) : 255;
        // Alpha comes last in the text but sits on top in the value: "#11223344" becomes
        // 0x44112233, and "#112233" becomes 0xFF112233.
        return (a << 24) | v;
    }

    /// <summary>"#rrggbb", "ramp.i", "ramp" (its first colour), "none"; an optional "@alpha" 0-255.</summary>
    public uint Color(string spec)
    {
        int at = spec.IndexOf('@');
        // The alpha replaces whatever the inner spec had, so "#11223344@128" ends as 0x80112233.
        if (at >= 0) return WithAlpha(Color(spec[..at]), int.Parse(spec[(at + 1)..]));
        if (spec == "none" || spec == "clear") return 0;
        if (spec.StartsWith('#')) return Hex(spec);
        int dot = spec.LastIndexOf('.');
        // The last dot splits the spec only when a whole number follows it; otherwise the full
        // text is looked up as a ramp name, so ramp names may hold dots.
        if (dot > 0 && int.TryParse(spec[(dot + 1)..], out int i))
        {
            var r = Ramp(spec[..dot]);
            if (i < 0 || i >= r.Length) throw new FormatException($"ramp '{spec[..dot]}' has no shade {i}");
            return r[i];
        }
        return Ramp(spec)[0];
    }

    public static uint WithAlpha(uint c, int a) => ((uint)a << 24) | (c & 0xFFFFFF);

    public static uint Mix(uint a, uint b, double t)
    {
        byte M(int sh) => (byte)Math.Round(((a >> sh) & 255) * (1 - t) + ((b >> sh) & 255) * t);
        return ((uint)M(24) << 24) | ((uint)M(16) << 16) | ((uint)M(8) << 8) | M(0);
    }

    /// <summary>A legend maps grid characters to colours: "A grass.1  b #223344  . none".</summary>
    public Dictionary<char, uint> Legend(IEnumerable<string> lines, Dictionary<char, uint>? baseLegend = null)
    {
        // A base legend is copied so that the additions below stay out of the caller's dictionary.
        var d = baseLegend != null ? new Dictionary<char, uint>(baseLegend) : new Dictionary<char, uint> { ['.'] = 0 };
        foreach (var line in lines)
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int i = 0; i + 1 < p.Length; i += 2)
            {
                if (p[i].Length != 1) throw new FormatException($"legend key '{p[i]}' must be one character");
                d[p[i][0]] = Color(p[i + 1]);
            }
        }
        return d;
    }
}

public static class Grid
{
    /// <summary>Paints a character grid; characters missing from the legend are an error.</summary>
    public static Img Paint(IReadOnlyList<string> rows, Dictionary<char, uint> legend, string where, int w = -1, int h = -1)
    {
        int gw = rows.Count == 0 ? 0 : rows.Max(r => r.Length);
        if (w < 0) w = gw;
        if (h < 0) h = rows.Count;
        var img = new Img(w, h);
        for (int y = 0; y < rows.Count && y < h; y++)
        {
            var r = rows[y];
            // The widest row sets the expected width, so a shorter row fails instead of being
            // padded. Rows cropped off by h are not checked.
            if (r.Length != gw) throw new FormatException($"{where}: grid row {y + 1} is {r.Length} wide, expected {gw}");
            for (int x = 0; x < r.Length && x < w; x++)
            {
                if (!legend.TryGetValue(r[x], out var c)) throw new FormatException($"{where}: grid character '{r[x]}' is not in the legend");
                img[x, y] = c;
            }
        }
        return img;
    }
}
