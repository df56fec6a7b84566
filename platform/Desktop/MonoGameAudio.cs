using Microsoft.Xna.Framework.Audio;

namespace Thief.Platform.Desktop;

/// <summary>
/// Plays the game's clips through OpenAL. Samples come from an <see cref="ISampleProvider"/>,
/// fetched on a worker thread the first time a clip is needed so the frame never waits; a voice
/// starts as soon as its samples are there. Looping voices are streamed so they can loop back to
/// the clip's loop start rather than to its beginning; a clip that has no loop point ends there.
/// </summary>
public sealed class MonoGameAudio : IAudioBackend, IDisposable
{
    /// <summary>A one-shot whose samples arrive later than this is dropped rather than heard late.</summary>
    const double OneShotPatience = 0.3;
    const int ChunkSamples = 4096;

    sealed class Clip
    {
        public required string name;
        public Task<bool>? loading;
        // the provider's own samples, only read: streamed voices copy them chunk by chunk
        public short[] samples = [];
        public int rate;
        public bool loop;
        public int loopStart;
        public SoundEffect? effect;
        public bool missing;
        /// <summary>Asked for while loads are held; its load starts with <see cref="StartLoading"/>.</summary>
        public bool held;
        public bool Ready => !held && loading == null && !missing;
    }

    sealed class Voice
    {
        public required Clip clip;
        public bool loop;
        public float volume;
        public double requested;
        public bool stopped;
        public SoundEffectInstance? instance;
        public DynamicSoundEffectInstance? stream;
        public int position;
        public bool streamEnded;
        public byte[]? chunk;
    }

    readonly Engine engine;
    readonly ISampleProvider sounds;
    readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
    readonly List<Voice> pending = new();
    readonly List<Voice> streams = new();
    readonly List<Voice> oneShots = new();
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    readonly List<Clip> heldLoads = new();
    bool disposed, loadsHeld, paused;

    MonoGameAudio(Engine engine, ISampleProvider sounds)
    {
        this.engine = engine;
        this.sounds = sounds;
    }

    /// <summary>
    /// The player for this machine: OpenAL when a device opens, otherwise the silent player and
    /// one warning in the engine's log. Without a sample provider the game is silent, unwarned.
    /// </summary>
    public static IAudioBackend Create(Engine engine, ISampleProvider? sounds)
    {
        if (sounds == null) return new SilentAudio();
        AlsaQuiet.Apply();
        try
        {
            // opening the device happens on the first sound made; make it here to learn whether there is one
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
        }
        catch (Exception)
        {
            // the library's own reason only points at a console it never wrote to
            engine.Log.Warning(NoDeviceLine);
            return new SilentAudio(noDevice: true);
        }
        return new MonoGameAudio(engine, sounds);
    }

    public const string NoDeviceLine = "no sound device found; playing silently";

    static string FirstLine(string s)
    {
        int n = s.IndexOfAny(['\r', '\n']);
        return n < 0 ? s : s[..n];
    }

    public void Prepare(IEnumerable<AudioClip> list)
    {
        var names = new List<string>();
        foreach (var c in list) if (c != null) names.Add(c.name);
        sounds.Warm(names);
    }

    public object? PlayVoice(AudioClip clip, bool loop, float volume)
    {
        if (disposed) return null;
        var voice = new Voice { clip = Lookup(clip.name), loop = loop, volume = Math.Clamp(volume, 0, 1), requested = clock.Elapsed.TotalSeconds };
        if (voice.clip.missing) return null;
        if (voice.clip.Ready) Start(voice);
        else pending.Add(voice);
        return voice;
    }

    public void StopVoice(object? handle)
    {
        if (handle is not Voice v || v.stopped) return;
        v.stopped = true;
        pending.Remove(v);
        if (v.instance != null) { v.instance.Stop(); v.instance.Dispose(); v.instance = null; }
        if (v.stream != null) { streams.Remove(v); v.stream.BufferNeeded -= OnBufferNeeded; v.stream.Stop(); v.stream.Dispose(); v.stream = null; }
    }

    public void SetVoiceVolume(object? handle, float volume)
    {
        if (handle is not Voice v || v.stopped) return;
        v.volume = Math.Clamp(volume, 0, 1);
        if (v.instance != null) v.instance.Volume = v.volume;
        if (v.stream != null) v.stream.Volume = v.volume;
    }

    public bool IsVoicePlaying(object? handle)
    {
        if (handle is not Voice v || v.stopped) return false;
        if (v.stream != null) return !v.streamEnded || v.stream.PendingBufferCount > 0;
        if (v.instance != null) return v.instance.State == SoundState.Playing;
        // still waiting for its samples
        return pending.Contains(v);
    }

