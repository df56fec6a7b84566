using System.Numerics;
using StbImageSharp;
using Thief.Platform;
using Thief.Platform.Desktop;

namespace Thief.Window.Tests;

/// <summary>Small PNG files for the tests' own textures (written here, never part of the game's art).</summary>
static class Png
{
    public static void Write(string path, int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                int i = (y * w + x) * 4;
                rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = a;
            }
        File.WriteAllBytes(path, PngFile.Encode(w, h, rgba));
    }

    public static void Solid(string path, int w, int h, byte r, byte g, byte b) => Write(path, w, h, (_, _) => (r, g, b, 255));
}

/// <summary>A decoded screenshot, read in logical screen coordinates.</summary>
sealed class Shot
{
    public readonly int width, height;
    readonly byte[] rgba;

    public Shot(string path)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        width = img.Width; height = img.Height; rgba = img.Data;
    }

    public float Scale => width / Engine.ScreenSize.X;

    public (byte r, byte g, byte b) At(float lx, float ly)
    {
        int x = Math.Clamp((int)(lx * Scale), 0, width - 1), y = Math.Clamp((int)(ly * Scale), 0, height - 1);
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>Pixels of a logical rectangle that differ from a colour by more than a small tolerance.</summary>
    public int CountNot((byte r, byte g, byte b) c, Rect area)
    {
        int n = 0;
        int x0 = (int)(area.x * Scale), x1 = (int)(area.xMax * Scale), y0 = (int)(area.y * Scale), y1 = (int)(area.yMax * Scale);
        for (int y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(width, x1); x++)
            {
                int i = (y * width + x) * 4;
                if (Math.Abs(rgba[i] - c.r) + Math.Abs(rgba[i + 1] - c.g) + Math.Abs(rgba[i + 2] - c.b) > 24) n++;
            }
        return n;
    }
}

/// <summary>Runs a fixed number of frames, with an optional action after one of them.</summary>
sealed class FramesDriver(int frames, int shotFrame = -1, Action<Engine, IScreen>? atShot = null) : IGameDriver
{
    public int before, after;
    public bool sawScreen;

    public bool BeforeFrame(Engine engine)
    {
        if (before >= frames) return false;
        before++;
        return true;
    }

    public void AfterFrame(Engine engine, IScreen? screen)
    {
        if (screen != null) sawScreen = true;
        if (after == shotFrame && screen != null) atShot?.Invoke(engine, screen);
        after++;
    }
}

/// <summary>
/// Takes one screenshot as a script does: at the start of the frame after <paramref name="frames"/>
/// frames, when the last picture has already been presented; then ends the run.
/// </summary>
sealed class ShootBeforeFrame(int frames, string path) : IGameDriver
{
    IScreen? screen;
    int ran;

    public bool BeforeFrame(Engine engine)
    {
        if (ran < frames || screen == null) return true;
        screen.SaveScreenshot(path);
        return false;
    }

    public void AfterFrame(Engine engine, IScreen? s)
    {
        screen = s;
        ran++;
    }
}

/// <summary>A temporary content folder with the real font and the test's own textures.</summary>
sealed class TempContent : IDisposable
{
    public readonly string root = Path.Combine(Path.GetTempPath(), "thief-window-" + Guid.NewGuid().ToString("N")[..8]);

    public TempContent()
    {
        Directory.CreateDirectory(Path.Combine(root, "fonts"));
        System.IO.File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DotGothic16-Regular.ttf"), Path.Combine(root, "fonts", "DotGothic16-Regular.ttf"));
    }

    public string Art(string name) => Path.Combine(root, "art", name + ".png");
    public string File(string name) => Path.Combine(root, name);

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}

static class Display
{
    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    public const string Missing = "no X display (run under xvfb-run -a)";
}
