/*
 * Runs the desktop host on small scenes built in code, then checks the pixels, allocations, errors
 * and pointer positions that come out. A typical test makes a temporary content folder, writes its
 * PNG art there, registers a scene, sets it as the initial one and calls DesktopHost.Run, which
 * returns once the driver's BeforeFrame answers false. Drivers act between frames and save
 * screenshots, which are read back as a Shot after or during the run. Expected points are given on
 * the logical 360 by 640 screen, whatever the window's size. The letterbox and key mapping tests
 * need no window, and test parallelization is disabled for the assembly.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Thief.Platform;
using Thief.Platform.Desktop;
using Xunit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Thief.Window.Tests;

public class WindowTests
{
    /// <summary>
    /// Must stay equal to the camera colour set in BuildScene: tests use it to tell that nothing
    /// was drawn at a point, as well as to count the pixels of text.
    /// </summary>
    static readonly (byte, byte, byte) Background = (20, 30, 80);

    /// <summary>A scene with a camera, sprites, a tile map and a canvas of images and text.</summary>
    static void BuildScene(Engine e)
    {
        // The camera stays at its default position, so world (0, 0) falls on logical (180, 320).
        // One world unit is 32 logical px and world y points up: (0, 5) gives 180 + 0 and 320 -
        // 160.
        var cam = e.CreateObject("Main Camera").AddComponent<Camera>();
        cam.background = Color.FromBytes(20, 30, 80);

        // 16 art px at world (0, 5): 32 logical px centred on (180, 160)
        var hero = e.CreateObject("Hero");
        // The sprite covers x 164 to 196 and y 144 to 176, which is why a test can expect bare
        // background at (180, 140).
        hero.transform.position = new Vector2(0, 5);
        hero.AddComponent<SpriteRenderer>().sprite = new Sprite("test/red", new Rect(0, 0, 16, 16));

        // left half red, right half blue; flipped, blue shows on the left
        var flipped = e.CreateObject("Flipped");
        // Centred on logical x 180 + 96 = 276, so it spans 260 to 292. The samples at 266 and 286
        // fall on either side of the middle and would swap colours if flipX were ignored.
        flipped.transform.position = new Vector2(3, 5);
        var fr = flipped.AddComponent<SpriteRenderer>();
        fr.sprite = new Sprite("test/halves", new Rect(0, 0, 16, 16));
        fr.flipX = true;

        // the override's colour is drawn, not the sprite's own texture
        var swapped = e.CreateObject("Swapped");
        swapped.transform.position = new Vector2(-3, 5);
        var sw = swapped.AddComponent<SpriteRenderer>();
        sw.sprite = new Sprite("test/red", new Rect(0, 0, 16, 16));
        sw.textureOverride = "test/yellow";

        // a later sorting order draws on top where the two overlap
        var under = e.CreateObject("Over");
        // This object is centred on x 36 and the next one on x 52, so they share x 36 to 52. It
        // has the higher order but is created first, so drawing in creation order would put red at
        // the sampled point (46, 224) instead of yellow.
        under.transform.position = new Vector2(-4.5f, 3);
        var ur = under.AddComponent<SpriteRenderer>();
        ur.sprite = new Sprite("test/yellow", new Rect(0, 0, 16, 16));
        ur.sortingOrder = 2;
        var over = e.CreateObject("Under");
        over.transform.position = new Vector2(-4, 3);
        var or = over.AddComponent<SpriteRenderer>();
        or.sprite = new Sprite("test/red", new Rect(0, 0, 16, 16));
        or.sortingOrder = 1;

        // two cells at world y 3: grey then orange, centred on x 148 and 180, y 224
        var map = e.CreateObject("Map").AddComponent<TileMap>();
        map.sheet = "test/tiles";
        // One row of two columns, indexed as row then column; solid has the same shape. Each
        // number picks a 16 px tile from the sheet, counted from the left.
        map.tiles = new[,] { { 0, 1 } };
        map.solid = new bool[1, 2];
        // The origin is the centre of the first cell, not its corner: x -1 gives 180 - 32 = 148,
        // and the next cell lies one unit to the right at 180.
        map.origin = new Vector2(-1, 3);

        var canvasGo = e.CreateObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        // The colour tags take up no room. Six characters remain, and at the font size of 24 set
        // below they span 6 × 24 = 144 px, from x 20 to 164. The test relies on this when it
        // expects nothing from x 200 on.
        Rect(e, canvasGo, "Title", 20, 20, 320, 40).AddComponent<Text>().text = "盗賊の<color=yellow>大冒険</color>";
        var t = canvasGo.transform.Find("Title")!.gameObject.GetComponent<Text>()!;
        t.fontSize = 24;

        Rect(e, canvasGo, "Plain", 20, 300, 100, 50).AddComponent<Image>().color = Color.FromBytes(0, 200, 0);
        Rect(e, canvasGo, "Picture", 200, 300, 100, 50).AddComponent<Image>().sprite = new Sprite("test/yellow", new Rect(0, 0, 16, 16));

        var frame = Rect(e, canvasGo, "Frame", 20, 380, 120, 60).AddComponent<Image>();
        // The border is 2 art px on each side. Sliced, it is drawn 4 px wide whatever the image's
        // size, so x 27, 7 px in, already shows the middle. Plain stretching would make one art px
        // 120 / 8 = 15 px wide, and the border colour would reach x 50.
        frame.sprite = new Sprite("test/frame", new Rect(0, 0, 8, 8), border: new Vector4(2, 2, 2, 2));
        frame.sliced = true;

        var mask = Rect(e, canvasGo, "Mask", 200, 380, 50, 50);
        mask.AddComponent<RectMask>();
        // The position is absolute on the screen, not an offset from the mask. The image reaches x
        // 350 but the mask ends at x 250, so (225, 405) shows red and (300, 405) must show
        // background.
        Rect(e, mask, "Clipped", 200, 380, 150, 150).AddComponent<Image>().color = Color.Red;

        var hidden = Rect(e, canvasGo, "Hidden", 20, 480, 50, 50);
        hidden.AddComponent<Image>().color = Color.White;
        hidden.SetActive(false);

        // canvas order beats hierarchy order
        var high = e.CreateObject("High");
        // The canvas with the higher order is created first and covers the same square as the
        // lower one, so drawing in creation order would leave white at (300, 500).
        high.AddComponent<Canvas>().sortingOrder = 5;
        Rect(e, high, "Blue", 280, 480, 40, 40).AddComponent<Image>().color = Color.FromBytes(0, 0, 255);
        var low = e.CreateObject("Low");
        low.AddComponent<Canvas>().sortingOrder = 1;
        Rect(e, low, "White", 280, 480, 40, 40).AddComponent<Image>().color = Color.White;
    }

    /// <summary>
    /// Makes a canvas child whose top left corner is at (x, y), in logical px with y pointing down.
    /// It adds no visible component; callers add an Image, Text or RectMask to the object returned,
    /// or use it as a parent.
    /// </summary>
    static GameObject Rect(Engine e, GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = e.CreateObject(name, parent.transform);
        go.transform.position = new Vector2(x, y);
        go.AddComponent<RectTransform>().size = new Vector2(w, h);
        return go;
    }

    /// <summary>
    /// Writes the textures BuildScene names. It must run before the host does, because a texture
    /// that can't be found ends the run with a GameException. The colours here are the ones the
    /// pixel checks expect.
    /// </summary>
    static void MakeArt(TempContent c)
    {
        Png.Solid(c.Art("test/red"), 16, 16, 255, 0, 0);
        Png.Solid(c.Art("test/yellow"), 16, 16, 255, 255, 0);
        Png.Write(c.Art("test/halves"), 16, 16, (x, _) => x < 8 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255));
        // Two 16 px tiles side by side: number 0 is grey and number 1 orange.
        Png.Write(c.Art("test/tiles"), 32, 16, (x, _) => x < 16 ? ((byte)128, (byte)128, (byte)128, (byte)255) : ((byte)255, (byte)128, (byte)0, (byte)255));
        // A ring 2 px wide around a 4 by 4 middle, matching the border given to the sprite in
        // BuildScene.
        Png.Write(c.Art("test/frame"), 8, 8, (x, y) => x < 2 || y < 2 || x >= 6 || y >= 6 ? ((byte)255, (byte)0, (byte)255, (byte)255) : ((byte)0, (byte)255, (byte)255, (byte)255));
    }

    /// <summary>
    /// Runs BuildScene for the given number of frames and returns the picture saved on the way. The
    /// caller must have made the art in the same content folder. The frame count is checked first,
    /// so a run that ended early fails there and not on some pixel.
    /// </summary>
    static Shot RunAndShoot(TempContent content, DesktopOptions options, int frames = 4)
    {
        var engine = Kit.NewEngine(new CodeScenes().Add("Test", BuildScene));
        engine.Scenes.SetInitialScene("Test");
        var shot = content.File("shot.png");
        var driver = new FramesDriver(frames, frames - 1, (_, screen) => screen.SaveScreenshot(shot));
        DesktopHost.Run(engine, options, driver);
        Assert.Equal(frames, driver.after);
        Assert.True(File.Exists(shot), "no screenshot written");
        return new Shot(shot);
    }

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_screenshot_taken_at_the_start_of_the_next_frame_shows_the_picture_presented(int frames)
    {
        // Skip.IfNot throws, and only the Skippable attributes turn that into a skipped test.
        // Under a plain Fact or Theory, a machine without a display would report a failure.
        Skip.IfNot(Display.Available, Display.Missing);
        using var content = new TempContent();
        MakeArt(content);
        var engine = Kit.NewEngine(new CodeScenes().Add("Test", BuildScene));
        engine.Scenes.SetInitialScene("Test");
        var path = content.File("shot.png");
        // a presented back buffer holds nothing defined: the picture must be drawn again to be read
        DesktopHost.Run(engine, new DesktopOptions { ContentRoot = content.root, Width = 450, Height = 800, FixedStep = true, PlayerInput = false }, new ShootBeforeFrame(frames, path));
        var shot = new Shot(path);
        Assert.Equal(Background, shot.At(5, 100));
        Assert.Equal(((byte)255, (byte)0, (byte)0), shot.At(180, 160));
    }

    [SkippableTheory]
    [InlineData(450, 800)]   // the logical screen at 1.25
    [InlineData(700, 800)]   // wider than portrait: bars left and right
    [InlineData(360, 900)]   // taller: bars above and below
    public void Draws_the_scene_into_the_letterboxed_window(int w, int h)
    {
        Skip.IfNot(Display.Available, Display.Missing);
        using var content = new TempContent();
        MakeArt(content);
        var shot = RunAndShoot(content, new DesktopOptions { ContentRoot = content.root, Width = w, Height = h, FixedStep = true, PlayerInput = false });

        // The smaller ratio wins so that the whole screen fits: 700 by 800 gives min(1.94, 1.25) =
        // 1.25. The screenshot leaves out the bars, so it is 450 by 800 there. One px either way
        // allows for rounding.
        float scale = Math.Min(w / 360f, h / 640f);
        Assert.InRange(shot.width, (int)(360 * scale) - 1, (int)(360 * scale) + 1);
        Assert.InRange(shot.height, (int)(640 * scale) - 1, (int)(640 * scale) + 1);

        // Shot.At takes logical coordinates, which lets the same points serve all three window
        // sizes. This one is clear of everything in the scene.
        Assert.Equal(Background, shot.At(5, 100));
        Assert.Equal(((byte)255, (byte)0, (byte)0), shot.At(180, 160));              // sprite
        Assert.Equal(Background, shot.At(180, 140));                                  // just above it
        Assert.Equal(((byte)0, (byte)0, (byte)255), shot.At(266, 160));              // flipped: blue left
        Assert.Equal(((byte)255, (byte)0, (byte)0), shot.At(286, 160));
        Assert.Equal(((byte)255, (byte)255, (byte)0), shot.At(84, 160));             // texture override
        Assert.Equal(((byte)255, (byte)255, (byte)0), shot.At(46, 224));             // higher order on top
        Assert.Equal(((byte)128, (byte)128, (byte)128), shot.At(148, 224));          // tiles
        Assert.Equal(((byte)255, (byte)128, (byte)0), shot.At(180, 224));
        Assert.Equal(((byte)0, (byte)200, (byte)0), shot.At(70, 325));               // plain image
        Assert.Equal(((byte)255, (byte)255, (byte)0), shot.At(250, 325));            // sprite image
        Assert.Equal(((byte)255, (byte)0, (byte)255), shot.At(22, 410));             // frame border (4 px)
        Assert.Equal(((byte)0, (byte)255, (byte)255), shot.At(80, 410));             // frame middle
        Assert.Equal(((byte)0, (byte)255, (byte)255), shot.At(27, 410));
        Assert.Equal(((byte)255, (byte)0, (byte)0), shot.At(225, 405));              // inside the mask
        Assert.Equal(Background, shot.At(300, 405));                                  // clipped away
        Assert.Equal(Background, shot.At(45, 505));                                   // inactive
        Assert.Equal(((byte)0, (byte)0, (byte)255), shot.At(300, 500));              // canvas order
        // the title: letters over the background, yellow in the second run
        Assert.True(shot.CountNot(Background, new Rect(20, 20, 72, 30)) > 100, "no text drawn");
        Assert.True(shot.CountNot(Background, new Rect(200, 20, 140, 40)) == 0, "text beyond its six characters");
    }

    [SkippableFact]
    public void A_steady_scene_allocates_nothing_per_frame()
    {
        Skip.IfNot(Display.Available, Display.Missing);
        using var content = new TempContent();
        MakeArt(content);
        // the hero walks, so every frame is drawn anew rather than left on screen
        var engine = Kit.NewEngine(new CodeScenes().Add("Test", e => { BuildScene(e); e.Find("Hero")!.AddComponent<Walker>(); }));
        engine.Scenes.SetInitialScene("Test");
        // Its length also sets the length of the run: the driver stops once every slot is filled.
        // It is made beforehand so that storing a measurement allocates nothing.
        long[] allocated = new long[60];
        var driver = new AllocationDriver(allocated);
        DesktopHost.Run(engine, new DesktopOptions { ContentRoot = content.root, Width = 450, Height = 800, FixedStep = true, PlayerInput = false }, driver);
        // the first frames load textures and rasterise glyphs; after that the engine frame and
        // its drawing make nothing new (MonoGame's own tick between frames is not ours to count)
        long steady = allocated[20..].Sum();
        // Guards the check below: if the measuring were broken and gave only zeros, the steady sum
        // would pass without proving anything.
        Assert.True(allocated[0] > 0, "the first frame is measured");
        Assert.True(steady == 0, $"{steady} bytes allocated over 40 steady frames");
    }

    [SkippableFact]
    public void A_text_draws_in_its_new_colour()
    {
        Skip.IfNot(Display.Available, Display.Missing);
        using var content = new TempContent();
        var engine = Kit.NewEngine(new CodeScenes().Add("Test", e =>
        {
            var c = e.CreateObject("Canvas");
            c.AddComponent<Canvas>();
            var t = Rect(e, c, "Label", 20, 20, 320, 60).AddComponent<Text>();
            t.fontSize = 48;
            t.text = "■■■";
        }));
        engine.Scenes.SetInitialScene("Test");
        var shot = content.File("shot.png");
        var driver = new FramesDriver(4, 3, (_, screen) => screen.SaveScreenshot(shot));
        var recolour = new RecolourDriver(driver, engine);
        DesktopHost.Run(engine, new DesktopOptions { ContentRoot = content.root, Width = 360, Height = 640, FixedStep = true, PlayerInput = false }, recolour);
        var s = new Shot(shot);
        // The middle of the first character's 48 px cell: 20 + 24 on both axes. White here would
        // mean that the glyphs drawn in the first frame were shown again in their old colour.
        // Three characters end at x 164, so the region checked next must be empty.
        Assert.Equal(((byte)255, (byte)0, (byte)0), s.At(44, 44));
        Assert.Equal(0, s.CountNot((0, 0, 0), new Rect(200, 20, 140, 60)));
    }

    sealed class RecolourDriver(FramesDriver inner, Engine engine) : IGameDriver
    {
        public bool BeforeFrame(Engine e)
        {
            // drawn white once, then the colour changes with the text left as it was
            if (inner.after == 1) engine.Find("Canvas/Label")!.GetComponent<Text>()!.color = Color.Red;
            return inner.BeforeFrame(e);
        }
        public void AfterFrame(Engine e, IScreen? screen) => inner.AfterFrame(e, screen);
    }

    sealed class Walker : Component
    {
        int n;
        /// <summary>
        /// Moves an eighth of a unit, or 4 logical px, per frame. After 40 steps it jumps from x
        /// 4.875 back to 0, which keeps the sprite on the screen and its position different from
        /// the frame before.
        /// </summary>
        protected override void Update() => transform.position = new Vector2((n++ % 40) / 8f, 5);
    }

    /// <summary>Bytes allocated from the start of each frame to the end of its drawing.</summary>
    sealed class AllocationDriver(long[] allocated) : IGameDriver
    {
        int frame;
        long start;

        public bool BeforeFrame(Engine engine)
        {
            if (frame >= allocated.Length) return false;
            // Counts the current thread only, so what worker threads allocate is left out. The
            // reading comes last here, and AfterFrame takes its own on entry, to keep the span to
            // the frame itself.
            start = GC.GetAllocatedBytesForCurrentThread();
            return true;
        }

        public void AfterFrame(Engine engine, IScreen? screen) => allocated[frame++] = GC.GetAllocatedBytesForCurrentThread() - start;
    }

    [SkippableTheory]
    [InlineData(1.0f)]   // opaque: what is under it is not seen
    [InlineData(0.5f)]   // see-through: the sprite shows, blended
    public void A_full_screen_panel_covers_what_is_under_it(float alpha)
    {
        Skip.IfNot(Display.Available, Display.Missing);
        using var content = new TempContent();
        MakeArt(content);
        var engine = Kit.NewEngine(new CodeScenes().Add("Test", e =>
        {
            e.CreateObject("Main Camera").AddComponent<Camera>().background = Color.Black;
            // Left at the world's origin, so it is centred on (180, 320), the point sampled below.
            // Early, on a lower canvas, and Before, earlier in the panel's own canvas, put white
            // under the shade in two other ways.
            e.CreateObject("Hero").AddComponent<SpriteRenderer>().sprite = new Sprite("test/red", new Rect(0, 0, 16, 16));
            var under = e.CreateObject("Under");
            under.AddComponent<Canvas>();
            Rect(e, under, "Early", 0, 0, 100, 100).AddComponent<Image>().color = Color.White;
            var panel = e.CreateObject("Panel");
            panel.AddComponent<Canvas>().sortingOrder = 1;
            Rect(e, panel, "Before", 260, 0, 100, 100).AddComponent<Image>().color = Color.White;
            // Colour parts here run from 0 to 1. At alpha 0.5 the red sprite beneath gives about
            // (127, 0, 127) and white gives about (127, 127, 255); the ranges checked leave room
            // for rounding.
            Rect(e, panel, "Shade", 0, 0, 360, 640).AddComponent<Image>().color = new Color(0, 0, 1, alpha);
            Rect(e, panel, "After", 0, 540, 100, 100).AddComponent<Image>().color = Color.FromBytes(0, 255, 0);
        }));
        engine.Scenes.SetInitialScene("Test");
        var shot = content.File("shot.png");
        DesktopHost.Run(engine, new DesktopOptions { ContentRoot = content.root, Width = 360, Height = 640, FixedStep = true }, new FramesDriver(3, 2, (_, screen) => screen.SaveScreenshot(shot)));
        var s = new Shot(shot);
        Assert.Equal(((byte)0, (byte)255, (byte)0), s.At(50, 590));   // drawn after the panel
        if (alpha >= 1)
        {
            Assert.Equal(((byte)0, (byte)0, (byte)255), s.At(180, 320));
            Assert.Equal(((byte)0, (byte)0, (byte)255), s.At(50, 50));
            Assert.Equal(((byte)0, (byte)0, (byte)255), s.At(310, 50));
        }
        else
        {
            var (r, g, b) = s.At(180, 320);
            Assert.InRange(r, 110, 145);
            Assert.InRange(b, 110, 145);
            Assert.Equal(0, g);
            Assert.InRange(s.At(310, 50).g, 110, 145);   // white under blue: grey-blue
        }
    }

    [SkippableFact]
    public void A_missing_texture_ends_the_game_naming_the_file()
    {
        Skip.IfNot(Display.Available, Display.Missing);
        using var content = new TempContent();
        var engine = Kit.NewEngine(new CodeScenes().Add("Test", e =>
        {
            e.CreateObject("Main Camera").AddComponent<Camera>();
            e.CreateObject("Ghost").AddComponent<SpriteRenderer>().sprite = new Sprite("chars/nobody", new Rect(0, 0, 16, 24));
        }));
        engine.Scenes.SetInitialScene("Test");
        // No art is written, so the load must fail. The exception has to come out of Run itself,
        // and its message gives the full path built from the sprite's name: the content root, the
        // art folder, then the name with .png added.
        var e = Assert.Throws<GameException>(() => DesktopHost.Run(engine, new DesktopOptions { ContentRoot = content.root, FixedStep = true }, new FramesDriver(3)));
        Assert.Equal($"missing texture: {Path.Combine(content.root, "art", "chars", "nobody.png")}", e.Message);
    }

    [SkippableTheory]
    [InlineData(450, 800, 225, 400, 180, 320)]    // no bars, scale 1.25
    [InlineData(700, 800, 125, 100, 0, 80)]       // bars of 125 px left and right
    [InlineData(360, 900, 36, 200, 36, 70)]       // bars of 130 px above and below
    public void The_mouse_is_read_in_screen_coordinates_through_the_bars(int w, int h, int mouseX, int mouseY, float expectX, float expectY)
    {
        Skip.IfNot(Display.Available, Display.Missing);
        using var content = new TempContent();
        var engine = Kit.NewEngine(new CodeScenes().Add("Test", _ => { }));
        engine.Scenes.SetInitialScene("Test");
        System.Numerics.Vector2? seen = null;
        // Mouse.SetPosition takes window px, bars included. In the 700 by 800 case, (125, 100)
        // becomes ((125 - 125) / 1.25, 100 / 1.25) = (0, 80). PlayerInput has to be on for the
        // engine to see the pointer.
        var driver = new PointerDriver(6, 2, () => Microsoft.Xna.Framework.Input.Mouse.SetPosition(mouseX, mouseY), e => seen = e.Input.pointerPosition);
        DesktopHost.Run(engine, new DesktopOptions { ContentRoot = content.root, Width = w, Height = h, FixedStep = true, PlayerInput = true }, driver);
        Assert.NotNull(seen);
        Assert.Equal(expectX, seen.Value.X, 0.5f);
        Assert.Equal(expectY, seen.Value.Y, 0.5f);
    }

    /// <summary>Moves the real pointer after one frame and reads what the engine saw in the last.</summary>
    sealed class PointerDriver(int frames, int moveAt, Action move, Action<Engine> read) : IGameDriver
    {
        int n;
        public bool BeforeFrame(Engine engine) => n < frames;
        public void AfterFrame(Engine engine, IScreen? screen)
        {
            // With 6 frames and moveAt 2, the pointer moves at the end of the third frame and is
            // read at the end of the sixth, which leaves three frames for the move to arrive.
            if (n == moveAt) move();
            if (n == frames - 1) read(engine);
            n++;
        }
    }

    [Theory]
    [InlineData(450, 800, 1.25f, 0, 0)]
    [InlineData(700, 800, 1.25f, 125, 0)]
    [InlineData(360, 900, 1f, 0, 130)]
    [InlineData(1920, 1080, 1.6875f, 656, 0)]
    public void The_screen_is_scaled_uniformly_and_centred(int w, int h, float scale, int x, int y)
    {
        // For 1920 by 1080 the scale is 1080 / 640 = 1.6875, the box is 607.5 px wide, and half of
        // what remains is 656.25, so the origin is the whole number 656.
        var box = new Letterbox(w, h);
        Assert.Equal(scale, box.scale, 0.0001f);
        Assert.Equal(x, box.originX);
        Assert.Equal(y, box.originY);
        // the screen's corners land on the box's edges, and back
        Assert.Equal(x, box.X(0));
        Assert.Equal(x + box.width, box.X(360));
        Assert.Equal(y + box.height, box.Y(640));
        // Window px are whole numbers, so going there and back may lose part of a logical px;
        // hence the tolerance of 1.
        var back = box.ToLogical(box.X(100), box.Y(200));
        Assert.Equal(100, back.X, 1f);
        Assert.Equal(200, back.Y, 1f);
    }

    /// <summary>
    /// Both the 7 in the number row and the one on the keypad give Key.D7, and a key the game has
    /// no use for gives Key.None.
    /// </summary>
    [Theory]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Up, Key.Up)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.A, Key.A)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Z, Key.Z)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.X, Key.X)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Enter, Key.Enter)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Space, Key.Space)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Escape, Key.Escape)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.F11, Key.F11)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.D7, Key.D7)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.NumPad7, Key.D7)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Back, Key.Backspace)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.PrintScreen, Key.None)]
    public void Keys_map_to_the_games_keys(Microsoft.Xna.Framework.Input.Keys from, Key to) => Assert.Equal(to, InputFeeder.Translate(from));

    /// <summary>
    /// Must match SDL's C function: a window pointer and two ints, under the C calling convention.
    /// A mismatch would not be caught by the compiler.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void SetWindowSize(IntPtr window, int w, int h);

    /// <summary>Resizes the window as the player's drag would: through SDL, so the window system reports it.</summary>
    static void DragWindowTo(Microsoft.Xna.Framework.Game game, int w, int h)
    {
        // SDL keeps its windows in its own state, so this has to resolve to the copy the host
        // already uses; another copy would not know the handle passed below.
        var lib = NativeLibrary.Load(Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0"));
        Marshal.GetDelegateForFunctionPointer<SetWindowSize>(NativeLibrary.GetExport(lib, "SDL_SetWindowSize"))(game.Window.Handle, w, h);
    }

    [SkippableFact]
    public void A_resized_window_is_drawn_again_at_its_new_size()
    {
        Skip.IfNot(Display.Available, Display.Missing);
        Skip.IfNot(OperatingSystem.IsLinux(), "SDL is looked up by its Linux file name");
        using var content = new TempContent();
        MakeArt(content);
        var engine = Kit.NewEngine(new CodeScenes().Add("Test", BuildScene));
        engine.Scenes.SetInitialScene("Test");
        Shot? wide = null, full = null;
        // toggleAt stays -1 until the wide picture is taken, which holds back the full screen
        // steps. If that happens in frame 15, full screen goes on in 16 and off in 20, the last
        // picture is taken in 40, and the run ends before the next frame.
        int frame = 0, toggleAt = -1;
        // ends once the picture after full screen is taken; a generous bound for a busy X server
        var steps = new StepDriver(new FramesDriver(3600), (e, screen) =>
        {
            var host = (HostGame)screen;
            if (frame == 2) DragWindowTo(host, 720, 960);
            // the X server resizes in its own time: a busy machine may take a few more frames
            if (wide == null && frame >= 15 && frame % 5 == 0)
            {
                var shot = Save(content, screen, "wide" + frame);
                // A 720 by 960 window gives min(2, 1.5) = 1.5, hence 540 by 960 without the bars.
                // Until the resize arrives the picture has another size and is dropped. If it
                // never arrives, the run ends at the frame limit and the null check after it
                // fails.
                if ((shot.width, shot.height) == (540, 960)) { wide = shot; toggleAt = frame + 1; }
            }
            // without a window manager full screen changes nothing on the X server; this checks the way there and back
            if (frame == toggleAt) e.Display.FullScreen = true;
            if (toggleAt >= 0 && frame == toggleAt + 4) e.Display.FullScreen = false;
            if (toggleAt >= 0 && frame == toggleAt + 24) full = Save(content, screen, "back");
            frame++;
        }, stopWhen: () => full != null);
        DesktopHost.Run(engine, new DesktopOptions { ContentRoot = content.root, Width = 450, Height = 800, FixedStep = true }, steps);
        // 720×960 shows the screen at 1.5 between bars; the still picture was drawn again for it
        Assert.NotNull(wide);
        Assert.Equal((540, 960), (wide.width, wide.height));
        Assert.Equal(((byte)255, (byte)0, (byte)0), wide.At(180, 160));
        Assert.Equal(((byte)0, (byte)200, (byte)0), wide.At(70, 325));
        Assert.NotNull(full);
        Assert.Equal(((byte)255, (byte)0, (byte)0), full.At(180, 160));
    }

    static Shot Save(TempContent content, IScreen screen, string name)
    {
        var path = content.File(name + ".png");
        screen.SaveScreenshot(path);
        return new Shot(path);
    }

    sealed class StepDriver(FramesDriver inner, Action<Engine, IScreen> after, Func<bool> stopWhen) : IGameDriver
    {
        /// <summary>
        /// stopWhen is asked first, so a finished test ends at once, while inner still limits the
        /// number of frames if the condition is never met.
        /// </summary>
        public bool BeforeFrame(Engine e) => !stopWhen() && inner.BeforeFrame(e);
        public void AfterFrame(Engine e, IScreen? screen)
        {
            if (screen != null) after(e, screen);
            inner.AfterFrame(e, screen);
        }
    }
}
