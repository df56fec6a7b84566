/*
 * Draws one small scene in a real window under a coloured camera light, saves a picture of it and
 * compares single pixels with the expected colours. The scene holds a lit figure, a lit map cell,
 * a glowing map cell, an unlit hint and an interface panel, set apart so that each has a pixel of
 * its own. The picture is read back once the host has returned.
 */
using System.Numerics;
using Thief.Platform;
using Thief.Platform.Desktop;
using Xunit;

namespace Thief.Window.Tests;

public class LightTests
{
    [SkippableFact]
    public void The_cameras_light_tints_the_map_and_the_figures_but_neither_flames_nor_hints_nor_the_interface()
    {
        Skip.IfNot(Display.Available, Display.Missing);
        using var content = new TempContent();
        Png.Solid(content.Art("test/white"), 16, 16, 255, 255, 255);
        // Both tiles are the same grey, so a difference between the two map cells in the picture
        // comes from glow, not from the sheet.
        Png.Write(content.Art("test/tiles"), 32, 16, (_, _) => (200, 200, 200, 255));
        var engine = Kit.NewEngine(new CodeScenes().Add("Test", e =>
        {
            var cam = e.CreateObject("Main Camera").AddComponent<Camera>();
            cam.background = Color.Black;
            cam.light = Color.FromBytes(128, 64, 255);
            // two map cells at world (0, 3) and (1, 3): logical (180, 224) and (212, 224); the second a flame
            var map = e.CreateObject("Map").AddComponent<TileMap>();
            map.sheet = "test/tiles";
            map.tiles = new[,] { { 0, 1 } };
            map.solid = new bool[1, 2];
            map.glow = [false, true];
            map.origin = new Vector2(0, 3);
            // a figure at world (0, 5): logical (180, 160); a hint at world (3, 5): logical (276, 160)
            var hero = e.CreateObject("Hero");
            // A world unit is 32 logical pixels, counted from (180, 320) with y upward: 320 - 5 *
            // 32 = 160.
            hero.transform.position = new Vector2(0, 5);
            hero.AddComponent<SpriteRenderer>().sprite = new Sprite("test/white", new Rect(0, 0, 16, 16));
            var hint = e.CreateObject("Hint");
            hint.transform.position = new Vector2(3, 5);
            var sr = hint.AddComponent<SpriteRenderer>();
            sr.sprite = new Sprite("test/white", new Rect(0, 0, 16, 16));
            sr.unlit = true;
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = e.CreateObject("Panel", canvas.transform);
            // The pixel sampled below, (50, 530), is this position plus half the panel's size.
            panel.transform.position = new Vector2(20, 500);
            panel.AddComponent<RectTransform>().size = new Vector2(60, 60);
            panel.AddComponent<Image>().color = Color.White;
        }));
        engine.Scenes.SetInitialScene("Test");
        var shot = content.File("shot.png");
        DesktopHost.Run(engine, new DesktopOptions { ContentRoot = content.root, Width = 360, Height = 640, FixedStep = true, PlayerInput = false },
            new FramesDriver(3, 2, (_, screen) => screen.SaveScreenshot(shot)));
        var s = new Shot(shot);
        Assert.Equal(((byte)128, (byte)64, (byte)255), s.At(180, 160));   // white in the light: the light itself
        // 200 * 128 / 255 is 100.4, 200 * 64 / 255 is 50.2, and a full 255 leaves 200.
        Assert.Equal(((byte)100, (byte)50, (byte)200), s.At(180, 224));    // a map cell too, channel by channel
        Assert.Equal(((byte)200, (byte)200, (byte)200), s.At(212, 224));   // a flame gives its own light
        Assert.Equal(((byte)255, (byte)255, (byte)255), s.At(276, 160));   // the hint keeps its colours
        Assert.Equal(((byte)255, (byte)255, (byte)255), s.At(50, 530));    // so does the interface
    }
}
