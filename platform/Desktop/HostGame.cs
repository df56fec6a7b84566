using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XColor = Microsoft.Xna.Framework.Color;
using XGameTime = Microsoft.Xna.Framework.GameTime;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Thief.Platform.Desktop;

/// <summary>
/// The MonoGame game that hosts an engine: one engine frame per drawn frame, so a driver's
/// before/after calls always pair up around exactly one picture.
/// </summary>
internal sealed class HostGame : Game, IScreen
{
    const float MaxStep = 0.1f;
    /// <summary>A still screen is drawn again after this many frames all the same.</summary>
    const int RefreshFrames = 30;

    Task<Engine> made = Task.FromException<Engine>(new InvalidOperationException("no engine is being made"));
    // set by Begin, before the game loop runs
    Engine engine = null!;
    IGameDriver driver = null!;
    readonly DesktopOptions options;
    readonly GraphicsDeviceManager graphics;
    readonly InputFeeder input = new();
    readonly Stopwatch frameClock = new();
    ContentStore? store;
    Renderer? renderer;
    MonoGameAudio? audio;
    Point windowedSize;
    Point? windowedPosition;
    bool frameRan, ending, resizing, toggleHeld, soundStarted;
    FocusPause pause;
    /// <summary>Full screen as the player sees it: SDL's own, or a borderless window over the display.</summary>
    bool fullScreen;
    int stillFrames;
    int targetRate;
    /// <summary>Calls of Update so far, up to the loop's first tick (MonoGame calls it once before the loop).</summary>
    int updates;

    // THIEF_DRAW_STATS=1: pixels drawn against the screen's, told at the end;
    // THIEF_DUMP_FRAME=N:DIR: the quads of the first frame drawn from frame N on, written to DIR (see Renderer.Dump)
    static readonly bool drawStats = Environment.GetEnvironmentVariable("THIEF_DRAW_STATS") == "1";
    static readonly (long at, string dir)? dumpFrame = Environment.GetEnvironmentVariable("THIEF_DUMP_FRAME")?.Split(':', 2) is [var at, var dir] && long.TryParse(at, out var n) ? (n, dir) : null;
    long drawnPixels, drawnFrames, maxPixels, clearedFrames;
    bool dumped;
    readonly FirstFrameReport firstFrame;
    bool firstPresentDue;

    /// <summary>What draws the frames (for tests: what the last frame drew).</summary>
    internal Renderer? Drawing => renderer;

    /// <summary>True once the window and graphics device are up and content is loaded.</summary>
    public bool Started { get; private set; }

    readonly Task<LoadedFont> font;
    Task<IAudioBackend>? sound;

