using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Thief.Platform.Audio;

/// <summary>
/// The clips of a folder of definitions ("bgm/00_title" is bgm/00_title.mml), each rendered once
/// on first use and then kept. Safe to use from several threads; a clip asked for while the
/// background worker is rendering it waits for that render instead of starting a second one.
/// </summary>
public sealed class SoundLibrary
{
    readonly string folder;
    readonly string[] names;
    readonly HashSet<string> known;
    readonly ConcurrentDictionary<string, Lazy<RenderedSound>> cache = new(StringComparer.Ordinal);
    // the same clips as the device takes them: what a game keeps, without their floats
    readonly ConcurrentDictionary<string, Lazy<Pcm16Sound>> pcmCache = new(StringComparer.Ordinal);

    readonly Func<string, string> readDefinition;

    public SoundLibrary(string audioFolder) : this(audioFolder, null) { }

    /// <summary>Tests pass their own reader to control when a render happens.</summary>
    internal SoundLibrary(string audioFolder, Func<string, string>? reader)
    {
        folder = Path.GetFullPath(audioFolder);
        readDefinition = reader ?? File.ReadAllText;
        names = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.mml", SearchOption.AllDirectories)
                .Select(f => Path.ChangeExtension(Path.GetRelativePath(folder, f), null).Replace('\\', '/'))
                .ToArray()
            : [];
        // a sort of the array itself: the query's ordering is compiled at run time, the array's ahead of time
        Array.Sort(names, StringComparer.Ordinal);
        known = new HashSet<string>(names, StringComparer.Ordinal);
    }

    /// <summary>Every clip name in the folder, sorted: "bgm/00_title", …, "se/42_result".</summary>
    public IReadOnlyList<string> Names => names;

    public bool Exists(string clipName) => known.Contains(clipName);

    /// <summary>
    /// The clip whose name starts with the two-digit index in a subfolder: NameOf("se", 12) is
    /// "se/12_hit". Null when there is none.
    /// </summary>
    public string? NameOf(string subfolder, int index)
    {
        var prefix = $"{subfolder}/{index:00}_";
        foreach (var n in names)
            if (n.StartsWith(prefix, StringComparison.Ordinal) || n == prefix[..^1]) return n;
        return null;
    }

    /// <summary>The rendered clip; renders it now if nobody has yet (this blocks for that render).</summary>
    /// <exception cref="KeyNotFoundException">No definition of that name.</exception>
    /// <exception cref="SoundFormatException">The definition cannot be read (thrown again on every call).</exception>
    public RenderedSound Get(string clipName)
    {
        if (!Exists(clipName)) throw new KeyNotFoundException($"no sound definition \"{clipName}\" in {folder}");
        return Entry(clipName).Value;
    }

    /// <summary>
    /// The clip as 16-bit samples; renders it now if nobody has yet. The floats of that render are
    /// not kept (<see cref="Get"/> renders again), so a game holding all its music holds half.
    /// </summary>
    /// <exception cref="KeyNotFoundException">No definition of that name.</exception>
    /// <exception cref="SoundFormatException">The definition cannot be read (thrown again on every call).</exception>
    public Pcm16Sound GetPcm16(string clipName)
    {
        if (!Exists(clipName)) throw new KeyNotFoundException($"no sound definition \"{clipName}\" in {folder}");
        return PcmEntry(clipName).Value;
    }

    /// <summary>Whether the 16-bit form of a clip is there already; never waits.</summary>
    public bool IsPcm16Ready(string clipName) => pcmCache.TryGetValue(clipName, out var lazy) && lazy.IsValueCreated;

    /// <summary>The clip if it has been rendered already; never waits.</summary>
    public bool TryGet(string clipName, [NotNullWhen(true)] out RenderedSound? sound)
    {
        sound = null;
        if (!cache.TryGetValue(clipName, out var lazy) || !lazy.IsValueCreated) return false;
        sound = lazy.Value;
        return true;
    }

    public bool IsReady(string clipName) => cache.TryGetValue(clipName, out var lazy) && lazy.IsValueCreated;

    /// <summary>
    /// Renders the named clips one after another on a background thread, in the given order, and
    /// returns at once. Unknown names are skipped; a clip that fails keeps its error for Get.
    /// </summary>
    /// <param name="pcm16">made in the form of <see cref="GetPcm16"/> rather than of <see cref="Get"/></param>
    public void RenderInBackground(IEnumerable<string> clipNames, bool pcm16 = false)
    {
        var list = clipNames.ToList();
        var worker = new Thread(() =>
        {
            // one set of working buffers for the whole list, let go when it is done
            using var buffers = Synth.ReuseBuffers();
            foreach (var n in list)
            {
                if (!Exists(n)) continue;
                try { if (pcm16) _ = PcmEntry(n).Value; else _ = Entry(n).Value; }
                catch (Exception) { }
            }
        })
        {
            IsBackground = true,
            Name = "sound render",
            Priority = ThreadPriority.BelowNormal,
        };
        LastWorker = worker;
        worker.Start();
    }

    /// <summary>The most recent background worker, for tests that wait for it.</summary>
    internal Thread? LastWorker { get; private set; }

    Lazy<RenderedSound> Entry(string clipName) =>
        cache.GetOrAdd(clipName, n => new Lazy<RenderedSound>(() => Load(n), LazyThreadSafetyMode.ExecutionAndPublication));

    Lazy<Pcm16Sound> PcmEntry(string clipName) =>
        pcmCache.GetOrAdd(clipName, n => new Lazy<Pcm16Sound>(() => SoundRenderer.RenderPcm16(readDefinition(PathOf(n)), n), LazyThreadSafetyMode.ExecutionAndPublication));

    string PathOf(string clipName) => Path.Combine(folder, clipName.Replace('/', Path.DirectorySeparatorChar) + ".mml");

    RenderedSound Load(string clipName)
    {
        return SoundRenderer.Render(readDefinition(PathOf(clipName)), clipName);
    }
}
