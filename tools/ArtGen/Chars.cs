namespace ArtGen;

/// <summary>Builds the 48×96 walking sheets: 3 frames (stand, left foot, right foot) by
/// 4 facings (up, down, left, right) of 16×24, composed from layered part grids whose
/// letters name colour roles that each character fills with its own palette ramps.</summary>
public sealed class Chars
{
    public const int FW = 16, FH = 24;
    static readonly string[] Facings = ["U", "D", "L", "R"];

    readonly Pal pal;
    readonly Dictionary<string, Block> parts = new();
    readonly Dictionary<char, (string role, int shade)> legend = new();
    readonly Dictionary<string, string> defaultRoles = new();

    public Chars(Pal pal, IEnumerable<Block> blocks)
    {
        this.pal = pal;
        foreach (var b in blocks)
        {
            if (b.Kind == "part") parts[b.Name] = b;
            else if (b.Kind == "charlegend")
            {
                foreach (var (k, v) in b.Props)
                {
                    if (k.Length != 1) throw new FormatException($"{b.Where}: legend key '{k}'");
                    int dot = v.LastIndexOf('.');
                    legend[k[0]] = dot > 0 ? (v[..dot], int.Parse(v[(dot + 1)..])) : (v, 0);
                }
            }
            else if (b.Kind == "charroles")
                foreach (var (k, v) in b.Props) defaultRoles[k] = v;
        }
    }

    Dictionary<char, uint> LegendFor(Block ch)
    {
        var d = new Dictionary<char, uint> { ['.'] = 0 };
        foreach (var (c, (role, shade)) in legend)
        {
            string ramp = ch.Get(role) ?? (defaultRoles.TryGetValue(role, out var r) ? r : role);
            d[c] = ramp.StartsWith('#') ? Pal.Hex(ramp) : pal.Ramp(ramp)[shade];
        }
        return d;
    }

    static List<string>? GridOf(Block ch, Block part, string facing, int frame)
    {
        // A character that carries something keeps its arms still.
        if (ch.Get("hold") == "yes" && part.Get("arms") == "yes") frame = 0;
        return part.List(facing + frame) ?? part.List(facing);
    }

    /// <summary>One 16×24 frame before its outline.</summary>
    Img Frame(Block ch, List<Block> layers, Dictionary<char, uint> leg, string facing, int frame)
    {
        var img = new Img(FW, FH);
        int bob = ch.Get("bob") == "no" ? 0 : (frame == 0 ? 0 : 1);
        // Parts listed as "back" for a facing go behind the rest (a cape seen from the front).
        string back = facing == "R" ? "L" : facing;
        var ordered = layers.Where(p => (p.Get("back") ?? "").Contains(back))
            .Concat(layers.Where(p => !(p.Get("back") ?? "").Contains(back)));
        foreach (var p in ordered)
        {
            bool flip = false;
            var rows = GridOf(ch, p, facing, frame);
            if (rows == null && facing == "R") { rows = GridOf(ch, p, "L", frame); flip = true; }
            if (rows == null || rows.Count == 0) continue;
            int y = p.Int("y", 0);
            // The upper body dips a pixel on the stepping frames; legs and full-frame parts stay.
            // Children ("short") have their upper body set lower over the same legs.
            int dy = p.Get("fixed") == "yes" ? 0 : bob + ch.Int("short", 0);
            var g = Grid.Paint(rows, leg, $"{p.Where} {p.Name}/{facing}{frame}");
            if (g.W != FW) throw new FormatException($"{p.Where}: part {p.Name} grid {facing} must be {FW} wide");
            img.Draw(g, p.Int("x", 0), y + dy, flip);
        }
        return img;
    }

    public Img Sheet(Block ch)
    {
        var names = ch.Req("parts").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var layers = names.Select(n => parts.TryGetValue(n, out var p) ? p : throw new FormatException($"{ch.Where}: unknown part '{n}'")).ToList();
        var leg = LegendFor(ch);
        uint outline = pal.Color(ch.Get("outline") ?? "outline.0");
        var sheet = new Img(FW * 3, FH * 4);
        for (int f = 0; f < 4; f++)
            for (int k = 0; k < 3; k++)
            {
                var fr = Frame(ch, layers, leg, Facings[f], k);
                fr.Outline(outline);
                sheet.Put(fr, k * FW, f * FH);
            }
        return sheet;
    }
}
