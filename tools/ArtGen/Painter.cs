/*
 * Interprets one block's text commands and paints them onto a picture in place. PaintBlock fixes
 * the order of the block's lists, Run splits a line into positional and key=value arguments, and
 * Exec carries out the command. Ellipses, polygons and boxes meet in Shape, which builds a mask
 * and picks a ramp index for each pixel, using Height and Level for rounded light and dithering.
 * Later commands see what earlier ones painted, so their order matters. The static External hook
 * is shared by all painters and must be set before a "pic" command runs.
 */
using System.Globalization;

namespace ArtGen;

/// <summary>Runs the drawing commands of a source block onto a picture: fills, textures,
/// shaded shapes (light from the top left), lines, grids and outlines.</summary>
public sealed class Painter
{
    /// <summary>Paints a named picture of another source file ("objects/objects.txt", "tablet").</summary>
    public static Func<string, string, Img>? External;

    public readonly Img Img;
    readonly Pal pal;
    readonly Block block;
    readonly Dictionary<char, uint> legend;
    /// <summary>
    /// Looks up a ground picture by name. It may be null, in which case "mat" and "under" stop with
    /// a FormatException.
    /// </summary>
    readonly Func<string, Img>? material;

    public Painter(Img img, Pal pal, Block block, Dictionary<char, uint> legend, Func<string, Img>? material = null)
    {
        Img = img; this.pal = pal; this.block = block; this.legend = legend; this.material = material;
    }

    /// <summary>Paints a block: its "base" command, its "draw" list, then its "grid" on top.</summary>
    public void PaintBlock()
    {
        if (block.Get("base") is string b) Run(b);
        if (block.List("draw") is { } cmds) foreach (var c in cmds) Run(c);
        if (block.List("grid") is { } g)
        {
            var gi = Grid.Paint(g, legend, block.Where + " " + block.Name);
            if (block.Get("outline") is string oc && oc != "no")
            {
                // The grid is outlined on its own copy, so the ring follows the grid's shape and
                // not the paint already below it. The copy has the grid's size, so a ring that
                // would fall outside the grid is cut off.
                var o = new Img(gi.W, gi.H);
                o.Put(gi, 0, 0);
                o.Outline(pal.Color(oc == "yes" ? "outline.0" : oc));
                Img.Draw(o, 0, 0);
            }
            else Img.Draw(gi, 0, 0);
        }
        // These commands run last and can therefore paint over the grid and its outline.
        if (block.List("after") is { } after) foreach (var c in after) Run(c);
    }

    /// <summary>
    /// One parsed command line. A missing position or a malformed number throws from these
    /// accessors, and Run turns that into a FormatException naming the block and the line.
    /// </summary>
    sealed class Cmd
    {
        public readonly List<string> Pos = new();
        public readonly Dictionary<string, string> Kw = new();
        public string Where = "";
        /// <summary>
        /// Fractions are accepted and rounded, with halves going to the even number: 2.5 gives 2
        /// and 3.5 gives 4.
        /// </summary>
        public int I(int i) => (int)Math.Round(double.Parse(Pos[i], CultureInfo.InvariantCulture));
        public double D(int i) => double.Parse(Pos[i], CultureInfo.InvariantCulture);
        public string S(string k, string def) => Kw.TryGetValue(k, out var v) ? v : def;
        public int N(string k, int def) => Kw.TryGetValue(k, out var v) ? int.Parse(v) : def;
        public double F(string k, double def) => Kw.TryGetValue(k, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : def;
        public bool Has(string k) => Kw.ContainsKey(k);
    }

    public void Run(string line)
    {
        // Arguments are split at spaces, so a value cannot contain one; lists inside a value use
        // commas. A blank line has no parts[0] and ends as a FormatException below.
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var c = new Cmd { Where = $"{block.Where} {block.Name}: '{line}'" };
        foreach (var p in parts.Skip(1))
        {
            // A token counts as a keyword only with at least one character before the '='. A
            // repeated key keeps its last value.
            int eq = p.IndexOf('=');
            if (eq > 0) c.Kw[p[..eq]] = p[(eq + 1)..];
            else c.Pos.Add(p);
        }
        try
        {
            Exec(parts[0], c);
            // sym=A repeats the shape mirrored about the vertical line x = A, lit the same way.
            if (c.Has("sym")) Exec(parts[0], Mirrored(parts[0], c, double.Parse(c.S("sym", "0"), CultureInfo.InvariantCulture)));
        }
        catch (Exception e) when (e is not FormatException) { throw new FormatException($"{c.Where}: {e.Message}"); }
    }