    /// <summary>Once a frame: starts voices whose samples have arrived and tidies finished ones.</summary>
    public void Update()
    {
        // a paused one-shot is not playing, and must not be taken for finished
        if (paused) return;
        if (pending.Count > 0)
        {
            double now = clock.Elapsed.TotalSeconds;
            for (int i = 0; i < pending.Count; i++)
            {
                var v = pending[i];
                var clip = v.clip;
                if (clip.loading is { IsCompleted: true } task) Finish(clip, task);
                if (clip.missing) { pending.RemoveAt(i--); v.stopped = true; continue; }
                if (!clip.Ready) continue;
                pending.RemoveAt(i--);
                if (!v.loop && v.instance == null && now - v.requested > OneShotPatience && !IsMusicLike(v)) { v.stopped = true; continue; }
                Start(v);
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            if (v.instance == null || v.instance.State != SoundState.Playing)
            {
                v.instance?.Dispose();
                v.instance = null;
                v.stopped = true;
                oneShots.RemoveAt(i);
            }
        }
    }

    // a voice someone holds on to (an AudioSource's clip) is started late rather than lost
    static bool IsMusicLike(Voice v) => v.clip.loop;

    Clip Lookup(string name)
    {
        if (clips.TryGetValue(name, out var clip))
        {
            if (clip.loading is { IsCompleted: true } t) Finish(clip, t);
            return clip;
        }
        clip = new Clip { name = name };
        clips[name] = clip;
        if (loadsHeld)
        {
            clip.held = true;
            heldLoads.Add(clip);
        }
        else clip.loading = Task.Run(() => Load(clip));
        return clip;
    }

    /// <summary>
    /// Clips asked for from now on wait for <see cref="StartLoading"/> before they are made: the
    /// host holds them until its first picture is on screen, since rendering beside the start-up
    /// work on a busy machine made that picture measurably later.
    /// </summary>
    public void HoldLoads() => loadsHeld = true;

    /// <summary>Starts the loads held so far (in the order they were asked for) and every later one at once.</summary>
    public void StartLoading()
    {
        loadsHeld = false;
        foreach (var clip in heldLoads)
        {
            clip.held = false;
            clip.loading = Task.Run(() => Load(clip));
        }
        heldLoads.Clear();
    }

    bool Load(Clip clip)
    {
        if (!sounds.TryGet(clip.name, out var samples, out var rate, out var loop, out var loopStart)) return false;
        clip.samples = samples ?? [];
        clip.rate = rate;
        clip.loop = loop;
        clip.loopStart = Math.Clamp(loopStart, 0, Math.Max(0, clip.samples.Length - 1));
        return true;
    }

    /// <summary>16-bit samples as little-endian PCM bytes.</summary>
    static void ToPcm(ReadOnlySpan<short> samples, Span<byte> pcm)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            var v = samples[i];
            pcm[2 * i] = (byte)v;
            pcm[2 * i + 1] = (byte)(v >> 8);
        }
    }

    void Finish(Clip clip, Task<bool> task)
    {
        clip.loading = null;
        if (task.IsFaulted)
        {
            clip.missing = true;
            engine.Log.Warning($"sound {clip.name} could not be made: {FirstLine(task.Exception!.GetBaseException().Message)}");
        }
        else if (!task.Result)
        {
            clip.missing = true;
            engine.Log.Warning($"unknown sound: {clip.name}");
        }
        else if (clip.samples.Length == 0 || clip.rate < 8000 || clip.rate > 48000)
        {
            clip.missing = true;
            if (clip.samples.Length > 0) engine.Log.Warning($"sound {clip.name} has an unplayable rate {clip.rate}");
        }
    }

    void Start(Voice v)
    {
        var clip = v.clip;
        if (v.loop)
        {
            var stream = new DynamicSoundEffectInstance(clip.rate, AudioChannels.Mono) { Volume = v.volume };
            v.stream = stream;
            streams.Add(v);
            stream.BufferNeeded += OnBufferNeeded;
            for (int i = 0; i < 3; i++) Submit(v);
            stream.Play();
            return;
        }
        if (clip.effect == null)
        {
            // OpenAL keeps its own copy of the data, so the converted buffer is not kept
            var pcm = new byte[clip.samples.Length * 2];
            ToPcm(clip.samples, pcm);
            clip.effect = new SoundEffect(pcm, clip.rate, AudioChannels.Mono);
        }
        var inst = clip.effect.CreateInstance();
        inst.Volume = v.volume;
        v.instance = inst;
        inst.Play();
        oneShots.Add(v);
    }

    void OnBufferNeeded(object? sender, EventArgs e)
    {
        for (int i = 0; i < streams.Count; i++)
        {
            var v = streams[i];
            if (ReferenceEquals(v.stream, sender))
            {
                while (v.stream!.PendingBufferCount < 3 && !v.streamEnded) Submit(v);
                return;
            }
        }
    }

    /// <summary>Queues the next chunk of a streamed voice; at the end it goes back to the loop start.</summary>
    void Submit(Voice v)
    {
        var clip = v.clip;
        int end = clip.samples.Length;
        if (v.position >= end)
        {
            // a clip without a loop point (the game-over phrase) plays once even on a looping voice
            if (!v.loop || !clip.loop) { v.streamEnded = true; return; }
            v.position = clip.loopStart;
        }
        int count = Math.Min(ChunkSamples, end - v.position);
        // the device copies a submitted buffer at once, so one chunk buffer serves the voice
        v.chunk ??= new byte[ChunkSamples * 2];
        ToPcm(clip.samples.AsSpan(v.position, count), v.chunk);
        v.stream!.SubmitBuffer(v.chunk, 0, count * 2);
        v.position += count;
    }

    /// <summary>Holds every voice where it is (the window was left) or lets them go on.</summary>
    public void SetPaused(bool value)
    {
        if (disposed || value == paused) return;
        paused = value;
        foreach (var v in streams)
            if (v.stream != null) { if (value) v.stream.Pause(); else v.stream.Resume(); }
        foreach (var v in oneShots)
            if (v.instance != null) { if (value) v.instance.Pause(); else v.instance.Resume(); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in streams.ToArray()) StopVoice(v);
        foreach (var v in oneShots.ToArray()) StopVoice(v);
        pending.Clear();
        foreach (var c in clips.Values) c.effect?.Dispose();
        clips.Clear();
    }
}
