using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;

namespace Thief.Platform.Desktop;

/// <summary>Textures and the font, loaded from the content folder on first use and kept.</summary>
internal sealed class ContentStore : IDisposable
{
    public const string FontFile = "fonts/DotGothic16-Regular.ttf";

    readonly GraphicsDevice device;
    readonly string root;
    readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    readonly Dictionary<int, SpriteFontBase> fonts = new();
    readonly Dictionary<(Texture2D, int), bool[]> opaqueTiles = new();
    readonly FontSystem fontSystem;
    readonly FontMetrics metrics;

    public ContentStore(GraphicsDevice device, string root, LoadedFont font)
    {
        this.device = device;
        this.root = root;
        fontSystem = font.system;
        metrics = font.metrics;
    }

    /// <summary>Reads and parses the font; needs no graphics device, so it can run while the window opens.</summary>
    public static LoadedFont LoadFont(string root)
    {
        var fontPath = FontPath(root);
        if (!File.Exists(fontPath)) throw new GameException($"missing font: {fontPath}");
        var bytes = File.ReadAllBytes(fontPath);
        FontMetrics metrics;
        try { metrics = FontMetrics.Read(bytes); }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidDataException)
        {
            throw new GameException($"unreadable font: {fontPath} ({e.Message})");
        }
        var system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = 512, TextureHeight = 512 });
        try { system.AddFont(bytes); }
        catch (Exception e)
        {
            system.Dispose();
            throw new GameException($"unreadable font: {fontPath} ({e.Message})");
        }
        StartupLog.Mark("font read");
        return new LoadedFont(system, metrics);
    }

    /// <summary>Window pixels from the top of a drawn line to the top of its em box.</summary>
    public float EmTop(int emPixels) => metrics.emTop * emPixels;

    public static string FontPath(string root) => Path.Combine(root, FontFile);

    /// <summary>Path of a texture name: "ui/window" is art/ui/window.png.</summary>
    public static string TexturePath(string root, string name)
    {
        var rel = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name : name + ".png";
        return Path.Combine(root, "art", rel);
    }

    public Texture2D Texture(string name)
    {
        if (textures.TryGetValue(name, out var t)) return t;
        var path = TexturePath(root, name);
        if (!File.Exists(path)) throw new GameException($"missing texture: {path}");
        try
        {
            using var stream = File.OpenRead(path);
            // the batch blends premultiplied colour
            t = Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
        }
        catch (Exception e) when (e is not GameException)
        {
            throw new GameException($"unreadable texture: {path} ({e.Message})");
        }
        t.Name = name;
        textures[name] = t;
        return t;
    }

    /// <summary>
    /// For each tile of a sheet cut in squares of this size (row by row), whether every one of its
    /// pixels is fully opaque: such a tile hides what is under it and needs no blending.
    /// </summary>
    public bool[] OpaqueTiles(Texture2D sheet, int size)
    {
        if (opaqueTiles.TryGetValue((sheet, size), out var known)) return known;
        int columns = Math.Max(1, sheet.Width / size), rows = Math.Max(1, sheet.Height / size);
        var opaque = new bool[columns * rows];
        // a tile running past the sheet's edge is not opaque: Opaque says so of a part outside
        for (int n = 0; n < opaque.Length; n++)
            opaque[n] = Opaque(sheet, new Microsoft.Xna.Framework.Rectangle(n % columns * size, n / columns * size, size, size));
        opaqueTiles[(sheet, size)] = opaque;
        return opaque;
    }

    readonly Dictionary<Texture2D, int[]> clearPixels = new();

    /// <summary>Whether every pixel of a part of a texture is fully opaque (counted once per texture, then read in constant time).</summary>
    public bool Opaque(Texture2D tex, Microsoft.Xna.Framework.Rectangle source)
    {
        int w = tex.Width, h = tex.Height;
        if (source.X < 0 || source.Y < 0 || source.Right > w || source.Bottom > h || source.Width <= 0 || source.Height <= 0) return false;
        if (!clearPixels.TryGetValue(tex, out var sums))
        {
            // sums[(y * (w + 1)) + x]: pixels not fully opaque above and left of (x, y)
            var pixels = new Microsoft.Xna.Framework.Color[w * h];
            tex.GetData(pixels);
            sums = new int[(w + 1) * (h + 1)];
            for (int y = 0; y < h; y++)
            {
                int row = 0;
                for (int x = 0; x < w; x++)
                {
                    if (pixels[y * w + x].A != 255) row++;
                    sums[(y + 1) * (w + 1) + x + 1] = sums[y * (w + 1) + x + 1] + row;
                }
            }
            clearPixels[tex] = sums;
        }
        int W = w + 1, x0 = source.X, y0 = source.Y, x1 = source.Right, y1 = source.Bottom;
        return sums[y1 * W + x1] - sums[y0 * W + x1] - sums[y1 * W + x0] + sums[y0 * W + x0] == 0;
    }

    /// <summary>The font rasterised so that one em is this many window pixels.</summary>
    public SpriteFontBase Font(int pixels)
    {
        if (pixels < 1) pixels = 1;
        if (!fonts.TryGetValue(pixels, out var f))
        {
            // the rasteriser sizes by ascent to descent, which is more than an em in this font
            f = fontSystem.GetFont(pixels * metrics.lineToEm);
            fonts[pixels] = f;
        }
        return f;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) t.Dispose();
        textures.Clear();
        fontSystem.Dispose();
    }
}

internal sealed record LoadedFont(FontSystem system, FontMetrics metrics);

/// <summary>The vertical metrics of a TrueType font, from its head, hhea and OS/2 tables.</summary>
internal readonly record struct FontMetrics(float lineToEm, float emTop)
{
    public static FontMetrics Read(byte[] ttf)
    {
        int count = U16(ttf, 4);
        int head = -1, hhea = -1, os2 = -1;
        for (int i = 0; i < count; i++)
        {
            int at = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(ttf, at, 4);
            int offset = (int)U32(ttf, at + 8);
            if (tag == "head") head = offset;
            else if (tag == "hhea") hhea = offset;
            else if (tag == "OS/2") os2 = offset;
        }
        if (head < 0 || hhea < 0) throw new InvalidDataException("no head or hhea table");
        float upem = U16(ttf, head + 18);
        float ascent = S16(ttf, hhea + 4), descent = S16(ttf, hhea + 6);
        float emAscent = os2 >= 0 ? S16(ttf, os2 + 68) : ascent;
        if (upem <= 0 || ascent - descent <= 0) throw new InvalidDataException("bad vertical metrics");
        return new FontMetrics((ascent - descent) / upem, (ascent - emAscent) / upem);
    }

    static int U16(byte[] b, int at) => (b[at] << 8) | b[at + 1];
    static short S16(byte[] b, int at) => (short)U16(b, at);
    static uint U32(byte[] b, int at) => (uint)((b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3]);
}
