/*
 * Paints ground textures pixel by pixel and joins two materials along a wavy border. TexGen.Run
 * picks a pattern by name, takes its shades from a palette ramp, and places features with a seeded
 * Rng or the stateless Rng.Hash, so the same keywords give the same pixels. Edges.Paint first
 * marks which pixels belong to the inner material by asking InnerAt, then colours them from two
 * material images and adds optional lines along the border.
 */
using System.Globalization;

namespace ArtGen;

/// <summary>Procedural ground and building textures. Every feature wraps around the
/// picture's edges, so a 16×16 tile repeats without seams.</summary>
public static class TexGen
{
    public static void Run(string name, Img t, Pal pal, Dictionary<string, string> kw, string where)
    {
        string S(string k, string d) => kw.TryGetValue(k, out var v) ? v : d;
        int N(string k, int d) => kw.TryGetValue(k, out var v) ? int.Parse(v) : d;
        // The ramp is looked up for checker too, although that pattern takes its colours from "a"
        // and "b", so the default "stone" ramp must exist there unless "ramp" names another.
        var r = pal.Ramp(S("ramp", name switch { "grass" => "grass", "dirt" => "dirt", "sand" => "sand", "water" => "water", "shingles" => "roof_red", "plaster" => "plaster", "planks" => "wood", "cobble" => "cobble", _ => "stone" }));
        int seed = N("seed", 1);
        // Draws come from one sequence, so adding, removing or reordering a draw changes what
        // later features of the same texture get.
        var rng = new Rng((ulong)seed);
        int W = t.W, H = t.H;
        // The double remainder brings negative positions back into the picture: with W = 16, x =
        // -1 gives -1, then 15, and x = 17 gives 1.
        void P(int x, int y, uint c) => t[((x % W) + W) % W, ((y % H) + H) % H] = c;
        // Clamping lets short ramps work: on a ramp of three shades, R(3) gives the last one,
        // r[2].
        uint R(int i) => r[Math.Clamp(i, 0, r.Length - 1)];

        switch (name)
        {
            case "noise":
            {
                t.Fill(R(N("base", 1)));
                foreach (var spec in S("dots", "2/0.1").Split(','))
                {
                    // An entry is shade/probability, so "2/0.1,3/0.05" puts shade 2 on about a
                    // tenth of the pixels and then shade 3 on about a twentieth, over the first
                    // where they meet.
                    var kv = spec.Split('/');
                    int k = int.Parse(kv[0]); double p = double.Parse(kv[1], CultureInfo.InvariantCulture);
                    for (int y = 0; y < H; y++) for (int x = 0; x < W; x++) if (Rng.Hash(x, y, seed * 31 + k) < p) P(x, y, R(k));
                }
                break;
            }
            case "grass":
            {
                t.Fill(R(1));
                // Soft patches of the deeper green, edged with dither.
                for (int y = 0; y < H; y++) for (int x = 0; x < W; x++)
                {
                    double v = Smooth(x, y, W, H, seed, 4) * 0.5 + Rng.Hash(x, y, seed + 3) * 0.5;
                    // Half smooth noise and half per-pixel noise gives ragged patches. Above 0.74
                    // a pixel always turns; between 0.68 and 0.74 it turns only where the Bayer
                    // pattern is low, which makes the dithered rim.
                    if (v > 0.74 || (v > 0.68 && Painter.Bayer(x, y) < 0.35)) P(x, y, R(2));
                }
                int tufts = N("tufts", 6);
                for (int i = 0; i < tufts; i++)
                {
                    int x = rng.Int(W), y = rng.Int(H);
                    // A tuft is two blades of shade 3 with shade 2 between and above them. P
                    // carries blades that cross an edge to the other side.
                    P(x, y, R(3)); P(x + 2, y, R(3)); P(x + 1, y - 1, R(2)); P(x + 1, y, R(2));
                    P(x, y - 1, R(2));
                }
                // Specks read the same sequence after the tufts, so another tuft count also
                // changes where specks fall.
                int specks = N("specks", 5);
                for (int i = 0; i < specks; i++) P(rng.Int(W), rng.Int(H), R(0));
                break;
            }
            case "dirt":
            {
                t.Fill(R(1));
                for (int y = 0; y < H; y++) for (int x = 0; x < W; x++)
                {
                    double h = Rng.Hash(x, y, seed);
                    // About 9% of the pixels turn darker and 3.5% lighter; one hash value decides
                    // both, so no pixel gets both.
                    if (h < 0.09) P(x, y, R(2)); else if (h > 0.965) P(x, y, R(0));
                }
                int pebbles = N("pebbles", 3);
                for (int i = 0; i < pebbles; i++)
                {
                    int x = rng.Int(W), y = rng.Int(H);
                    // A pebble is a 2×2 square, lightest at the top left and deepest at the bottom
                    // right, as if lit from above left.
                    P(x, y, R(0)); P(x + 1, y, R(1)); P(x, y + 1, R(2)); P(x + 1, y + 1, R(3));
                }
                break;
            }
            case "sand":
            {
                t.Fill(R(1));
                for (int y = 0; y < H; y++) for (int x = 0; x < W; x++)
                {
                    double h = Rng.Hash(x, y, seed);
                    if (h < 0.07) P(x, y, R(2)); else if (h > 0.95) P(x, y, R(0));
                }
                int ripples = N("ripples", 0);
                for (int i = 0; i < ripples; i++)
                {
                    // Wind ripples: a wavy line of shade with light above it, wrapping round.
                    int y0 = (i * H / Math.Max(1, ripples) + rng.Int(3)) % H;
                    double ph = rng.Unit() * 6.28;
                    for (int x = 0; x < W; x++)
                    {
                        // The sine makes one full turn across W, so the line's two ends meet at
                        // the tile edge. A height of 1.4 rounds to offsets from -1 to 1.
                        int y = y0 + (int)Math.Round(Math.Sin(x * 2 * Math.PI / W + ph) * 1.4);
                        P(x, y, R(2)); P(x, y - 1, R(0));
                        if (N("deep", 0) == 1) P(x, y + 1, R(2));
                    }
                }
                break;
            }
            case "water":
            {
                t.Fill(R(2));
                // Small ripples in rows: a light crest with a shade under it.
                int waves = N("waves", 5);
                for (int i = 0; i < waves; i++)
                {
                    // Rows are spread evenly and then nudged by 0 or 1: with H = 16 and 5 waves
                    // they start at 0, 3, 6, 9 and 12. Lengths run from 3 to 5.
                    int y = (i * H / waves + rng.Int(2)) % H, x = rng.Int(W), len = 3 + rng.Int(3);
                    for (int k = 0; k < len; k++)
                    {
                        // The two ends stay on row y and the middle rises by one. For a length of
                        // 4, pixels 1 and 2 are lit on y - 1 and shaded on y + 1.
                        int dy = k == 0 || k == len - 1 ? 0 : -1;
                        P(x + k, y + dy, R(1));
                        if (dy < 0) P(x + k, y + 1, R(3));
                    }
                }
                int sparks = N("sparks", 1);
                for (int i = 0; i < sparks; i++) P(rng.Int(W), rng.Int(H), R(0));
                break;
            }
            case "bricks":
            {
                // The brick size includes its joint: the loops below stop one pixel short on the
                // right and bottom, and the fill of shade 3 shows through as mortar.
                int bw = N("bw", 8), bh = N("bh", 4);
                t.Fill(R(3));
                for (int row = 0; row * bh < H; row++)
                {
                    int off = row % 2 == 0 ? 0 : bw / 2;
                    // Starting one brick to the left covers the edge that the half-brick shift of
                    // odd rows would leave open.
                    for (int bx = -bw; bx < W + bw; bx += bw)
                    {
                        int x0 = bx + off, y0 = row * bh;
                        double v = Rng.Hash(x0, y0, seed);
                        uint face = v < 0.25 ? R(2) : R(1);
                        for (int y = y0; y < y0 + bh - 1; y++)
                            for (int x = x0; x < x0 + bw - 1; x++)
                            {
                                uint c = face;
                                if (y == y0) c = v < 0.25 ? R(1) : R(0);
                                else if (y == y0 + bh - 2 && bh > 3) c = R(2);
                                // This test runs after the top and bottom ones, so the right side
                                // is shaded down to the last row while y > y0 keeps the lit top
                                // edge whole. Bricks up to 3 pixels wide go without it.
                                if (x == x0 + bw - 2 && bw > 3 && y > y0) c = R(2);
                                // Overhang is dropped instead of wrapped, since P would otherwise
                                // paint it over the brick at the other side.
                                if (x >= 0 && x < W) P(x, y, c);
                            }
                        // About three bricks in ten get one darker pixel. The shifted hash
                        // position keeps this choice apart from the one for the face.
                        if (Rng.Hash(x0 + 3, y0 + 1, seed) < 0.3 && x0 + 2 >= 0 && x0 + 2 < W) P(x0 + 2, y0 + bh / 2, R(2));
                    }
                }
                break;
            }
            case "planks":
            {
                bool vertical = S("dir", "h") == "v";
                int pw = N("pw", 4);
                int len = N("len", 16);
                for (int y = 0; y < H; y++) for (int x = 0; x < W; x++)
                {
                    // From here a runs across the planks and b along them, so one set of rules
                    // serves both directions.
                    int a = vertical ? x : y, b = vertical ? y : x;
                    int plank = a / pw, inP = a % pw;
                    // The step of 7 staggers the end joints: with len 16 and seed 1, planks 0 to 3
                    // have theirs at 3, 10, 1 and 8.
                    int joint = (plank * 7 + seed * 3) % len;
                    uint c = inP == pw - 1 ? R(3) : inP == 0 ? R(0) : R(1);
                    // Dividing b by 3 gives three neighbouring pixels the same hash, so the grain
                    // shows as short streaks instead of dots.
                    if (inP != pw - 1 && inP != 0 && Rng.Hash(b / 3, plank, seed) < 0.35) c = R(2);
                    // The joint is drawn over the grain in the deepest shade, with a softer shade
                    // on the pixel before it; the gap between planks is already dark.
                    if (b % len == joint && inP != pw - 1) c = R(3);
                    else if ((b + 1) % len == joint && inP != pw - 1) c = R(2);
                    P(x, y, c);
                }
                break;
            }
            case "flags":
            {
                int s = N("size", 8);
                for (int y = 0; y < H; y++) for (int x = 0; x < W; x++)
                {
                    int row = y / s, ox = (row % 2 == 1 && N("stagger", 0) == 1) ? s / 2 : 0;
                    int lx = (x + ox) % s, ly = y % s;
                    double v = Rng.Hash((x + ox) / s, row, seed);
                    uint c = v < 0.3 ? R(2) : R(1);
                    // The order of tests settles the corners: gap first, then light, then shade.
                    // With size 8, index 7 is gap, 0 is light, 6 is shade and 1 to 5 are face, so
                    // a pixel at lx 0, ly 7 is gap.
                    if (lx == s - 1 || ly == s - 1) c = R(3);
                    else if (lx == 0 || ly == 0) c = R(0);
                    else if (lx == s - 2 || ly == s - 2) c = v < 0.3 ? R(3) : R(2);
                    else if (Rng.Hash(x, y, seed + 5) < 0.06) c = R(2);
                    P(x, y, c);
                }
                break;
            }
            case "checker":
            {
                int s = N("size", 4);
                uint a = pal.Color(S("a", "stone.1")), b = pal.Color(S("b", "stone.2"));
                // Cell numbers decide the colour: with size 4, pixel (5, 2) lies in cell (1, 0),
                // whose sum is odd, so it takes b.
                for (int y = 0; y < H; y++) for (int x = 0; x < W; x++) P(x, y, ((x / s + y / s) % 2 == 0) ? a : b);
                break;
            }
            case "shingles":
            {
                int sw = N("sw", 4), sh = N("sh", 4);
                for (int y = 0; y < H; y++) for (int x = 0; x < W; x++)
                {
                    int row = y / sh, ly = y % sh;
                    // Odd rows shift by half a shingle, so their side gaps fall between those of
                    // the row above.
                    int lx = (x + (row % 2) * (sw / 2)) % sw;
                    uint c = R(1);
                    // With sh = 4, row 3 is the deep shadow under the course, row 2 its softer
                    // start, and rows 0 and 1 the face with a dark right side and one lit pixel at
                    // the top left.
                    if (ly == sh - 1) c = R(3);
                    else if (ly == sh - 2) c = lx == sw - 1 ? R(3) : R(2);
                    else if (lx == sw - 1) c = R(2);
                    else if (ly == 0 && lx == 0) c = R(0);
                    P(x, y, c);
                }
                break;
            }
            case "plaster":
            {
                t.Fill(R(1));
                for (int y = 0; y < H; y++) for (int x = 0; x < W; x++)
                {
                    double h = Rng.Hash(x, y, seed);
                    if (h < 0.05) P(x, y, R(2)); else if (h > 0.97) P(x, y, R(0));
                }
                break;
            }
            case "cobble":
            {
                // Rounded stones on a jittered grid, gaps in the deepest shade.
                t.Fill(R(3));
                int cs = N("size", 5);
                int n = W / cs;
                // Stone centres sit in the middle of their cells, moved by up to 0.75 pixels each
                // way; odd rows shift by half a stone.
                var centers = new List<(double x, double y)>();
                for (int j = 0; j < n; j++) for (int i = 0; i < n; i++)
                    centers.Add((i * cs + cs / 2.0 + (Rng.Hash(i, j, seed) - 0.5) * 1.5 + (j % 2) * cs / 2.0, j * cs + cs / 2.0 + (Rng.Hash(i, j, seed + 9) - 0.5) * 1.5));
                for (int y = 0; y < H; y++) for (int x = 0; x < W; x++)
                {
                    double best = 1e9, second = 1e9; (double x, double y) bc = default;
                    foreach (var c0 in centers)
                        for (int oy = -1; oy <= 1; oy++) for (int ox = -1; ox <= 1; ox++)
                        {
                            // Copies of the centre one tile away on every side are measured too,
                            // so a stone near an edge also shapes the pixels at the opposite edge.
                            double dx = x + 0.5 - (c0.x + ox * W), dy = y + 0.5 - (c0.y + oy * H);
                            double d = Math.Sqrt(dx * dx + dy * dy);
                            // The old nearest distance becomes the second when a closer centre
                            // appears. bc keeps the offset from the nearest centre for the shading
                            // below.
                            if (d < best) { second = best; best = d; bc = (dx, dy); }
                            else if (d < second) second = d;
                        }
                    // Nearly equal distances mean the pixel lies between two stones: 2.0 and 2.6
                    // differ by 0.6, so it keeps the deep fill.
                    if (second - best < 1.0) continue;
                    uint c = R(1);
                    // Offsets towards the upper left are negative and get light; those towards the
                    // lower right, or close to a gap, get shade.
                    if (bc.x + bc.y < -1.6) c = R(0);
                    else if (bc.x + bc.y > 1.4 || second - best < 1.8) c = R(2);
                    P(x, y, c);
                }
                break;
            }
            default: throw new FormatException($"{where}: unknown texture '{name}'");
        }
    }

