using Microsoft.Xna.Framework.Graphics;

namespace Thief.Platform.Desktop;

/// <summary>The window's icon: the thief standing and facing the player, from his own walking sheet.</summary>
internal static class WindowIcon
{
    public const string Sheet = "chars/thief";
    /// <summary>A walking sheet is 3 frames by 4 facings; the second row faces down, its middle frame stands.</summary>
    const int Columns = 3, Rows = 4, FrontRow = 1, StandingColumn = 1;
    const int Scale = 2;

    /// <summary>The standing front frame, centred on a square and scaled up without blur (RGBA rows).</summary>
    public static (byte[] rgba, int size) FromSheet(ReadOnlySpan<byte> sheet, int width, int height)
    {
        int fw = width / Columns, fh = height / Rows;
        int side = Math.Max(fw, fh), size = side * Scale;
        var icon = new byte[size * size * 4];
        int ox = (side - fw) / 2, oy = (side - fh) / 2;
        for (int y = 0; y < fh; y++)
            for (int x = 0; x < fw; x++)
            {
                int from = ((FrontRow * fh + y) * width + StandingColumn * fw + x) * 4;
                for (int sy = 0; sy < Scale; sy++)
                    for (int sx = 0; sx < Scale; sx++)
                    {
                        int to = (((oy + y) * Scale + sy) * size + (ox + x) * Scale + sx) * 4;
                        sheet.Slice(from, 4).CopyTo(icon.AsSpan(to, 4));
                    }
            }
        return (icon, size);
    }

    /// <summary>Sets the icon of the window; a sheet that is missing or unreadable leaves the default.</summary>
    public static void Apply(GraphicsDevice device, IntPtr window, string contentRoot)
    {
        var path = ContentStore.TexturePath(contentRoot, Sheet);
        try
        {
            using var stream = File.OpenRead(path);
            using var tex = Texture2D.FromStream(device, stream);
            var pixels = new byte[tex.Width * tex.Height * 4];
            tex.GetData(pixels);
            var (rgba, size) = FromSheet(pixels, tex.Width, tex.Height);
            SdlWindow.SetIcon(window, rgba, size, size);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException) { }
    }
}
