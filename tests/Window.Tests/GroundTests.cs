using System.Numerics;
using Thief.Platform;
using Thief.Platform.Desktop;
using Xunit;

namespace Thief.Window.Tests;

/// <summary>What opaque ground and panels hide is not drawn, the clear included.</summary>
public class GroundTests
{
    static readonly (byte, byte, byte) Background = (20, 30, 80), Grey = (128, 128, 128), Orange = (255, 128, 0), Cyan = (0, 255, 255), Red = (255, 0, 0);

    // cell (c, r) of the map is centred on world (c - 6.5, 10.5 - r): screen (180 + 32 x, 320 - 32 y)
    static void Build(Engine e, bool hole)
    {
        e.CreateObject("Main Camera").AddComponent<Camera>().background = Color.FromBytes(20, 30, 80);
        var map = e.CreateObject("Map").AddComponent<TileMap>();
        map.sheet = "test/ground";
        var tiles = new int[22, 14];
        var overlay = new int[22, 14];
        for (int r = 0; r < 22; r++)
            for (int c = 0; c < 14; c++) overlay[r, c] = -1;
        overlay[11, 7] = 1;   // opaque: hides the base tile
        overlay[5, 4] = 2;    // left half clear: the base shows through it
        if (hole) tiles[15, 2] = -1;
        map.tiles = tiles;
        map.overlay = overlay;
        map.solid = new bool[22, 14];
        map.origin = new Vector2(-6.5f, 10.5f);
        map.sortingOrder = -100;

        var under = e.CreateObject("Under");
        under.transform.position = new Vector2(-4.5f, -4.5f);
        var ur = under.AddComponent<SpriteRenderer>();
        ur.sprite = new Sprite("test/red", new Rect(0, 0, 8, 8));   // half a cell
        ur.sortingOrder = -200;

        var over = e.CreateObject("Over");
        over.transform.position = new Vector2(-3, -6);
        over.AddComponent<SpriteRenderer>().sprite = new Sprite("test/red", new Rect(0, 0, 16, 16));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ground_that_covers_the_screen_is_all_that_is_drawn_under_the_sprites(bool hole)
    {
        Skip.IfNot(Display.Available, Display.Missing);
        using var content = new TempContent();
        Png.Solid(content.Art("test/red"), 16, 16, 255, 0, 0);
        Png.Write(content.Art("test/ground"), 48, 16, (x, _) => x < 16 ? ((byte)128, (byte)128, (byte)128, (byte)255)
            : x < 32 ? ((byte)255, (byte)128, (byte)0, (byte)255)
            : x < 40 ? ((byte)0, (byte)0, (byte)0, (byte)0) : ((byte)0, (byte)255, (byte)255, (byte)255));
        var engine = Kit.NewEngine(new CodeScenes().Add("Test", e => Build(e, hole)));
        engine.Scenes.SetInitialScene("Test");
        var shotPath = content.File("shot.png");
        long drawn = 0, screen = 0;
        bool clears = true;
        var driver = new FramesDriver(12, 11, (_, s) =>
        {
            var r = ((HostGame)s).Drawing!;
            drawn = r.DrawnPixels;
            screen = (long)r.Box.width * r.Box.height;
            clears = r.Clears;
            s.SaveScreenshot(shotPath);
        });
        DesktopHost.Run(engine, new DesktopOptions { ContentRoot = content.root, Width = 450, Height = 800, FixedStep = true, PlayerInput = false }, driver);
        var shot = new Shot(shotPath);

        Assert.Equal(Grey, shot.At(30, 30));
        Assert.Equal(Orange, shot.At(196, 336));
        Assert.Equal(Grey, shot.At(90, 144));
        Assert.Equal(Cyan, shot.At(110, 144));
        Assert.Equal(Red, shot.At(84, 512));
        // the sprite under the ground shows only through the hole
        Assert.Equal(hole ? Red : Grey, shot.At(36, 464));
        Assert.Equal(hole ? Background : Grey, shot.At(24, 464));
        Assert.Equal(hole, clears);
        // the ground once, the sprite on it, and with the hole the clear and what shows through it
        double overdraw = (double)drawn / screen;
        if (hole) Assert.InRange(overdraw, 2.0, 2.03);
        else Assert.InRange(overdraw, 1.0, 1.01);
    }

    [SkippableFact]
    public void Only_what_opaque_panels_leave_uncovered_is_cleared()
    {
        Skip.IfNot(Display.Available, Display.Missing);
        using var content = new TempContent();
        var engine = new Engine(null, 1, new CodeScenes().Add("Test", e =>
        {
            e.CreateObject("Main Camera").AddComponent<Camera>().background = Color.FromBytes(20, 30, 80);
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            // the upper half hidden by one opaque panel, a translucent one over the lower half
            var top = e.CreateObject("Top", canvas.transform);
            top.AddComponent<RectTransform>().size = new Vector2(360, 320);
            top.AddComponent<Image>().color = Color.FromBytes(0, 200, 0);
            var veil = e.CreateObject("Veil", canvas.transform);
            veil.transform.position = new Vector2(0, 400);
            veil.AddComponent<RectTransform>().size = new Vector2(360, 100);
            veil.AddComponent<Image>().color = new Color(1, 1, 1, 0.5f);
        }));
        engine.Scenes.SetInitialScene("Test");
        var shotPath = content.File("shot.png");
        long drawn = 0, screen = 0;
        var driver = new FramesDriver(4, 3, (_, s) =>
        {
            var r = ((HostGame)s).Drawing!;
            drawn = r.DrawnPixels;
            screen = (long)r.Box.width * r.Box.height;
            s.SaveScreenshot(shotPath);
        });
        DesktopHost.Run(engine, new DesktopOptions { ContentRoot = content.root, Width = 450, Height = 800, FixedStep = true, PlayerInput = false }, driver);
        var shot = new Shot(shotPath);

        Assert.Equal(((byte)0, (byte)200, (byte)0), shot.At(100, 100));
        Assert.Equal(Background, shot.At(100, 600));
        Assert.Equal(((byte)137, (byte)142, (byte)167), shot.At(100, 450));   // half white over the background
        // the panel, the clear of the lower half, the veil: no pixel of the panel's half twice
        Assert.InRange((double)drawn / screen, 1.15, 1.17);
    }
}