    /// <summary>Value noise that wraps with the picture: bilinear between hashed lattice points.</summary>
    static double Smooth(int x, int y, int W, int H, int seed, int cell)
    {
        // Whole lattice cells per side, so the noise repeats exactly with the tile.
        int cw = Math.Max(1, W / cell), ch = Math.Max(1, H / cell);
        // Lattice position: with W = 16 and cell 4, x = 15 gives 3.75, between points 3 and 4, and
        // Hs wraps point 4 to 0 so the right edge leads back into the left.
        double fx = x * cw / (double)W, fy = y * ch / (double)H;
        int x0 = (int)Math.Floor(fx), y0 = (int)Math.Floor(fy);
        double tx = fx - x0, ty = fy - y0;
        // Smoothstep flattens the blend near lattice points, which hides the grid: 0.25 becomes
        // about 0.156 and 0.5 stays 0.5.
        tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
        double Hs(int a, int b) => Rng.Hash(((a % cw) + cw) % cw, ((b % ch) + ch) % ch, seed + 77);
        double a0 = Hs(x0, y0) * (1 - tx) + Hs(x0 + 1, y0) * tx;
        double a1 = Hs(x0, y0 + 1) * (1 - tx) + Hs(x0 + 1, y0 + 1) * tx;
        return a0 * (1 - ty) + a1 * ty;
    }
}

