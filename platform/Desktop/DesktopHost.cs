using System.Runtime.ExceptionServices;

namespace Thief.Platform.Desktop;

/// <summary>Runs an engine in a native window until the driver or the player ends it.</summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window and runs the game loop until the driver's BeforeFrame returns false or
    /// the window is closed. Throws <see cref="GameException"/> with one clear line when there
    /// is no display or a content file is missing; errors of the game itself pass through.
    /// </summary>
    public static void Run(Engine engine, DesktopOptions options, IGameDriver driver)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(driver);
        using var window = Open(options, () => engine);
        window.Run(driver);
    }

    /// <summary>
    /// Opens the window and makes its graphics and audio devices while a worker makes the
    /// engine with <paramref name="makeEngine"/> (<see cref="DesktopWindow.Engine"/>); the
    /// window's <see cref="DesktopWindow.Run"/> waits for it. Throws <see cref="GameException"/>
    /// when there is no display or the font is missing, before the engine is begun.
    /// </summary>
    public static DesktopWindow Open(DesktopOptions options, Func<Engine> makeEngine)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(makeEngine);
        var font = ContentStore.FontPath(options.ContentRoot);
        if (!File.Exists(font)) throw new GameException($"missing font: {font}");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new GameException("no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run it in a desktop session or under xvfb-run, or use --headless)");

        SdlVideo.PreferDesktopDrivers();
        // the font and the audio device take a while and need no window: they are got meanwhile
        var root = options.ContentRoot;
        var fontLoad = Task.Run(() => ContentStore.LoadFont(root));
        options.BeforeWindow?.Invoke();
        HostGame game;
        try { game = new HostGame(options, fontLoad); }
        catch (Exception e) when (e is not GameException) { throw NoDisplay(e); }
        StartupLog.Mark("host game made");
        if (SdlVideo.VideoProblem() is string problem)
        {
            game.Dispose();
            throw new GameException($"no display: {problem}");
        }
        // begun only now: while the window system is set up it would contend for the same locks
        var engine = Task.Run(makeEngine);
        game.OpenAudio(engine);
        try { game.CreateDevice(); }
        catch (Exception e)
        {
            game.Dispose();
            // told when the window is run, so that a problem of the engine's own is told first
            return new DesktopWindow(null, engine, e as GameException ?? NoDisplay(e));
        }
        StartupLog.Mark("window and device");
        return new DesktopWindow(game, engine, null);
    }

    internal static GameException NoDisplay(Exception e)
    {
        var inner = e;
        while (inner is TypeInitializationException or System.Reflection.TargetInvocationException && inner.InnerException != null) inner = inner.InnerException;
        var msg = inner.Message;
        int n = msg.IndexOfAny(['\r', '\n']);
        if (n >= 0) msg = msg[..n];
        return new GameException($"no display: {msg.Trim()}");
    }
}

/// <summary>A window opened by <see cref="DesktopHost.Open"/>, its loop not yet run.</summary>
public sealed class DesktopWindow : IDisposable
{
    readonly HostGame? game;
    readonly GameException? problem;
    bool ran;

    internal DesktopWindow(HostGame? game, Task<Engine> engine, GameException? problem)
    {
        this.game = game;
        Engine = engine;
        this.problem = problem;
    }

    /// <summary>The engine being made while the window opened.</summary>
    public Task<Engine> Engine { get; }

    /// <summary>Waits for the engine, then runs the game loop (once) until the driver or the player ends it.</summary>
    public void Run(IGameDriver driver)
    {
        ArgumentNullException.ThrowIfNull(driver);
        if (ran) throw new InvalidOperationException("the window has already run");
        ran = true;
        if (problem != null || game == null) throw problem ?? new GameException("no window");
        game.Begin(driver);
        try { game.Run(); }
        catch (Exception e) when (!game.Started && e is not GameException) { throw DesktopHost.NoDisplay(e); }
        StartupLog.Mark("game loop ended");
    }

    public void Dispose()
    {
        game?.Dispose();
        StartupLog.Mark("window closed");
    }
}
