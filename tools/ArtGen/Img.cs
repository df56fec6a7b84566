/*
 * Holds a picture as one array of packed colours, row after row, with the operations the painting
 * code builds on. The indexer guards the edges, so shapes may hang over a side and are simply cut
 * off. Rect and Draw go through Blend and composite by alpha, while Put, Crop and Scale copy
 * values as they are, transparent ones included.
 */
namespace ArtGen;

/// <summary>An RGBA picture; colours are packed 0xAARRGGBB.</summary>
public sealed class Img
{
    public readonly int W, H;
    public readonly uint[] Px;

    public Img(int w, int h, uint fill = 0)
    {
        W = w; H = h; Px = new uint[w * h];
        if (fill != 0) Array.Fill(Px, fill);
    }

    public bool In(int x, int y) => x >= 0 && y >= 0 && x < W && y < H;
    public uint this[int x, int y]
    {
        // Outside the picture a read gives 0, which counts as transparent, and a write is dropped.
        // Outline relies on this when it looks past the border.
        get => In(x, y) ? Px[y * W + x] : 0;
        set { if (In(x, y)) Px[y * W + x] = value; }
    }

    public static byte A(uint c) => (byte)(c >> 24);
    public bool Opaque(int x, int y) => A(this[x, y]) != 0;

    /// <summary>Alpha-blends one colour onto a pixel.</summary>
    public void Blend(int x, int y, uint c)
    {
        if (!In(x, y)) return;
        uint a = A(c);
        if (a == 255) { this[x, y] = c; return; }
        if (a == 0) return;
        uint d = this[x, y];
        uint da = A(d);
        if (da == 0) { this[x, y] = c; return; }
        // Source-over with the colours weighted by alpha. Alpha 128 over alpha 128 gives fa 0.502,
        // fd 0.25 and oa 0.752, so the stored alpha is 192. Both alphas are above zero here, so
        // dividing by oa cannot fail.
        float fa = a / 255f, fd = da / 255f * (1 - fa), oa = fa + fd;
        byte Mix(int sh) => (byte)Math.Round((((c >> sh) & 255) * fa + ((d >> sh) & 255) * fd) / oa);
        this[x, y] = ((uint)Math.Round(oa * 255) << 24) | ((uint)Mix(16) << 16) | ((uint)Mix(8) << 8) | Mix(0);
    }

    public void Fill(uint c) => Array.Fill(Px, c);

    public void Rect(int x, int y, int w, int h, uint c)
    {
        for (int j = y; j < y + h; j++) for (int i = x; i < x + w; i++) Blend(i, j, c);
    }

    /// <summary>Copies src onto this picture; transparent source pixels leave the target alone.</summary>
    public void Draw(Img src, int dx, int dy, bool flipX = false)
    {
        for (int y = 0; y < src.H; y++)
            for (int x = 0; x < src.W; x++)
            {
                uint c = src.Px[y * src.W + (flipX ? src.W - 1 - x : x)];
                if (A(c) != 0) Blend(dx + x, dy + y, c);
            }
    }

    /// <summary>Copies src exactly, transparency included.</summary>
    public void Put(Img src, int dx, int dy)
    {
        for (int y = 0; y < src.H; y++)
            for (int x = 0; x < src.W; x++)
                this[dx + x, dy + y] = src.Px[y * src.W + x];
    }

    public Img Crop(int x0, int y0, int w, int h)
    {
        var r = new Img(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) r.Px[y * w + x] = this[x0 + x, y0 + y];
        return r;
    }

    public Img FlipX()
    {
        var r = new Img(W, H);
        r.Draw(this, 0, 0, true);
        return r;
    }

    public Img Scale(int n)
    {
        var r = new Img(W * n, H * n);
        for (int y = 0; y < r.H; y++) for (int x = 0; x < r.W; x++) r.Px[y * r.W + x] = Px[y / n * W + x / n];
        return r;
    }

    /// <summary>Rings the opaque shape with a 1-pixel outline on its transparent side.</summary>
    public void Outline(uint c, bool diagonals = false)
    {
        // The ring is collected first and painted afterwards. Painting during the scan would make
        // new ring pixels count as opaque and spread the outline across the picture.
        var add = new List<int>();
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                if (Opaque(x, y)) continue;
                bool n = Opaque(x - 1, y) || Opaque(x + 1, y) || Opaque(x, y - 1) || Opaque(x, y + 1);
                if (!n && diagonals) n = Opaque(x - 1, y - 1) || Opaque(x + 1, y - 1) || Opaque(x - 1, y + 1) || Opaque(x + 1, y + 1);
                if (n) add.Add(y * W + x);
            }
        foreach (var i in add) Px[i] = c;
    }

    public bool SameAs(Img o) => W == o.W && H == o.H && Px.AsSpan().SequenceEqual(o.Px);
}