/// <summary>Borders between two ground materials (grass and water, sand and path): 8 edges
/// and 4 inner corners that share one wavy line, so neighbouring tiles meet exactly.</summary>
public static class Edges
{
    // Inset of the border along a tile side, by position along that side (period 16).
    static readonly int[] Wave = [4, 4, 4, 5, 5, 5, 4, 4, 3, 3, 4, 4, 4, 5, 4, 4];

    public static void Paint(Img t, Dictionary<string, string> kw, Pal pal, Func<string, Img> mat, string where)
    {
        string S(string k, string d) => kw.TryGetValue(k, out var v) ? v : d;
        var outer = mat(S("outer", "")); var inner = mat(S("inner", ""));
        string side = S("side", "n");
        // These three lines along the border are drawn only when their key is given; null switches
        // one off.
        uint? foam = kw.ContainsKey("foam") ? pal.Color(S("foam", "")) : null;
        uint? bank = kw.ContainsKey("bank") ? pal.Color(S("bank", "")) : null;
        uint? band = kw.ContainsKey("band") ? pal.Color(S("band", "")) : null;
        int W = t.W, H = t.H;
        // The mask is filled before any colouring because a pixel's colour depends on neighbours
        // on all four sides.
        var isInner = new bool[W, H];
        for (int y = 0; y < H; y++) for (int x = 0; x < W; x++) isInner[x, y] = InnerAt(side, x, y, W, H, where);
        // Beyond the tile the same rule holds: the wave repeats every 16 pixels.
        bool In(int x, int y) => x < 0 || y < 0 || x >= W || y >= H ? InnerAt(side, x, y, W, H, where) : isInner[x, y];
        for (int y = 0; y < H; y++) for (int x = 0; x < W; x++)
        {
            bool i = isInner[x, y];
            // Materials repeat by remainder, so they may be smaller than the tile.
            uint c = i ? inner[x % inner.W, y % inner.H] : outer[x % outer.W, y % outer.H];
            bool nearOther(int d) => In(x - d, y) != i || In(x + d, y) != i || In(x, y - d) != i || In(x, y + d) != i;
            // Foam is tested before band, so it wins on the first inner pixel and band shows on
            // the second. Without foam, band covers both. Bank lies on outer pixels that touch the
            // inner material.
            if (i && foam.HasValue && nearOther(1)) c = foam.Value;
            else if (i && band.HasValue && nearOther(2)) c = band.Value;
            else if (!i && bank.HasValue && (In(x, y + 1) || In(x + 1, y) || In(x - 1, y) || In(x, y - 1))) c = bank.Value;
            t[x, y] = c;
        }
    }