    uint Col(string s) => pal.Color(s);

    static Cmd Mirrored(string op, Cmd c, double a)
    {
        // Builds the arguments for the second copy from the same keywords, shading included, so
        // the light still comes from the top left instead of being mirrored with the shape.
        var m = new Cmd { Where = c.Where };
        foreach (var (k, v) in c.Kw) if (k != "sym") m.Kw[k] = v;
        string F(double v) => v.ToString(CultureInfo.InvariantCulture);
        switch (op)
        {
            // An ellipse centre is a point on a continuous axis, so it reflects to 2A - x with no
            // correction for pixel width.
            case "ellipse": m.Pos.AddRange(c.Pos); m.Pos[0] = F(2 * a - c.D(0)); break;
            case "poly":
                foreach (var p in c.Pos)
                {
                    var xy = p.Split(',');
                    m.Pos.Add(F(2 * a - double.Parse(xy[0], CultureInfo.InvariantCulture)) + "," + xy[1]);
                }
                break;
            // The mirrored left side is the reflection of the old right side. With A = 8, a box at
            // x 2 with width 3 covers 2 to 4 and its copy starts at 16 - 2 - 3 = 11, covering 11
            // to 13.
            case "box": case "rect": m.Pos.AddRange(c.Pos); m.Pos[0] = F(2 * a - c.D(0) - c.D(2)); break;
            // Line ends and px positions are pixel indexes, not edges, hence the extra -1: with A
            // = 8, pixel 2 lands on 13 and pixel 7 on 8.
            case "line": m.Pos.AddRange(c.Pos); m.Pos[0] = F(2 * a - 1 - c.D(0)); m.Pos[2] = F(2 * a - 1 - c.D(2)); break;
            case "px":
                for (int i = 0; i + 2 < c.Pos.Count; i += 3) { m.Pos.Add(F(2 * a - 1 - c.D(i))); m.Pos.Add(c.Pos[i + 1]); m.Pos.Add(c.Pos[i + 2]); }
                break;
            default: throw new FormatException($"{c.Where}: sym does not apply to '{op}'");
        }
        return m;
    }

    (int x, int y, int w, int h) Area(Cmd c, int first = 0) =>
        c.Pos.Count >= first + 4 ? (c.I(first), c.I(first + 1), c.I(first + 2), c.I(first + 3)) : (0, 0, Img.W, Img.H);