    /// <param name="font">the font, being read while the window opens</param>
    public HostGame(DesktopOptions options, Task<LoadedFont> font)
    {
        this.options = options;
        this.font = font;
        firstFrame = new FirstFrameReport(options.FirstFrameFile);
        graphics = new GraphicsDeviceManager(this)
        {
            HardwareModeSwitch = false,
            PreferMultiSampling = false,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.Reach,
        };
        windowedSize = DefaultWindowSize(options);
        // a size or full screen asked for on the command line wins over the one remembered
        var remembered = options.Width == null && options.Height == null && !options.Fullscreen ? options.Placement : null;
        if (remembered is { Width: > 0, Height: > 0 } r)
        {
            windowedSize = new Point(r.Width, r.Height);
            windowedPosition = OnDesktop(r);
        }
        bool full = options.Fullscreen || remembered is { FullScreen: true };
        graphics.PreferredBackBufferWidth = windowedSize.X;
        graphics.PreferredBackBufferHeight = windowedSize.Y;
        fullScreen = full;
        graphics.IsFullScreen = full && WindowManagerCheck.HasWindowManager();
        if (full)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
        }
        Window.Title = options.Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnResize;
        IsMouseVisible = true;
        // the loop's first tick does not wait out a frame's time before it draws: the first picture
        // goes on screen as soon as it is made. The steady step is set again right after (Update).
        IsFixedTimeStep = false;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        // a script may drive an unfocused window at full rate; a paused game needs no such haste
        InactiveSleepTime = options.Pauses ? TimeSpan.FromMilliseconds(20) : TimeSpan.Zero;
    }

    /// <summary>A remembered place, or null when no part of the window's title bar would be on the desktop now.</summary>
    static Point? OnDesktop(WindowPlacement p)
    {
        try
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            if (mode.Width <= 0 || mode.Height <= 0) return null;
            const int grip = 48;
            if (p.X + p.Width < grip || p.X > mode.Width - grip || p.Y < 0 || p.Y > mode.Height - grip) return null;
        }
        catch (Exception) { return null; }
        return new Point(p.X, p.Y);
    }

    /// <summary>Where the window is now, as it should be remembered (its windowed place while full screen).</summary>
    internal WindowPlacement Placement()
    {
        var pos = windowedPosition ?? Window.Position;
        return new WindowPlacement(pos.X, pos.Y, windowedSize.X, windowedSize.Y, fullScreen);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (options.RememberPlacement && engine != null) WindowMemory.Write(engine.Prefs, Placement());
        base.OnExiting(sender, args);
    }

    /// <summary>
    /// The window asked for, or the largest portrait window at a scale that keeps the 2× pixel art
    /// even (1.5, 1.25, 1) and fits the desktop with room for the title bar and task bar.
    /// </summary>
    static Point DefaultWindowSize(DesktopOptions o)
    {
        var logical = Engine.ScreenSize;
        if (o.Width is int w && o.Height is int h) return new Point(Math.Max(1, w), Math.Max(1, h));
        if (o.Width is int w2) return new Point(w2, (int)MathF.Round(w2 * logical.Y / logical.X));
        if (o.Height is int h2) return new Point((int)MathF.Round(h2 * logical.X / logical.Y), h2);
        int deskH = 1080, deskW = 1920;
        try
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            if (mode.Height > 0) { deskH = mode.Height; deskW = mode.Width; }
        }
        catch (Exception) { }
        foreach (var s in (ReadOnlySpan<float>)[1.5f, 1.25f, 1f])
        {
            var size = Letterbox.WindowSizeFor(s);
            if (size.Y <= deskH - 110 && size.X <= deskW) return size;
        }
        return Letterbox.WindowSizeFor(Math.Max(0.25f, (deskH - 110) / logical.Y));
    }

    void SetTargetRate()
    {
        targetRate = Math.Clamp(engine.Time.targetFrameRate <= 0 ? 60 : engine.Time.targetFrameRate, 1, 1000);
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / targetRate);
    }

    void OnResize(object? sender, EventArgs e)
    {
        if (resizing) return;
        // whatever the window system did, the picture must be drawn again at the new size
        renderer?.Invalidate();
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == graphics.PreferredBackBufferWidth && b.Height == graphics.PreferredBackBufferHeight) return;
        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            if (!fullScreen) windowedSize = new Point(b.Width, b.Height);
            graphics.ApplyChanges();
        }
        finally { resizing = false; }
        renderer?.Invalidate();
    }

    /// <summary>Whether the game fills the display.</summary>
    public bool FullScreen => fullScreen;

    internal void SetFullScreen(bool value)
    {
        if (value == fullScreen) return;
        resizing = true;
        try
        {
            if (!value)
            {
                fullScreen = false;
                graphics.IsFullScreen = false;
                Window.IsBorderless = false;
                graphics.PreferredBackBufferWidth = windowedSize.X;
                graphics.PreferredBackBufferHeight = windowedSize.Y;
                graphics.ApplyChanges();
                if (windowedPosition is Point at) Window.Position = at;
            }
            else
            {
                windowedPosition = Window.Position;
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                fullScreen = true;
                bool managed = WindowManagerCheck.HasWindowManager();
                graphics.IsFullScreen = managed;
                if (!managed) Window.IsBorderless = true;
                graphics.PreferredBackBufferWidth = mode.Width;
                graphics.PreferredBackBufferHeight = mode.Height;
                graphics.ApplyChanges();
                if (!managed) Window.Position = Point.Zero;
            }
        }
        finally { resizing = false; }
        renderer?.Invalidate();
    }

    /// <summary>F11, F4 (Alt+F4 is the window system's close) or Alt+Enter.</summary>
    internal static bool FullScreenChord(KeyboardState ks)
    {
        bool alt = ks.IsKeyDown(XKeys.LeftAlt) || ks.IsKeyDown(XKeys.RightAlt);
        return ks.IsKeyDown(XKeys.F11) || (ks.IsKeyDown(XKeys.F4) && !alt) || (alt && ks.IsKeyDown(XKeys.Enter));
    }

    /// <summary>Whether this frame is held because the window was minimised or left.</summary>
    bool Paused()
    {
        if (!options.Pauses) return false;
        bool was = pause.Paused;
        bool now = pause.Update(IsActive);
        if (now != was)
        {
            audio?.SetPaused(now);
            // the time spent away is not a frame's worth of game time
            frameClock.Reset();
        }
        return now;
    }

    /// <summary>Makes the graphics device now, rather than when the loop starts, so that it is made while the engine is.</summary>
    public void CreateDevice() => ((IGraphicsDeviceManager)graphics).CreateDevice();

    /// <summary>
    /// Starts opening the audio device, which then goes on while the graphics device is made;
    /// the engine it will play for may still be being made.
    /// </summary>
    public void OpenAudio(Task<Engine> engine)
    {
        made = engine;
        var sounds = options.Sounds;
        var engineMade = made;
        sound = Task.Run(async () => MonoGameAudio.Create(await engineMade.ConfigureAwait(false), sounds));
    }

    /// <summary>The engine is there (waits for it) and the driver is known: the loop can run.</summary>
    public void Begin(IGameDriver driver)
    {
        engine = made.GetAwaiter().GetResult();
        engine.Display.FullScreen = fullScreen;
        // a load looks at the devices at once: a press made while it was building waits for its release
        if (options.ReadsPlayerInput) engine.Input.refresh = () => input.Feed(engine, CurrentBox(), IsActive);
        StartupLog.Mark("engine there");
        this.driver = driver;
        SetTargetRate();
    }

    protected override void LoadContent()
    {
        StartupLog.Mark("loop started");
        store = new ContentStore(GraphicsDevice, options.ContentRoot, font.GetAwaiter().GetResult());
        renderer = new Renderer(GraphicsDevice, store);
        StartupLog.Mark("font and store");
        var backend = sound?.GetAwaiter().GetResult() ?? MonoGameAudio.Create(engine, options.Sounds);
        audio = backend as MonoGameAudio;
        // nothing is rendered before the first picture is on screen (StartSound)
        audio?.HoldLoads();
        engine.Audio = backend;
        StartupLog.Mark("audio");
        // placed once the window is there (before, the loop's start would centre it again)
        if (fullScreen && !graphics.IsFullScreen) { Window.IsBorderless = true; Window.Position = Point.Zero; }
        else if (windowedPosition is Point at && !fullScreen) Window.Position = at;
        if (options.ReadsPlayerInput) input.ListenForClicks();
        Started = true;
        base.LoadContent();
    }

    Letterbox CurrentBox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return new Letterbox(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    protected override void Update(XGameTime gameTime)
    {
        // the loop's first tick is under way (it draws the first frame at once): every later tick keeps the fixed step
        if (updates < 2 && ++updates == 2) IsFixedTimeStep = true;
        // catch-up updates of a slow frame are dropped: game time follows the clock, not the update count
        if (frameRan || ending) return;
        if (engine.Time.targetFrameRate != targetRate) SetTargetRate();

        var ks = Keyboard.GetState();
        bool toggle = IsActive && FullScreenChord(ks);
        if (toggle && !toggleHeld)
        {
            engine.Display.FullScreen = !fullScreen;
            // the settings read the same key: a later change of the volume must not undo the keys
            if (options.RememberPlacement) engine.Prefs.SetInt(WindowMemory.FullScreenKey, fullScreen ? 0 : 1);
        }
        toggleHeld = toggle;
        // the game's settings and the keys above both ask through the engine
        if (engine.Display.FullScreen != fullScreen) SetFullScreen(engine.Display.FullScreen);
        if (!fullScreen && IsActive) windowedPosition = Window.Position;

        if (Paused())
        {
            // the picture stays; drawn again now and then in case the window system lost it
            if (++stillFrames < RefreshFrames) SuppressDraw();
            else stillFrames = 0;
            return;
        }

        var box = CurrentBox();
        if (options.ReadsPlayerInput) input.Feed(engine, box, IsActive);
        if (engine.Display.QuitRequested || !driver.BeforeFrame(engine))
        {
            ending = true;
            Exit();
            SuppressDraw();
            return;
        }
        float dt;
        if (options.FixedStep) dt = 1f / 60;
        else
        {
            dt = frameClock.IsRunning ? (float)frameClock.Elapsed.TotalSeconds : 1f / targetRate;
            dt = Math.Clamp(dt, 0, MaxStep);
        }
        frameClock.Restart();
        engine.RunFrame(dt);
        if (engine.Time.frameCount == 1) StartupLog.Mark("first engine frame");
        audio?.Update();
        base.Update(gameTime);

        // a frame that shows what is already on screen is not drawn again; now and then it is,
        // in case the window system lost the picture
        bool changed = renderer!.Build(engine, box);
        if (engine.Time.frameCount == 1) StartupLog.Mark("first frame built");
        if (changed || ++stillFrames >= RefreshFrames)
        {
            stillFrames = 0;
            frameRan = true;
            return;
        }
        SuppressDraw();
        driver.AfterFrame(engine, this);
    }

    protected override void Draw(XGameTime gameTime)
    {
        if (renderer == null) return;
        if (ending) { GraphicsDevice.Clear(XColor.Black); return; }
        if (!frameRan) renderer.Build(engine, CurrentBox());
        if (drawStats)
        {
            drawnFrames++;
            long px = renderer.DrawnPixels;
            drawnPixels += px;
            maxPixels = Math.Max(maxPixels, px);
            if (renderer.Clears) clearedFrames++;
        }
        if (dumpFrame is { } dump && !dumped && engine.Time.frameCount >= dump.at)
        {
            dumped = true;
            renderer.Dump(dump.dir);
        }
        renderer.Replay();
        if (frameRan)
        {
            frameRan = false;
            if (engine.Time.frameCount == 1) StartupLog.Mark("first frame drawn");
            firstPresentDue = !soundStarted;
            driver.AfterFrame(engine, this);
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!firstPresentDue) return;
        firstPresentDue = false;
        StartupLog.Mark("first frame presented");
        firstFrame.Presented();
        options.FirstFramePresented?.Invoke();
        // nothing of it is in the first picture: begun once that is on screen
        StartSound();
    }

    /// <summary>
    /// After the first frame is presented: the clips asked for in it start loading, then the rest warm
    /// in the background. Rendering sounds that nothing can play would only cost memory and time,
    /// so without a device nothing is rendered.
    /// </summary>
    void StartSound()
    {
        soundStarted = true;
        // the icon is no part of the first picture
        WindowIcon.Apply(GraphicsDevice, Window.Handle, options.ContentRoot);
        if (audio == null) return;
        audio.StartLoading();
        if (options.Sounds != null && options.WarmClips != null) options.Sounds.Warm(options.WarmClips);
    }

    /// <summary>Writes the picture just drawn (the logical screen at window resolution, no bars) as PNG.</summary>
    public void SaveScreenshot(string path)
    {
        if (renderer == null) throw new GameException($"screenshot {path}: nothing has been drawn yet");
        // once a picture is presented (or a frame was not drawn) the back buffer holds nothing
        // defined: the picture on screen is drawn there again to be read
        renderer.Replay(outsideDraw: true);
        var area = renderer.Box.Screen;
        var pixels = new XColor[area.Width * area.Height];
        GraphicsDevice.GetBackBufferData(area, pixels, 0, pixels.Length);
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var tex = new Texture2D(GraphicsDevice, area.Width, area.Height);
        tex.SetData(pixels);
        var tmp = path + ".tmp";
        using (var f = File.Create(tmp)) tex.SaveAsPng(f, area.Width, area.Height);
        File.Move(tmp, path, true);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            if (drawStats && drawnFrames > 0)
            {
                double screen = (double)renderer!.Box.width * renderer.Box.height;
                var gc = GC.GetGCMemoryInfo();
                Console.Error.WriteLine(FormattableString.Invariant($"drawn: {drawnFrames} frames, {clearedFrames} cleared, pixels drawn / screen pixels {drawnPixels / screen / drawnFrames:F3} a frame (most {maxPixels / screen:F3}); managed heap {gc.HeapSizeBytes >> 20} MB, committed {gc.TotalCommittedBytes >> 20} MB, {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections, {GC.GetTotalAllocatedBytes() >> 20} MB allocated"));
            }
            if (engine != null && engine.Audio == audio) engine.Audio = new SilentAudio();
            audio?.Dispose();
            renderer?.Dispose();
            if (store != null) store.Dispose();
            else if (font.IsCompletedSuccessfully) font.Result.system.Dispose();
            if (audio == null && sound is { IsCompletedSuccessfully: true, Result: MonoGameAudio unused }) unused.Dispose();
            graphics.Dispose();
            DeleteQueuedContexts();
        }
        base.Dispose(disposing);
    }

    /// <summary>
    /// MonoGame defers deleting a disposed GL context to the next frame of any device; with the
    /// window gone that frame never comes here, and a later window in the same process would
    /// delete it against a closed display. Delete it now, while SDL is still up.
    /// </summary>
    static void DeleteQueuedContexts()
    {
        var flush = typeof(GraphicsDevice).GetMethod("DisposeContexts", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static);
        try { flush?.Invoke(null, null); }
        catch (System.Reflection.TargetInvocationException) { }
    }
}