    /// <summary>
    /// Wraps negative positions as well, so D(-1) is Wave[15], which is 4. Insets range from 3 to
    /// 5.
    /// </summary>
    static int D(int along) => Wave[((along % 16) + 16) % 16];

    /// <summary>True where the inner material (the water, the path) lies.</summary>
    static bool InnerAt(string side, int x, int y, int W, int H, string where)
    {
        // Outside the tile, continue as if the neighbouring tile were the plain inner material
        // on the open sides: only the named sides carry the outer material.
        bool n = y < D(x), s = y > H - 1 - D(x), w = x < D(y), e = x > W - 1 - D(y);
        // Sets only how far the rounding centres lie from the sides; Round has its own radius, so
        // the two need changing together.
        const int R = 3;
        switch (side)
        {
            // At x = 3 the inset is 5, so rows 0 to 4 are outer and row 5 starts the inner
            // material.
            case "n": return !n;
            case "s": return !s;
            case "w": return !w;
            case "e": return !e;
            case "nw": return !n && !w && !Round(x, y, 4 + R, 4 + R, -1, -1);
            // The centres mirror each other: on a 16-pixel tile they lie at 7 from the left or top
            // and at 8 from the right or bottom.
            case "ne": return !n && !e && !Round(x, y, W - 5 - R, 4 + R, 1, -1);
            case "sw": return !s && !w && !Round(x, y, 4 + R, H - 5 - R, -1, 1);
            case "se": return !s && !e && !Round(x, y, W - 5 - R, H - 5 - R, 1, 1);
            // Inner corners: only a notch of outer material in one corner.
            case "inner_nw": return !(x < D(y) && y < D(x)) || InCorner(x, y, -1, -1, W, H);
            // Outer material needs both insets at once, which leaves a small notch in the corner,
            // and InCorner gives its tip back to the inner side.
            case "inner_ne": return !(x > W - 1 - D(y) && y < D(x)) || InCorner(x, y, 1, -1, W, H);
            case "inner_sw": return !(x < D(y) && y > H - 1 - D(x)) || InCorner(x, y, -1, 1, W, H);
            case "inner_se": return !(x > W - 1 - D(y) && y > H - 1 - D(x)) || InCorner(x, y, 1, 1, W, H);
            default: throw new FormatException($"{where}: unknown edge side '{side}'");
        }
    }

    // Rounds the convex corner of the inner region: beyond the centre (cx, cy) in the
    // direction (sx, sy), only points within radius R stay inner.
    static bool Round(int x, int y, int cx, int cy, int sx, int sy)
    {
        // The signs turn the axes so that positive values point to the tile corner. Points not
        // beyond the centre on both axes are left to the straight borders.
        double dx = (x - cx) * sx, dy = (y - cy) * sy;
        if (dx <= 0 || dy <= 0) return false;
        // The radius 3.2 keeps offset (3, 1), whose square sum is 10 against 10.24, and cuts (3,
        // 2) with 13.
        return dx * dx + dy * dy > 3.2 * 3.2;
    }

    // Trims the inward point of a notch so the inner corner is rounded too.
    static bool InCorner(int x, int y, int sx, int sy, int W, int H)
    {
        int cx = sx < 0 ? 0 : W - 1, cy = sy < 0 ? 0 : H - 1;
        int dx = Math.Abs(x - cx), dy = Math.Abs(y - cy);
        // Distances count from the corner pixel: (2, 2) stays outer, (2, 3) turns inner, and (4,
        // 1) stays outer because the notch's arms along the sides are kept.
        return dx >= 2 && dy >= 2 && dx + dy >= 5;
    }
}