    void Exec(string op, Cmd c)
    {
        switch (op)
        {
            case "fill": Img.Rect(0, 0, Img.W, Img.H, Col(c.Pos[0])); break;
            case "rect": Img.Rect(c.I(0), c.I(1), c.I(2), c.I(3), Col(c.Pos[4])); break;
            case "px":
                for (int i = 0; i + 2 < c.Pos.Count; i += 3) Img.Blend(c.I(i), c.I(i + 1), Col(c.Pos[i + 2]));
                break;
            case "line": Line(c.I(0), c.I(1), c.I(2), c.I(3), Col(c.Pos[4])); break;
            case "hline": for (int x = c.I(0); x <= c.I(2); x++) Img.Blend(x, c.I(1), Col(c.Pos[3])); break;
            case "vline": for (int y = c.I(1); y <= c.I(2); y++) Img.Blend(c.I(0), y, Col(c.Pos[3])); break;
            case "gen":
            {
                // The area follows the generator's name. With fewer than four numbers after it,
                // Area returns the whole picture.
                var (x, y, w, h) = Area(c, 1);
                var t = new Img(w, h);
                TexGen.Run(c.Pos[0], t, pal, c.Kw, c.Where);
                Img.Draw(t, x, y);
                break;
            }
            case "mat":
            {
                var m = material?.Invoke(c.Pos[0]) ?? throw new FormatException($"{c.Where}: no materials here");
                var (x, y, w, h) = Area(c, 1);
                // The material repeats from the corner of the area, so moving the area moves the
                // pattern with it. With a material 16 wide, column 17 of the area reads column 1.
                for (int j = 0; j < h; j++) for (int i = 0; i < w; i++) Img.Blend(x + i, y + j, m[(i % m.W + m.W) % m.W, (j % m.H + m.H) % m.H]);
                break;
            }
            case "frame":
            {
                // frame x y w h ring=c1,c2,... fill=c round=r: rings from the outside in.
                int x0 = c.I(0), y0 = c.I(1), w = c.I(2), h = c.I(3);
                // Colours are listed from the outermost ring inwards, and the index k computed
                // below is the pixel's ring number.
                var rings = c.S("ring", "outline.0").Split(',').Select(Col).ToArray();
                uint? fill = c.Has("fill") ? Col(c.S("fill", "")) : null;
                double r = c.F("round", 2);
                for (int j = 0; j < h; j++)
                    for (int i = 0; i < w; i++)
                    {
                        double dx = Math.Min(i, w - 1 - i), dy = Math.Min(j, h - 1 - j);
                        double ring = Math.Min(dx, dy);
                        // In a corner the ring number comes from the distance to an arc of radius
                        // r. With r = 2, pixel (0,0) gives 2 - 2.83 - 0.01 = -0.84 and is left
                        // out, (1,0) gives -0.25 and joins ring 0, and (1,1) gives 0.58 and joins
                        // ring 1.
                        if (dx < r && dy < r) ring = r - Math.Sqrt((r - dx) * (r - dx) + (r - dy) * (r - dy)) - 0.01;
                        if (ring < -0.5) continue;
                        int k = (int)Math.Max(0, Math.Round(ring));
                        // Pixels deeper than the last ring take the fill colour, or keep what is
                        // already there when no fill is given.
                        if (k < rings.Length) Img.Blend(x0 + i, y0 + j, rings[k]);
                        else if (fill.HasValue) Img.Blend(x0 + i, y0 + j, fill.Value);
                    }
                break;
            }
            case "pic":
            {
                var p = External?.Invoke(c.Pos[0], c.Pos[1]) ?? throw new FormatException($"{c.Where}: pictures of other files are not available");
                Img.Draw(c.S("flip", "") == "x" ? p.FlipX() : p, c.I(2), c.I(3));
                break;
            }
            case "under":
            {
                // Fills what is still transparent with a material (ground behind a cut-out).
                var m = material?.Invoke(c.Pos[0]) ?? throw new FormatException($"{c.Where}: no materials here");
                // Unlike "mat", the pattern is aligned to the picture's own origin. A pixel with
                // even slight alpha counts as painted and is kept.
                for (int j = 0; j < Img.H; j++) for (int i = 0; i < Img.W; i++) if (!Img.Opaque(i, j)) Img[i, j] = m[i % m.W, j % m.H];
                break;
            }
            case "edge": Edges.Paint(Img, c.Kw, pal, material!, c.Where); break;
            case "grid":
            {
                var rows = block.List(c.Pos[2]) ?? throw new FormatException($"{c.Where}: no grid '{c.Pos[2]}'");
                var g = Grid.Paint(rows, legend, c.Where);
                if (c.S("flip", "") == "x") g = g.FlipX();
                // The temporary picture is one pixel larger on each side so the ring has room
                // outside the grid. Drawing it at x - 1, y - 1 puts the grid itself back at the
                // requested position.
                if (c.Has("outline")) { var o = new Img(g.W + 2, g.H + 2); o.Put(g, 1, 1); o.Outline(Col(c.S("outline", "outline.0"))); Img.Draw(o, c.I(0) - 1, c.I(1) - 1); }
                else Img.Draw(g, c.I(0), c.I(1));
                break;
            }
            case "ellipse":
            {
                double cx = c.D(0), cy = c.D(1), rx = c.D(2), ry = c.D(3);
                // Pixels are tested at their centres, hence the + 0.5. With cx = 8, cy = 8 and rx
                // = ry = 3, row 8 is filled from x 5 to x 10, six pixels. The second function
                // gives the matching sphere normal, so no height map is needed.
                Shape(c, (x, y) => Sq((x + 0.5 - cx) / rx) + Sq((y + 0.5 - cy) / ry) <= 1.0,
                    (x, y) => { double nx = (x + 0.5 - cx) / rx, ny = (y + 0.5 - cy) / ry; double nz = Math.Sqrt(Math.Max(0, 1 - nx * nx - ny * ny)); return (nx, ny, nz); });
                break;
            }
            case "poly":
            {
                var pts = c.Pos.Select(p => { var xy = p.Split(','); return (double.Parse(xy[0], CultureInfo.InvariantCulture), double.Parse(xy[1], CultureInfo.InvariantCulture)); }).ToArray();
                // Passing no normal makes Shape derive the lighting from the distance to the edge.
                Shape(c, (x, y) => InPoly(pts, x + 0.5, y + 0.5), null);
                break;
            }
            case "box":
            {
                int x0 = c.I(0), y0 = c.I(1), w = c.I(2), h = c.I(3);
                Shape(c, (x, y) => x >= x0 && y >= y0 && x < x0 + w && y < y0 + h, null);
                break;
            }
            case "gradient":
            {
                var (x, y, w, h) = (c.I(0), c.I(1), c.I(2), c.I(3));
                var cols = c.Pos.Skip(4).Select(Col).ToArray();
                bool dither = c.S("dither", "yes") == "yes";
                for (int j = 0; j < h; j++)
                    for (int i = 0; i < w; i++)
                    {
                        // t runs from 0 at the first row or column to the number of colours minus
                        // 1 at the last. With three colours over five rows, row 1 gives 2 * 1/4 =
                        // 0.5, halfway between the first two. The Math.Max avoids dividing by zero
                        // when the area is one pixel long.
                        double t = (cols.Length - 1) * (c.S("dir", "v") == "v" ? j / Math.Max(1.0, h - 1) : i / Math.Max(1.0, w - 1));
                        int k = (int)Math.Floor(t);
                        double f = t - k;
                        // The fraction decides how many cells of the 4×4 pattern take the next
                        // colour; at 0.5 it is 8 of 16. Using picture coordinates keeps the
                        // pattern continuous across neighbouring gradients.
                        if (dither && f > Bayer(x + i, y + j)) k++;
                        else if (!dither && f >= 0.5) k++;
                        Img.Blend(x + i, y + j, cols[Math.Min(k, cols.Length - 1)]);
                    }
                break;
            }
            case "scatter":
            {
                // scatter x y w h color count seed [size=1]
                var (x, y, w, h) = (c.I(0), c.I(1), c.I(2), c.I(3));
                var col = Col(c.Pos[4]);
                var r = new Rng((ulong)c.N("seed", 1));
                int n = c.I(5), size = c.N("size", 1);
                for (int i = 0; i < n; i++)
                {
                    // The x is drawn before the y from one generator, so changing the order or
                    // number of draws would move the dots of existing art. A larger size grows
                    // right and down from this point.
                    int px = x + r.Int(w), py = y + r.Int(h);
                    for (int a = 0; a < size; a++) for (int b = 0; b < size; b++) Img.Blend(px + a, py + b, col);
                }
                break;
            }
            case "mirror":
            {
                // Copies the left half onto the right half (symmetric figures facing the viewer).
                int axis = c.Pos.Count > 0 ? c.I(0) : Img.W / 2;
                for (int y = 0; y < Img.H; y++)
                    for (int x = 0; x < axis; x++)
                    {
                        // With axis 8, column 7 maps to 8 and column 0 to 15. Transparent pixels
                        // on the left are skipped, so paint already on the right stays there;
                        // opaque ones replace it without blending.
                        int mx = 2 * axis - 1 - x;
                        if (mx < Img.W && Img.Opaque(x, y)) Img[mx, y] = MirrorShade(Img[x, y]);
                    }
                break;
            }
            case "outline": Img.Outline(Col(c.Pos.Count > 0 ? c.Pos[0] : "outline.0"), c.S("diag", "no") == "yes"); break;
            case "recolor":
            {
                var (x, y, w, h) = Area(c, 2);
                // Both colours come first, so the optional area starts at position 2. Only pixels
                // equal in all four channels change, which leaves blended shades as they are.
                uint from = Col(c.Pos[0]), to = Col(c.Pos[1]);
                for (int j = y; j < y + h; j++) for (int i = x; i < x + w; i++) if (Img[i, j] == from) Img[i, j] = to;
                break;
            }
            // Clearing writes through the indexer, because Blend ignores a fully transparent
            // colour.
            case "clear": Img.Rect(0, 0, 0, 0, 0); for (int j = c.I(1); j < c.I(1) + c.I(3); j++) for (int i = c.I(0); i < c.I(0) + c.I(2); i++) Img[i, j] = 0; break;
            default: throw new FormatException($"{c.Where}: unknown command '{op}'");
        }
    }

