using Thief.Platform;
using Thief.Platform.Audio;
using Thief.Platform.Desktop;

namespace Thief.App;

/// <summary>Opens the game's window.</summary>
public static class WindowHost
{
    public static void Run(Engine engine, AppOptions options, string contentRoot, IGameDriver driver, bool scripted, TextWriter stderr)
    {
        using var window = Open(options, contentRoot, () => engine, scripted, stderr, recording: options.RecordPath != null);
        window.Run(driver);
    }

    /// <summary>Opens the window and its devices while a worker makes the engine (see <see cref="DesktopHost.Open"/>).</summary>
    /// <param name="recording">the player's input is recorded: every frame lasts 1/60 s, as in the replay</param>
    /// <param name="beforeWindow">called before SDL starts (see <see cref="DesktopOptions.BeforeWindow"/>)</param>
    public static DesktopWindow Open(AppOptions options, string contentRoot, Func<Engine> makeEngine, bool scripted, TextWriter stderr, bool recording = false,
        Action? beforeWindow = null)
    {
        var folder = Path.Combine(contentRoot, "audio");
        Lazy<SoundLibrary>? library = null;
        if (Directory.Exists(folder))
        {
            var sounds = new Lazy<SoundLibrary>(() => new SoundLibrary(folder));
            // listed on a worker; only an audio device ever needs it
            _ = Task.Run(() => sounds.Value);
            library = sounds;
        }
        return DesktopHost.Open(new DesktopOptions
        {
            ContentRoot = contentRoot,
            Title = Program.Title,
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            Sounds = library == null ? null : new LibrarySounds(library, stderr),
            WarmClips = library == null ? null : Deferred(() => WarmOrder(library.Value.Names)),
            FixedStep = scripted || recording,
            PauseWhenInactive = !scripted,
            // a script's window is always the same, and leaves the player's placement alone
            Placement = scripted ? null : WindowMemory.Read(options.SaveDir),
            RememberPlacement = !scripted,
            // a script drives alone: a stray mouse move over the window must not change its run
            PlayerInput = !scripted,
            // the start-up is over: what it compiled is kept for the next one
            FirstFramePresented = StartupProfile.FirstFrameShown,
            BeforeWindow = beforeWindow,
        }, makeEngine);
    }

    static IEnumerable<string> Deferred(Func<IEnumerable<string>> list)
    {
        foreach (var n in list()) yield return n;
    }

    /// <summary>The title music first (it plays at once), then the short effects, then the other music.</summary>
    public static IEnumerable<string> WarmOrder(IEnumerable<string> names)
    {
        var all = names.ToList();
        return all.Where(n => n.StartsWith("bgm/00", StringComparison.Ordinal))
            .Concat(all.Where(n => n.StartsWith("se/", StringComparison.Ordinal)))
            .Concat(all.Where(n => !n.StartsWith("bgm/00", StringComparison.Ordinal) && !n.StartsWith("se/", StringComparison.Ordinal)))
            .ToList();
    }
}

/// <summary>The synthesised clips of content/audio as samples for the window's audio device.</summary>
public sealed class LibrarySounds : ISampleProvider
{
    readonly Lazy<SoundLibrary> lazyLibrary;
    readonly TextWriter stderr;
    readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public LibrarySounds(SoundLibrary library, TextWriter stderr) : this(new Lazy<SoundLibrary>(library), stderr) { }

    /// <summary>The library may still be being listed.</summary>
    public LibrarySounds(Lazy<SoundLibrary> library, TextWriter stderr)
    {
        lazyLibrary = library;
        this.stderr = stderr;
    }

    SoundLibrary library => lazyLibrary.Value;

    public bool TryGet(string clipName, out short[] monoSamples, out int sampleRate, out bool loop, out int loopStartSample)
    {
        monoSamples = [];
        sampleRate = 0;
        loop = false;
        loopStartSample = 0;
        if (!library.Exists(clipName)) return false;
        // the 16-bit form alone is kept: a game holding all its music holds half the floats
        Pcm16Sound sound;
        try { sound = library.GetPcm16(clipName); }
        catch (SoundFormatException e)
        {
            // a broken definition stays silent; say so once, not on every play
            lock (reported) if (reported.Add(clipName)) stderr.WriteLine($"warning: sound {clipName}: {e.Message}");
            return false;
        }
        monoSamples = sound.Samples;
        sampleRate = sound.SampleRate;
        loop = sound.Loop;
        loopStartSample = sound.LoopStartSample;
        return true;
    }

    public void Warm(IEnumerable<string> clipNames) => library.RenderInBackground(clipNames, pcm16: true);
}
