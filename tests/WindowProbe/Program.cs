using System.Numerics;
using Thief.Platform;
using Thief.Platform.Desktop;

// What the window tests run in a process of its own: settings such as DISPLAY or the audio
// driver are read by native code once per process, so each case needs a fresh one.
//   window CONTENT_ROOT   open the window on a tiny scene for three frames
//   audio SECONDS         open the audio device and play a loop and a one-shot over it
//   phrase SECONDS        play a clip without a loop point on a looping voice, as music is played
//   hold CONTENT_ROOT     open the window on a scene that starts music in its first frame; say when clips were first made
try
{
    switch (args.FirstOrDefault())
    {
        case "window": return Window(args[1]);
        case "audio": return Audio(double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
        case "phrase": return Phrase(double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
        case "hold": return Hold(args[1]);
        default: Console.Error.WriteLine("usage: window CONTENT_ROOT | audio SECONDS | phrase SECONDS | hold CONTENT_ROOT"); return 2;
    }
}
catch (GameException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

static int Window(string root)
{
    var engine = new Engine(null, 1, new CodeScenes().Add("Probe", e =>
    {
        var c = e.CreateObject("Canvas");
        c.AddComponent<Canvas>();
        var t = e.CreateObject("Text", c.transform);
        t.AddComponent<RectTransform>().size = new Vector2(200, 40);
        t.AddComponent<Text>().text = "窓";
    }));
    engine.Scenes.SetInitialScene("Probe");
    var driver = new Frames(3);
    var tones = new Tones();
    DesktopHost.Run(engine, new DesktopOptions { ContentRoot = root, FixedStep = true, Sounds = tones, WarmClips = ["loop", "beep"] }, driver);
    Console.WriteLine($"frames {driver.done}");
    Console.WriteLine($"audio {driver.backend}");
    Console.WriteLine($"warmed {string.Join(",", tones.warmed)}");
    foreach (var w in engine.Log.Warnings) Console.WriteLine($"warning {w}");
    return 0;
}

static int Audio(double seconds)
{
    var engine = new Engine();
    var backend = MonoGameAudio.Create(engine, new Tones());
    Console.WriteLine($"backend {backend.GetType().Name}");
    var audio = backend as MonoGameAudio;
    backend.Prepare([new AudioClip("loop"), new AudioClip("beep")]);
    // the beep's samples are fetched now, unheard: on a busy machine the worker may bring them
    // later than a one-shot waits, and the beep would be dropped rather than layered
    backend.PlayVoice(new AudioClip("beep"), false, 0f);
    var music = backend.PlayVoice(new AudioClip("loop"), true, 0.8f);
    var clock = System.Diagnostics.Stopwatch.StartNew();
    bool beeped = false;
    while (clock.Elapsed.TotalSeconds < seconds)
    {
        if (!beeped && clock.Elapsed.TotalSeconds > seconds / 3) { backend.PlayVoice(new AudioClip("beep"), false, 1f); beeped = true; }
        if (audio != null)
        {
            Microsoft.Xna.Framework.FrameworkDispatcher.Update();
            audio.Update();
        }
        Thread.Sleep(10);
    }
    Console.WriteLine($"playing {backend.IsVoicePlaying(music)}");
    backend.StopVoice(music);
    Console.WriteLine($"stopped {!backend.IsVoicePlaying(music)}");
    Console.WriteLine($"warnings {engine.Log.Warnings.Count}");
    foreach (var w in engine.Log.Warnings) Console.WriteLine($"warning {w}");
    audio?.Dispose();
    return 0;
}

static int Phrase(double seconds)
{
    var engine = new Engine();
    var backend = MonoGameAudio.Create(engine, new Tones());
    var audio = (MonoGameAudio)backend;
    var voice = backend.PlayVoice(new AudioClip("beep"), true, 1f);
    var clock = System.Diagnostics.Stopwatch.StartNew();
    while (clock.Elapsed.TotalSeconds < seconds)
    {
        Microsoft.Xna.Framework.FrameworkDispatcher.Update();
        audio.Update();
        Thread.Sleep(10);
    }
    Console.WriteLine($"playing {backend.IsVoicePlaying(voice)}");
    Console.WriteLine($"warnings {engine.Log.Warnings.Count}");
    audio.Dispose();
    return 0;
}

static int Hold(string root)
{
    var sounds = new Watched();
    var engine = new Engine(null, 1, new CodeScenes().Add("Probe", e =>
    {
        var music = e.CreateObject("Music");
        music.AddComponent<AudioSource>().clip = new AudioClip("loop");
        music.AddComponent<PlayAtStart>();
    }));
    engine.Scenes.SetInitialScene("Probe");
    var driver = new Frames(45) { sounds = sounds };
    DesktopHost.Run(engine, new DesktopOptions { ContentRoot = root, FixedStep = true, PlayerInput = false, Sounds = sounds, WarmClips = ["loop", "beep"] }, driver);
    Console.WriteLine($"first load after {sounds.firstLoad} drawn");
    Console.WriteLine($"warm after {sounds.warm} drawn");
    return 0;
}

sealed class PlayAtStart : Component
{
    protected override void Start() => GetComponent<AudioSource>()?.Play();
}

/// <summary>The tones, noting how many frames had been drawn when a clip was first asked for and when warming began.</summary>
sealed class Watched : ISampleProvider
{
    readonly Tones tones = new();
    public volatile int drawn;
    public string firstLoad = "never", warm = "never";
    /// <summary>Set once a clip has first been asked for.</summary>
    public readonly ManualResetEventSlim loaded = new();

    public bool TryGet(string clipName, out short[] monoSamples, out int sampleRate, out bool loop, out int loopStartSample)
    {
        lock (this) if (firstLoad == "never") firstLoad = drawn.ToString(System.Globalization.CultureInfo.InvariantCulture);
        loaded.Set();
        return tones.TryGet(clipName, out monoSamples, out sampleRate, out loop, out loopStartSample);
    }

    public void Warm(IEnumerable<string> clipNames)
    {
        lock (this) if (warm == "never") warm = drawn.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

sealed class Frames(int count) : IGameDriver
{
    public int done;
    public Watched? sounds;
    public string backend = "";
    public bool BeforeFrame(Engine engine)
    {
        // the clips are fetched by a worker, which a busy machine may run frames late: the second
        // frame waits for it, so that the count it notes is the frames drawn when its load began
        if (done == 1 && sounds != null) sounds.loaded.Wait(TimeSpan.FromSeconds(60));
        return done < count;
    }
    public void AfterFrame(Engine engine, IScreen? screen)
    {
        backend = engine.Audio.GetType().Name;
        done++;
        if (sounds != null) sounds.drawn = done;
    }
}

/// <summary>A short looping chord with its loop start after an intro, and a beep.</summary>
sealed class Tones : ISampleProvider
{
    const int Rate = 22050;

    public bool TryGet(string clipName, out short[] monoSamples, out int sampleRate, out bool loop, out int loopStartSample)
    {
        sampleRate = Rate;
        switch (clipName)
        {
            case "loop":
                monoSamples = Sine(0.5, 220, 0.4f);
                loop = true;
                loopStartSample = Rate / 10;
                return true;
            case "beep":
                monoSamples = Sine(0.2, 880, 0.5f);
                loop = false;
                loopStartSample = 0;
                return true;
        }
        monoSamples = [];
        loop = false;
        loopStartSample = 0;
        return false;
    }

    public readonly List<string> warmed = new();
    public void Warm(IEnumerable<string> clipNames) => warmed.AddRange(clipNames);

    static short[] Sine(double seconds, double hz, float amp)
    {
        var s = new short[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = Thief.Platform.Audio.RenderedSound.Pcm16(amp * MathF.Sin((float)(2 * Math.PI * hz * i / Rate)));
        return s;
    }
}