    // A mirrored half keeps its own shading; only full copies are needed here.
    static uint MirrorShade(uint c) => c;

    static double Sq(double v) => v * v;

    static readonly int[] B4 = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];
    /// <summary>
    /// Turns a cell of the repeating 4×4 order into a threshold strictly between 0 and 1, from 1/32
    /// to 31/32. Cell (1,0) holds 8 and gives 8.5 / 16 = 0.53. The mask &amp; 3 also works for
    /// negative coordinates.
    /// </summary>
    public static double Bayer(int x, int y) => (B4[(y & 3) * 4 + (x & 3)] + 0.5) / 16.0;

    void Line(int x0, int y0, int x1, int y1, uint col)
    {
        // Bresenham's line in integers, for any direction and with both end pixels painted. dy is
        // kept negative so that a single error term serves both axes.
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0), sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
        while (true)
        {
            Img.Blend(x0, y0, col);
            if (x0 == x1 && y0 == y1) break;
            int e2 = 2 * err;
            // Both tests use the e2 taken before either step, so one pass can move in x and y
            // together and make a diagonal step.
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    static bool InPoly((double x, double y)[] p, double x, double y)
    {
        // Even-odd rule: each edge crossed to the right of the point flips the result. Comparing
        // both ends with > counts a shared corner once and skips level edges, which would
        // otherwise divide by zero.
        bool inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            if ((p[i].y > y) != (p[j].y > y) && x < (p[j].x - p[i].x) * (y - p[i].y) / (p[j].y - p[i].y) + p[i].x) inside = !inside;
        return inside;
    }

    /// <summary>Fills a shape with a palette ramp. shade=ball lights it as a rounded volume
    /// (ellipses exactly, other shapes from their distance to the edge); shade=N is flat;
    /// shade=lr/tb are two-tone faces. rim= draws the shape's edge in one colour.</summary>
    void Shape(Cmd c, Func<int, int, bool> inside, Func<int, int, (double, double, double)>? normal)
    {
        // Without a ramp the single colour becomes a ramp of one, so the shading below still works
        // and always ends at index 0.
        var ramp = c.Has("ramp") ? pal.Ramp(c.S("ramp", "")) : [Col(c.S("color", "outline.0"))];
        string shade = c.S("shade", "ball");
        int w = Img.W, h = Img.H;
        var mask = new bool[w, h];
        // The whole mask is built first, since border, extent and height all need to know about
        // neighbouring pixels.
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) mask[x, y] = inside(x, y);
        double[,]? height = null;
        if (shade == "ball" && normal == null) height = Height(mask, c.F("round", 0));
        // Direction towards the light, scaled to length 1. Since y grows downwards, the negative x
        // and y mean up and to the left, and positive z points at the viewer.
        double lx = -0.55, ly = -0.65, lz = 0.52;
        double ln = Math.Sqrt(lx * lx + ly * ly + lz * lz); lx /= ln; ly /= ln; lz /= ln;
        double bias = c.F("bias", 0);
        int lo = c.N("lo", 0), hi = c.N("hi", ramp.Length - 1);
        var tex = c.S("tex", "");
        int seed = c.N("seed", 7);
        uint? rim = c.Has("rim") ? Col(c.S("rim", "")) : null;
        // contour: the shape's edge where it lies over earlier paint, so overlapping parts stay apart.
        string cs = c.S("contour", block.Get("contour") ?? "none");
        uint? contour = cs == "none" ? null : Col(cs);
        bool darkRim = c.S("edge", "") == "dark";
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (!mask[x, y]) continue;
                // The order of these checks sets the priority: erase, then behind, rim, contour
                // and last the shading. For erase and behind only the presence of the key matters;
                // its value is not read.
                if (c.Has("erase")) { Img[x, y] = 0; continue; }
                // behind=yes paints only where nothing is yet (a shadow under finished figures).
                if (c.Has("behind") && Img.Opaque(x, y)) continue;
                // The picture's sides count as edges too. They are tested first, which also keeps
                // the mask lookups inside the array.
                bool border = x == 0 || y == 0 || x == w - 1 || y == h - 1 || !mask[x - 1, y] || !mask[x + 1, y] || !mask[x, y - 1] || !mask[x, y + 1];
                if (rim.HasValue && border) { Img.Blend(x, y, rim.Value); continue; }
                // Each pixel is visited once, so an opaque one here was painted by an earlier
                // command and not by this shape.
                if (contour.HasValue && border && Img.Opaque(x, y)) { Img.Blend(x, y, contour.Value); continue; }
                int k;
                // A number picks that ramp entry directly, without regard to lo and hi; it is only
                // clamped to the ramp before painting.
                if (int.TryParse(shade, out int flat)) k = flat;
                else if (shade == "lr") k = x < c.N("split", w / 2) ? lo : hi;
                else if (shade == "tb") k = y < c.N("split", h / 2) ? lo : hi;
                else if (shade == "vgrad" || shade == "hgrad")
                {
                    // Runs from the light end to the dark end over the shape's own extent.
                    var (a, b) = Extent(mask, shade == "vgrad");
                    double t = ((shade == "vgrad" ? y : x) - a) / Math.Max(1.0, b - a);
                    // The 0.999 gives the levels almost equal shares while t = 1 stays on the last
                    // one: with lo 0 and hi 3, v runs from 0 to 3.999.
                    k = Level(lo + t * (hi - lo + 0.999), x, y, lo, hi);
                }
                else
                {
                    double nx, ny, nz;
                    if (normal != null) (nx, ny, nz) = normal(x, y);
                    else
                    {
                        // The slope is the difference between the neighbours on either side.
                        // Height rises inwards, so its negative makes the normal lean out towards
                        // the edge.
                        double hx = H(height!, x + 1, y) - H(height!, x - 1, y), hy = H(height!, x, y + 1) - H(height!, x, y - 1);
                        nx = -hx / 2; ny = -hy / 2; nz = 1;
                        double nn = Math.Sqrt(nx * nx + ny * ny + nz * nz); nx /= nn; ny /= nn; nz /= nn;
                    }
                    // Lambert light: the dot product of normal and light direction. A positive
                    // bias moves the shape towards the lo end of the ramp, a negative one towards
                    // hi.
                    double li = nx * lx + ny * ly + nz * lz + bias;
                    if (tex.Length > 0) li += Texture(tex, x, y, seed);
                    // Map light to the ramp: bright → index lo, dark → hi.
                    double t = Math.Clamp((0.95 - li) / 0.95, 0, 1);
                    // Light of 0.95 or more gives t = 0, and 0 or less gives t = 1. With lo 0 and
                    // hi 3, light 0.5 gives t = 0.474 and v = 1.89: mostly index 1, with 3 of 16
                    // cells dithered to 2.
                    k = Level(lo + t * (hi - lo + 0.999), x, y, lo, hi);
                }
                // Only borders facing right or down, away from the light, go one step darker.
                if (darkRim && border && (x + 1 >= w || !mask[x + 1, y] || y + 1 >= h || !mask[x, y + 1])) k = Math.Min(k + 1, ramp.Length - 1);
                Img.Blend(x, y, ramp[Math.Clamp(k, 0, ramp.Length - 1)]);
            }
    }

    /// <summary>A ramp index with a thin band of ordered dither at each step.</summary>
    static int Level(double v, int x, int y, int lo, int hi)
    {
        int k = (int)Math.Floor(v);
        double f = v - k;
        // Only the last 18% of a step is dithered, and the share of raised cells grows from none
        // to about half. The rest stays flat, which keeps the bands clear.
        if (f > 0.82 && Bayer(x, y) < (f - 0.82) / 0.18 * 0.5) k++;
        return Math.Clamp(k, lo, hi);
    }

    /// <summary>
    /// First and last masked row or column, both inclusive. An empty mask would return the reversed
    /// start values, but Shape calls this only after finding a masked pixel.
    /// </summary>
    static (int, int) Extent(bool[,] m, bool vertical)
    {
        int a = int.MaxValue, b = int.MinValue;
        for (int y = 0; y < m.GetLength(1); y++) for (int x = 0; x < m.GetLength(0); x++)
            if (m[x, y]) { int v = vertical ? y : x; a = Math.Min(a, v); b = Math.Max(b, v); }
        return (a, b);
    }

    /// <summary>
    /// The result is added to the light, so negative values darken. "scales" darkens every third
    /// row and every fourth column, shifted by 2 in alternate bands: columns 0, 4, 8 in row 1 but
    /// 2, 6, 10 in row 4. An unknown name throws.
    /// </summary>
    static double Texture(string tex, int x, int y, int seed) => tex switch
    {
        "noise" => (Rng.Hash(x, y, seed) - 0.5) * 0.25,
        "scales" => ((x + (y / 3 % 2) * 2) % 4 == 0 || y % 3 == 0 ? -0.12 : 0.03),
        "leaf" => (Rng.Hash(x / 2, y / 2, seed) - 0.5) * 0.45 + (Rng.Hash(x, y, seed + 1) - 0.5) * 0.15,
        "rough" => (Rng.Hash(x, y, seed) - 0.5) * 0.4,
        "stripes" => (y % 4 == 0 ? -0.2 : 0),
        _ => throw new FormatException($"unknown texture '{tex}'"),
    };

    /// <summary>
    /// Beyond the picture the height is 0, so a shape cut off by a side is rounded there as if it
    /// ended.
    /// </summary>
    static double H(double[,] h, int x, int y) =>
        x < 0 || y < 0 || x >= h.GetLength(0) || y >= h.GetLength(1) ? 0 : h[x, y];

    /// <summary>Height of a rounded volume: grows with the distance to the shape's edge.</summary>
    static double[,] Height(bool[,] m, double round)
    {
        int w = m.GetLength(0), h = m.GetLength(1);
        var d = new double[w, h];
        const double Inf = 1e9;
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) d[x, y] = m[x, y] ? Inf : 0;
        // Two-pass chamfer distance (1, 1.414).
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++)
        {
            // Pixels outside the shape stay 0 and act as the sources of the distance, as does
            // everything beyond the picture's sides.
            if (d[x, y] == 0) continue;
            double v = d[x, y];
            v = Math.Min(v, (x > 0 ? d[x - 1, y] : 0) + 1);
            v = Math.Min(v, (y > 0 ? d[x, y - 1] : 0) + 1);
            v = Math.Min(v, (x > 0 && y > 0 ? d[x - 1, y - 1] : 0) + 1.414);
            v = Math.Min(v, (x < w - 1 && y > 0 ? d[x + 1, y - 1] : 0) + 1.414);
            d[x, y] = v;
        }
        // The second pass runs backwards to bring in distances from the right and below, reusing
        // values it has just updated, so the scan direction matters. Across the middle of a tall
        // strip five pixels wide the result is 1, 2, 3, 2, 1.
        for (int y = h - 1; y >= 0; y--) for (int x = w - 1; x >= 0; x--)
        {
            if (d[x, y] == 0) continue;
            double v = d[x, y];
            v = Math.Min(v, (x < w - 1 ? d[x + 1, y] : 0) + 1);
            v = Math.Min(v, (y < h - 1 ? d[x, y + 1] : 0) + 1);
            v = Math.Min(v, (x < w - 1 && y < h - 1 ? d[x + 1, y + 1] : 0) + 1.414);
            v = Math.Min(v, (x > 0 && y < h - 1 ? d[x - 1, y + 1] : 0) + 1.414);
            d[x, y] = v;
        }
        double max = 0;
        foreach (var v in d) max = Math.Max(max, v);
        // An explicit round sets how far in the curve reaches; otherwise it reaches the deepest
        // pixel. The minimum of 1.5 applies only to that automatic radius.
        double r = round > 0 ? round : Math.Max(1.5, max);
        var hh = new double[w, h];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++)
        {
            if (d[x, y] == 0) continue;
            double t = Math.Min(d[x, y] / r, 1);
            // Quarter-circle profile, steep at the edge and level from depth r inwards. With r =
            // 4, depth 1 gives t = 0.25 and height 0.66 * 4 = 2.65, while depth 4 or more gives 4.
            hh[x, y] = Math.Sqrt(1 - (1 - t) * (1 - t)) * r;
        }
        return hh;
    }
}
