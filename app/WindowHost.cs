using Thief.Platform;
using Thief.Platform.Audio;
using Thief.Platform.Desktop;

namespace Thief.App;

/// <summary>Opens the game's window.</summary>
public static class WindowHost
{
    public static void Run(Engine engine, AppOptions options, string contentRoot, IGameDriver driver, bool fixedStep, TextWriter stderr)
    {
        var audio = Path.Combine(contentRoot, "audio");
        DesktopHost.Run(engine, new DesktopOptions
        {
            ContentRoot = contentRoot,
            Title = Program.Title,
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            Sounds = Directory.Exists(audio) ? new LibrarySounds(new SoundLibrary(audio), stderr) : null,
            FixedStep = fixedStep,
        }, driver);
    }
}

/// <summary>The synthesised clips of content/audio as samples for the window's audio device.</summary>
public sealed class LibrarySounds(SoundLibrary library, TextWriter stderr) : ISampleProvider
{
    readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public bool TryGet(string clipName, out float[] monoSamples, out int sampleRate, out bool loop, out int loopStartSample)
    {
        monoSamples = [];
        sampleRate = 0;
        loop = false;
        loopStartSample = 0;
        if (!library.Exists(clipName)) return false;
        RenderedSound sound;
        try { sound = library.Get(clipName); }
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

    public void Warm(IEnumerable<string> clipNames) => library.RenderInBackground(clipNames);
}
