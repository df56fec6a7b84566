using Thief.Game;
using Thief.Platform;

namespace Thief.App;

/// <summary>Builds the engine of one run: the saved progress, the random seed, the scenes of the content folder.</summary>
public static class GameSetup
{
    /// <summary>The component kinds scene files may name: the platform's and the game's.</summary>
    public static ComponentRegistry Registry => GameKinds.Registry;

    /// <summary>The content folder copied next to the program (or, run from the source tree, the repository's).</summary>
    public static string FindContent() => ContentPaths.Find();

    /// <param name="onWorker">made on a worker thread already: the first scene is got ready there too, before returning</param>
    public static Engine CreateEngine(AppOptions options, string contentRoot, TextWriter stderr, bool onWorker = false)
    {
        if (!Directory.Exists(contentRoot)) throw new GameException($"the content folder is missing: {contentRoot}");
        var log = new GameLog { sink = m => stderr.WriteLine("warning: " + m) };
        PreferenceStore prefs;
        try { prefs = new PreferenceStore(options.SaveDir, log, Prefs.Keys); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GameException($"cannot use the save folder {options.SaveDir}: {e.Message}");
        }
        StartupLog.Mark("prefs");
        var scenes = new FileScenes(contentRoot, Registry);
        StartupLog.Mark("registry and scenes");
        if (!scenes.Exists(options.Scene)) throw new GameException($"scene \"{options.Scene}\" does not exist");
        if (options.Cheat is { tutorialSkip: true } c && !scenes.Exists(c.stage))
            throw new GameException($"--cheat tutorialSkip: scene \"{c.stage}\" does not exist");
        ISceneSource source = options.Cheat != null ? new CheatScenes(scenes, options.Cheat) : scenes;
        var engine = new Engine(prefs, options.Seed, source);
        engine.Log.sink = log.sink;
        // the player's volumes and window choice from the last time
        GameSettings.Apply(engine);
        engine.Scenes.SetInitialScene(options.Scene);
        // without a window a run goes through its scenes in a fraction of a second: their files
        // are parsed on workers meanwhile, so that a load seldom waits for its own
        if (options.Headless) scenes.ParseAhead(Math.Clamp(Environment.ProcessorCount - 1, 1, 3));
        // the first scene is got ready while the window opens
        if (onWorker)
        {
            scenes.PrepareNow(options.Scene);
            WarmFirstFrame();
            // the preparation's garbage is collected here, while the window's thread is still in
            // the driver opening the window: left to the gen0 budget, that collection would stop
            // the window's thread as it builds the first scene (some 6 ms later to the first frame)
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        }
        else scenes.Prepare(options.Scene);
        return engine;
    }

    /// <summary>
    /// Runs, on the worker, once and on throw-away values, the library code the first frame meets
    /// that no ahead-of-time image holds: generic code the runtime makes by reflection (the default
    /// comparer of the type below) and the JSON writer's text escaping (the first start saves the
    /// player's ID); the input tables' set-up; and the phrase weights the first
    /// text's wrapping reads. The window's thread then finds them ready instead of stopping to
    /// make them. Nothing here touches the game's own state.
    /// </summary>
    internal static void WarmFirstFrame()
    {
        // the input tables (their static fields, built from the one key map)
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(InputState).TypeHandle);
        // the weights that wrap Japanese lines between phrases, read from the program's resources
        _ = PhraseBreaker.Score(Program.Title, 2);
        // waits are shared by their length in seconds
        _ = EqualityComparer<float>.Default.Equals(0f, 1f);
        // a save's text, written as a save writes it (texts long enough for the vectorised
        // escaping checks; first an empty table of integers, as on a first start)
        var warm = new PreferenceStore();
        warm.SetString("b-key-long-enough-to-be-vectorised", "1234567812345678");
        warm.SetString("a", "2");
        warm.WriteText(Stream.Null);
        warm.SetInt("a-key-long-enough-to-be-vectorised", 1);
        warm.WriteText(Stream.Null);
    }
}
